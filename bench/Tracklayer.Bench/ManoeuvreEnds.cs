using Tracklayer.Game.Ride;


namespace Tracklayer.Bench;

/// <summary>
/// How the built-in player's levels end: of the levels whose steered track ended while a loop or corkscrew was under
/// way, how many still had it under way when the level was complete. Arguments: the seed and the number of levels.
/// </summary>
public static class ManoeuvreEnds
{
    public static int Run(string[] args)
    {
        var seed = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var levels = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 24;
        using var run = new GameRun(seed);
        int endings = 0, underWay = 0, stillUnderWay = 0, frames = 0;
        Coaster? seen = null;
        bool wasEnded = false, wasComplete = false;
        while (run.LevelsCompleted < levels && frames++ < 10_000_000)
        {
            run.Frame();
            if (run.Watcher.Coaster is not { } c)
            {
                continue;
            }

            if (!ReferenceEquals(c, seen))
            {
                (seen, wasEnded, wasComplete) = (c, false, false);
            }

            if (c.coasterComplete && !wasEnded)
            {
                endings++;
                underWay += c.inLoop || c.inCorkscrew ? 1 : 0;
            }

            if (c.stageComplete && !wasComplete)
            {
                stillUnderWay += c.inLoop || c.inCorkscrew ? 1 : 0;
            }

            (wasEnded, wasComplete) = (c.coasterComplete, c.stageComplete);
        }

        Console.WriteLine($"manoeuvre-ends seed={seed} levels={run.LevelsCompleted} endings={endings} underWayAtTrackEnd={underWay} underWayAtLevelComplete={stillUnderWay}");
        return run.LevelsCompleted == levels ? 0 : 1;
    }
}
