namespace Tracklayer.Desktop.Audio;

/// <summary>A device stream made of a few sub-buffers of <see cref="SubBufferFrames"/> frames each, filled one at a time.</summary>
internal interface IAudioStreamPort
{
    int SubBufferFrames { get; }

    /// <summary>True while a sub-buffer has been played and waits to be filled again.</summary>
    bool NeedsData { get; }

    /// <summary>Fills one sub-buffer with <see cref="SubBufferFrames"/> interleaved stereo frames.</summary>
    void Push(ReadOnlySpan<float> interleaved);
}
