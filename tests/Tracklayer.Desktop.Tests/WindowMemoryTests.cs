namespace Tracklayer.Desktop.Tests;

public sealed class WindowMemoryTests
{
    private static readonly ScreenArea Main = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Left = new(-1280, 56, 1280, 1024);

    /// <summary>A remembered window, the monitors there are now, and where it opens.</summary>
    public static TheoryData<ScreenArea, ScreenArea[], ScreenArea> Places => new()
    {
        // On a monitor that is still there: exactly where it was.
        { new(300, 100, 540, 960), [Main, Left], new(300, 100, 540, 960) },
        { new(-1000, 100, 540, 960), [Main, Left], new(-1000, 100, 540, 960) },

        // Up against the top of a monitor that starts lower than the main one: its title bar stays on it.
        { new(-1000, 40, 540, 960), [Main, Left], new(-1000, 56 + WindowMemory.TitleBar, 540, 960) },

        // Half off the right edge: moved back in; its title bar kept on the monitor.
        { new(1700, 0, 540, 960), [Main], new(1380, WindowMemory.TitleBar, 540, 960) },

        // The left monitor unplugged: onto the one that is left.
        { new(-1000, 80, 540, 960), [Main], new(0, 80, 540, 960) },

        // Straddling two monitors: on the one that holds its centre.
        { new(-200, 100, 540, 960), [Main, Left], new(0, 100, 540, 960) },

        // Taller than the monitor now (a smaller screen): as tall as it goes under the title bar.
        { new(100, 0, 540, 1400), [Main], new(100, WindowMemory.TitleBar, 540, 1080 - WindowMemory.TitleBar) },

        // A damaged size: no smaller than a usable window.
        { new(10, 50, 3, 7), [Main], new(10, 50, WindowMemory.MinSize, WindowMemory.MinSize) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_window_opens_on_a_monitor_that_exists(ScreenArea saved, ScreenArea[] monitors, ScreenArea expected) =>
        Assert.Equal(expected, WindowMemory.Place(saved, monitors));

    [Fact]
    public void With_no_monitor_known_the_first_window_is_left_as_it_is() =>
        Assert.Null(WindowMemory.Place(new(0, 0, 540, 960), []));
}
