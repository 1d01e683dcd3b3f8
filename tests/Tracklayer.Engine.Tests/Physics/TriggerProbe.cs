using Tracklayer.Engine.Core;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Tests.Physics;

/// <summary>Writes "receiver&lt;-other" into a shared journal for every trigger entry it is told about.</summary>
public sealed class TriggerProbe : Component
{
    public List<string> journal = [];

    protected internal override void OnTriggerEnter(Collider other) => journal.Add($"{Name}<-{other.Name}");
}
