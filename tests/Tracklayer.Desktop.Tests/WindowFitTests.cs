namespace Tracklayer.Desktop.Tests;

public sealed class WindowFitTests
{
    public static TheoryData<int, int, int, int> Monitors => new()
    {
        // monitor width, height; the first window's width, height
        { 800, 600, 302, 536 },
        { 1280, 720, 369, 656 },
        { 1280, 1024, 540, 960 },
        { 1920, 1080, 571, 1015 },
        { 2560, 1440, 762, 1354 },

        // A portrait monitor: the height still decides, the shape stays the game's.
        { 1080, 1920, 1015, 1804 },

        // A narrow one: its width decides.
        { 400, 1200, 336, 597 },

        // No monitor known: the default.
        { 0, 0, 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_first_window_is_portrait_and_as_tall_as_fits_the_monitor_with_a_margin(int monitorWidth, int monitorHeight, int width, int height)
    {
        var window = WindowFit.FirstWindow(monitorWidth, monitorHeight);

        Assert.Equal((width, height), window);
        if (monitorHeight > 0)
        {
            Assert.True(window.Height <= monitorHeight - WindowFit.MinMargin && window.Width <= monitorWidth - WindowFit.MinMargin, $"{window} on {monitorWidth}x{monitorHeight}");
            Assert.InRange(window.Width / (float)window.Height, WindowFit.Aspect - 0.003f, WindowFit.Aspect + 0.003f);
        }
    }
}
