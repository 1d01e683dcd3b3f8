namespace Tracklayer.Engine.Audio;

/// <summary>
/// A source that makes its own samples (a music loop), added into one bus. It runs on the unscaled clock: the mixer
/// calls it for every rendered block, paused or not.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>Adds <paramref name="left"/>.Length frames into the two channels; false once it has nothing more to play, and the mixer lets it go.</summary>
    bool Render(Span<float> left, Span<float> right);
}
