namespace Tracklayer.Engine.Logging;

/// <summary>One line of the engine log. The context object is what the entry is about, if anything.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);
