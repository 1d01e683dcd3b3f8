/*
 * Checks the text and colour that FPSCounter shows for frames of chosen length. The text comes
 * from an average over a ring buffer of frame times, the colour from the latest frame alone.
 * Create builds a counter with a given buffer size, and each Step feeds it one frame time.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Shell;

public sealed class FPSCounterTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private FPSCounter Create(int sampleCount = 60)
    {
        FPSCounter? counter = null;
        engine.Build(() =>
        {
            counter = engine.CreateObject("FPS").AddComponent<FPSCounter>();
            counter.sampleCount = sampleCount;
        });
        return counter!;
    }

    /// <summary>
    /// The sum is divided by all 60 slots, filled or not. After one frame that is (1/30) / 60 s,
    /// shown as 1800; after 30 frames it is 1/60 s, shown as 60. From frame 60 on the buffer is
    /// full and the true 30 appears.
    /// </summary>
    [Fact]
    public void Averages_over_the_buffer_with_empty_slots_counting_as_zero()
    {
        var counter = Create();

        // The first frame counts: the component starts and then steps in it.
        var shown = new List<string>();
        for (var frame = 1; frame <= 90; frame++)
        {
            engine.Step(1f / 30f);
            shown.Add(counter.label!.text);
        }

        Assert.Equal("FPS: 1800", shown[0]);
        Assert.Equal("FPS: 900", shown[1]);
        Assert.Equal("FPS: 60", shown[29]);
        Assert.All(shown.Skip(59), text => Assert.Equal("FPS: 30", text));
        Assert.Equal(60, counter.Samples.Length);
    }

    [Fact]
    public void Ring_buffer_forgets_the_oldest_frame()
    {
        var counter = Create(sampleCount: 2);

        engine.Step(0.1f);
        Assert.Equal("FPS: 20", counter.label!.text); // (0.1 + 0) / 2
        engine.Step(0.2f);
        Assert.Equal("FPS: 7", counter.label.text); // (0.1 + 0.2) / 2 = 6.67 rounds up
        engine.Step(0.3f);
        // The third frame overwrites the 0.1 slot, and the fourth replaces 0.2, giving 1 / 0.3 =
        // 3.33, shown as 3.
        Assert.Equal("FPS: 4", counter.label.text); // (0.3 + 0.2) / 2
        engine.Step(0.3f);
        Assert.Equal("FPS: 3", counter.label.text);
    }

    [Theory]
    [InlineData(1f / 120f, 0f, 1f, 0f)]
    [InlineData(1f / 64f, 0f, 1f, 0f)]
    [InlineData(1f / 60f, 1f, 0.92156863f, 0.015686275f)] // 1 / (1/60 as a float) is a hair under 60
    [InlineData(1f / 45f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(1f / 20f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f, 0f)]
    public void Colour_follows_this_frames_rate(float dt, float r, float g, float b)
    {
        var counter = Create();
        // A slow frame first separates the two rates. With dt 1/20 the 60-slot average is 0.25 /
        // 60 s, or 240 per second, yet the expected colour is red.
        engine.Step(0.2f);
        engine.Step(dt);

        Assert.Equal(new Color(r, g, b, 1f), counter.label!.color);
    }

    [Fact]
    public void Thirty_frames_per_second_exactly_is_red_and_a_stopped_clock_is_green()
    {
        var counter = Create(sampleCount: 1);

        // A 1/30 s frame as a float reads just under 30 per second, which is red.
        engine.Step(1f / 30f);
        Assert.Equal(Color.Red, counter.label!.color);

        // A zero time scale makes the frame time zero, which must count as fast, not slow.
        engine.Time.TimeScale = 0f;
        engine.Step(1f / 30f);
        Assert.Equal(Color.Green, counter.label.color);
    }

    [Fact]
    public void Reads_the_scaled_frame_time()
    {
        var counter = Create(sampleCount: 1);
        engine.Time.TimeScale = 0.5f;

        engine.Step(0.02f);
        // 0.02 s at half speed is 0.01 s, hence 100; unscaled time would show 50.
        Assert.Equal("FPS: 100", counter.label!.text);
    }

    [Fact]
    public void Uses_the_label_on_its_object_and_keeps_at_least_one_sample()
    {
        Text? existing = null;
        FPSCounter? counter = null;
        engine.Build(() =>
        {
            var obj = engine.CreateObject("FPS");
            existing = obj.AddComponent<Text>();
            counter = obj.AddComponent<FPSCounter>();
            // Assigned after AddComponent and still decisive, so the buffer is sized no earlier
            // than this. Zero is raised to one slot.
            counter.sampleCount = 0;
        });

        Assert.Same(existing, counter!.label);
        Assert.Equal(1, counter.Samples.Length);
        Assert.Equal(60, new FPSCounter().sampleCount);
    }
}
