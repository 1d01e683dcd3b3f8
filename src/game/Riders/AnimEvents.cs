using Tracklayer.Engine.Core;

namespace Tracklayer.Game.Riders;

/// <summary>
/// Relays the events of animation clips played on this object to a rider elsewhere, for models whose animator sits
/// on another object than the <see cref="Rider"/>.
/// </summary>
public sealed class AnimEvents : Component
{
    /// <summary>The rider to forward to.</summary>
    public Rider? player;

    public void ExecuteAnimEvent(int ind) => player?.ExecuteAnimEvent(ind);
}
