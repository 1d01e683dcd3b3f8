using Tracklayer.Engine.Audio;

namespace Tracklayer.Desktop.Audio;

/// <summary>
/// Keeps a device stream fed from the mixer. It renders what the device has played (a sub-buffer for each one handed
/// back), never what the frame time says: the frame rate can be anything, and after a long frame the stream is
/// refilled, not caught up, so the sound neither runs ahead of the device nor falls behind it.
/// </summary>
/// <remarks>
/// A device that never waits (alsa's null output takes whatever it is given at once) would have the mix rendered as
/// fast as frames come; the feed is held to 1 % above the wall clock, plus the queue, which no real device's clock is
/// far enough off to reach.
/// </remarks>
internal sealed class StreamFeeder(IAudioStreamPort port, Mixer mixer)
{
    // The stream has two sub-buffers; refilling more than that in one call would only overwrite what was just queued.
    private const int MostPerPump = 2;
    private const double ClockSlack = 1.01;

    private readonly float[] buffer = new float[port.SubBufferFrames * 2];
    private double? startedAt;

    public long FramesFed { get; private set; }

    /// <summary>Refills the played sub-buffers; <paramref name="wallSeconds"/> is the host's clock.</summary>
    public void Pump(double wallSeconds)
    {
        startedAt ??= wallSeconds;
        var allowed = ((wallSeconds - startedAt.Value) * Mixer.SampleRate * ClockSlack) + (MostPerPump * port.SubBufferFrames);
        for (var i = 0; i < MostPerPump && port.NeedsData && FramesFed + port.SubBufferFrames <= allowed; i++)
        {
            mixer.Render(buffer);
            port.Push(buffer);
            FramesFed += port.SubBufferFrames;
        }
    }
}
