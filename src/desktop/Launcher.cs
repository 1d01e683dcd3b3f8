using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop;

/// <summary>From the command line to an exit code: reads the flags, makes the engine and hands it to a host.</summary>
internal static class Launcher
{
    public const int Failure = 1;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var outcome = HostCommandLine.Parse(args, output, error);
        if (outcome.Options is not { } options)
        {
            return outcome.ExitCode;
        }

        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            error.WriteLine(problem);
            return Failure;
        }

        GameEngine engine;
        try
        {
            engine = GameSetup.CreateEngine(options);
        }
        catch (StoreLockedException e)
        {
            error.WriteLine("error: " + e.Message);
            return Failure;
        }

        // Disposing the engine commits and closes the store, however the run ends.
        using (engine)
        {
            try
            {
                return options.Headless
                    ? HeadlessHost.Run(engine, options, output)
                    : DesktopHost.Run(engine, options, error);
            }
            catch (Exception e)
            {
                error.WriteLine("error: the game stopped on an unexpected fault:");
                error.WriteLine(e);
                return Failure;
            }
        }
    }
}
