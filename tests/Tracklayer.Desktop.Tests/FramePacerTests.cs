namespace Tracklayer.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Frames_end_on_a_fixed_schedule_whatever_each_costs_and_a_long_stall_starts_a_new_one()
    {
        // A frame's work takes the ticks given, the wait lands a little late (as a sleep does), and the schedule must
        // drift with neither.
        var pacer = new FramePacer { Rate = 60 };
        var period = System.Diagnostics.Stopwatch.Frequency / 60;
        long now = 0;
        var deadlines = new List<long>();
        void Frame(long work)
        {
            now += work;
            pacer.Wait(() => now, deadline =>
            {
                deadlines.Add(deadline);
                now = Math.Max(now, deadline) + 7;
            });
        }

        foreach (var share in (double[])[0.1, 0.9, 0.01, 0.5, 0.99])
        {
            Frame((long)(share * period));
        }

        var start = deadlines[0];
        Assert.Equal([start, start + period, start + (2 * period), start + (3 * period), start + (4 * period)], deadlines);

        // Late, but by less than a period: the next frame starts at once and the schedule holds.
        Frame(period + (period / 2));
        Assert.Equal(start + (5 * period), deadlines[^1]);

        // Stalled for several periods: no burst of frames to catch up, a new schedule from now.
        Frame(5 * period);
        Assert.Equal(now - 7, deadlines[^1]);
        Assert.True(deadlines[^1] > start + (6 * period) + period);
    }

    [Theory]
    [InlineData("60", 60)]
    [InlineData("30", 30)]
    [InlineData("vsync", 0)]
    [InlineData("VSYNC", 0)]
    public void The_setting_reads_its_command_line_words_back(string text, int perSecond)
    {
        var setting = FrameRateSetting.Parse(text)!.Value;
        Assert.Equal(perSecond, setting.PerSecond);
        Assert.Equal(perSecond == 0, setting.VSync);
        Assert.Equal(text.ToLowerInvariant(), setting.ToString());
    }

    [Fact]
    public void No_rate_waits_for_nothing()
    {
        var pacer = new FramePacer { Rate = 0 };
        pacer.Wait(() => 5, _ => Assert.Fail("waited"));
    }
}
