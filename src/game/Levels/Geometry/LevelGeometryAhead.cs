namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// Generates the level most likely to be played next on a worker thread while the current one is played, so that its
/// scene build only picks the result up. At most one level is held ahead, and only until a build takes it; a level
/// built without having been generated ahead is generated then, on the spot. Generating is deterministic, so a build
/// gets the same geometry either way. Used from the thread that builds the scenes.
/// </summary>
public sealed class LevelGeometryAhead
{
    private LevelData? level;
    private Task<LevelGeometry>? work;

    /// <summary>Starts generating <paramref name="next"/>, dropping whatever was held for another level.</summary>
    public void Prepare(LevelData next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(level, next))
        {
            return;
        }

        level = next;
        work = Task.Run(() => LevelGeometry.Generate(next));
    }

    /// <summary>The geometry of <paramref name="wanted"/>: the one generated ahead, else made now. Nothing is held afterwards.</summary>
    public LevelGeometry Take(LevelData wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var (held, pending) = (level, work);
        level = null;
        work = null;
        return ReferenceEquals(held, wanted) && pending is not null ? pending.GetAwaiter().GetResult() : LevelGeometry.Generate(wanted);
    }
}
