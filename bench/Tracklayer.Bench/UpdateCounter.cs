using Tracklayer.Engine.Core;

namespace Tracklayer.Bench;

/// <summary>The cheapest component with a per-frame step: it moves its object a little each frame.</summary>
public sealed class UpdateCounter : Component
{
    public int frames;

    protected override void Update()
    {
        frames++;
        Transform.LocalPosition += new System.Numerics.Vector3(0f, 0f, Time.DeltaTime);
    }
}
