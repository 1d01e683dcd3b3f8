using Tracklayer.Engine.Audio;

namespace Tracklayer.Desktop.Audio;

/// <summary>
/// Keeps a device stream fed from the mixer. It renders exactly what the device has played (a sub-buffer for each one
/// handed back), never what the frame time says: the frame rate can be anything, and after a long frame the stream
/// is refilled, not caught up, so the sound never runs ahead of or behind the device.
/// </summary>
internal sealed class StreamFeeder(IAudioStreamPort port, Mixer mixer)
{
    // The stream has two sub-buffers; refilling more than that in one call would only overwrite what was just queued.
    private const int MostPerPump = 2;

    private readonly float[] buffer = new float[port.SubBufferFrames * 2];

    public long FramesFed { get; private set; }

    public void Pump()
    {
        for (var i = 0; i < MostPerPump && port.NeedsData; i++)
        {
            mixer.Render(buffer);
            port.Push(buffer);
            FramesFed += port.SubBufferFrames;
        }
    }
}
