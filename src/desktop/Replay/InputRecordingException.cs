namespace Tracklayer.Desktop.Replay;

/// <summary>A recording that cannot be played back; the message names the file and, where it can, the line and field.</summary>
internal sealed class InputRecordingException(string message) : Exception(message);
