using Tracklayer.Engine.Core;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Between the level-complete screen and the host, which alone can play a finished ride again: the screen asks, the
/// host takes the ask, shows the ride and says when it is watching and when it stops. One per engine.
/// </summary>
public sealed class WatchAgain
{
    private bool watching;

    public static WatchAgain Of(GameEngine engine) => engine.GetService(static _ => new WatchAgain());

    /// <summary>Whether the ride is being shown again; the level-complete screen stands aside meanwhile.</summary>
    public bool Watching => watching;

    /// <summary>Raised when <see cref="Watching"/> changes.</summary>
    public event Action<bool>? WatchingChanged;

    private bool requested;

    /// <summary>Asks the host to show the ride again; nothing while it already is.</summary>
    public void Request() => requested = !watching;

    /// <summary>For the host: whether a showing was asked for since the last call.</summary>
    public bool TakeRequest()
    {
        var was = requested;
        requested = false;
        return was;
    }

    /// <summary>For the host: the showing has begun or ended.</summary>
    public void SetWatching(bool value)
    {
        if (watching == value)
        {
            return;
        }

        watching = value;
        WatchingChanged?.Invoke(value);
    }
}
