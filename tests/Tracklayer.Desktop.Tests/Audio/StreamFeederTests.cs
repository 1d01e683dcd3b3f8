using Tracklayer.Desktop.Audio;
using Tracklayer.Engine.Audio;

namespace Tracklayer.Desktop.Tests.Audio;

public sealed class StreamFeederTests
{
    private const int SubBuffer = RaylibAudioPort.DefaultSubBufferFrames;

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    [InlineData(45.0)]
    public void At_any_steady_frame_rate_the_device_never_runs_dry_and_the_feed_never_drifts(double fps)
    {
        var device = new PacedDevice();
        var feeder = new StreamFeeder(device, new Mixer(1));
        var wall = 0.0;
        for (var frame = 0; frame < (int)(fps * 60); frame++)
        {
            feeder.Pump(wall);
            wall += 1.0 / fps;
            device.Play(1.0 / fps);
        }

        Assert.Equal(0, device.Underruns);

        // A minute in, what was fed is what was played plus at most the two queued sub-buffers.
        Assert.InRange(feeder.FramesFed - device.FramesPlayed, 0, 2 * SubBuffer);
    }

    [Fact]
    public void After_a_long_frame_the_stream_is_refilled_not_caught_up()
    {
        var device = new PacedDevice();
        var feeder = new StreamFeeder(device, new Mixer(1));
        var wall = 0.0;
        void Frame(double seconds)
        {
            feeder.Pump(wall);
            wall += seconds;
            device.Play(seconds);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame(1.0 / 60);
        }

        Frame(0.4);
        var underrunsInTheLongFrame = device.Underruns;
        for (var i = 0; i < 600; i++)
        {
            Frame(1.0 / 60);
        }

        // The long frame runs the queue dry once; from the next frame on it is full again and stays so, never more
        // than the queue ahead of what was played.
        Assert.Equal(1, underrunsInTheLongFrame);
        Assert.Equal(1, device.Underruns);
        Assert.InRange(feeder.FramesFed - device.FramesPlayed, 0, 2 * SubBuffer);
    }

    [Fact]
    public void A_device_that_takes_everything_at_once_is_fed_at_the_wall_clock_pace()
    {
        var device = new Greedy();
        var feeder = new StreamFeeder(device, new Mixer(1));
        for (var frame = 0; frame <= 600; frame++)
        {
            feeder.Pump(frame / 60.0);
        }

        // Ten seconds of wall clock: ten seconds of sound (and the 1 % and the queue the feed may run ahead).
        var seconds = feeder.FramesFed / (double)Mixer.SampleRate;
        Assert.InRange(seconds, 10.0, 10.0 * 1.01 + (3.0 * SubBuffer / Mixer.SampleRate));
    }

    /// <summary>Two sub-buffers played in turn at the sample rate, as a sound card's clock plays them.</summary>
    private sealed class PacedDevice : IAudioStreamPort
    {
        private readonly Queue<int> queued = new();
        private double frameCredit;
        private int playingLeft;

        public int SubBufferFrames => SubBuffer;

        public bool NeedsData => queued.Count + (playingLeft > 0 ? 1 : 0) < 2;

        public long FramesPlayed { get; private set; }

        public int Underruns { get; private set; }

        public void Push(ReadOnlySpan<float> interleaved)
        {
            Assert.Equal(2 * SubBuffer, interleaved.Length);
            queued.Enqueue(SubBuffer);
        }

        public void Play(double seconds)
        {
            frameCredit += seconds * Mixer.SampleRate;
            var dry = false;
            while (frameCredit >= 1)
            {
                if (playingLeft == 0)
                {
                    if (!queued.TryDequeue(out playingLeft))
                    {
                        // Silence until the host comes back; one underrun however long it lasts.
                        dry = true;
                        frameCredit = 0;
                        break;
                    }
                }

                var n = (int)Math.Min(playingLeft, Math.Floor(frameCredit));
                playingLeft -= n;
                frameCredit -= n;
                FramesPlayed += n;
            }

            Underruns += dry ? 1 : 0;
        }
    }

    private sealed class Greedy : IAudioStreamPort
    {
        public int SubBufferFrames => SubBuffer;

        public bool NeedsData => true;

        public void Push(ReadOnlySpan<float> interleaved)
        {
        }
    }
}
