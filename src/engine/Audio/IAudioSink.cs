namespace Tracklayer.Engine.Audio;

/// <summary>Where rendered frames go: a file, a device, or nowhere. Frames are interleaved stereo floats.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> interleaved);
}

/// <summary>A sink that drops what it is given: lets a run pay for the mix without writing it anywhere.</summary>
public sealed class NullAudioSink : IAudioSink
{
    public void Write(ReadOnlySpan<float> interleaved)
    {
    }
}
