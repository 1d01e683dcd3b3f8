using Tracklayer.Engine.Core;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop;

/// <summary>The built-in players a run asked for: the one that plays every level, and the careless one over it.</summary>
internal sealed class HostPlayers
{
    public static readonly HostPlayers None = new(null, null);

    private HostPlayers(Autoplayer? autoplayer, MonkeyPlayer? monkey)
    {
        Autoplayer = autoplayer;
        Monkey = monkey;
    }

    public Autoplayer? Autoplayer { get; }

    public MonkeyPlayer? Monkey { get; }

    /// <summary>
    /// The players <paramref name="options"/> asks for, seeded from the engine's seed.
    /// </summary>
    public static HostPlayers For(GameEngine engine, HostOptions options, GameWatcher watcher)
    {
        if (!options.Autoplay)
        {
            return None;
        }

        var seed = engine.Random.CurrentSeed;
        var autoplayer = new Autoplayer(engine, watcher, seed);
        var monkey = options.Monkey ? new MonkeyPlayer(engine, watcher, seed) : null;
        return new HostPlayers(autoplayer, monkey);
    }

    /// <summary>Reports the players' input for this frame, after the host's own: what the careless one reports wins.</summary>
    public void Feed()
    {
        Autoplayer?.Feed();
        Monkey?.Feed();
    }
}
