namespace Tracklayer.Engine.Animation;

/// <summary>
/// A call placed at a time of a state's clip (seconds from its start): the operation named
/// <paramref name="Operation"/> is called with <paramref name="Argument"/> on every component of the animator's object
/// that has it, each time the clip's playback passes that time.
/// </summary>
public readonly record struct ClipEvent(float Time, string Operation, int Argument);
