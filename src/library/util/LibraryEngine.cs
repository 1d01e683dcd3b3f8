using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// The engine that the library's static helpers work against: the one that is stepping or building, or the one a
/// caller made current.
/// </summary>
internal static class LibraryEngine
{
    public static GameEngine Current =>
        GameEngine.Current ?? throw new InvalidOperationException("No engine is current: call the library's static helpers inside a frame, a scene build, or Engine.MakeCurrent().");

    /// <summary>
    /// A fresh general-purpose generator seeded from the millisecond tick: calls made within the same millisecond draw
    /// the same numbers. The tick is the engine's unscaled clock, so a recorded run replays the same draws.
    /// </summary>
#pragma warning disable RS0030 // seeded from the engine's own clock, so a replay repeats it
    public static Random PerCallRandom() => new(MillisecondTick(Current));
#pragma warning restore RS0030

    internal static int MillisecondTick(GameEngine engine) => unchecked((int)(long)Math.Floor(engine.Time.UnscaledNow * 1000.0));
}
