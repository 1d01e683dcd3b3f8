namespace Tracklayer.Engine.Logging;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        // The one place the engine may write to the console: this sink is what a host attaches to show the log there.
#pragma warning disable RS0030
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
        writer.WriteLine(LogFormat.Line(entry));
    }
}
