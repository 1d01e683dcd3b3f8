using StbImageSharp;

namespace Tracklayer.Desktop.Tests;

public class WindowTests
{
    [LinuxFact]
    public void Without_a_display_the_window_refuses_to_open_and_says_what_to_do()
    {
        using var data = new TempFolder();

        var result = HostProcess.Run(["--frames", "1", "--data-dir", data.Path], unsetVariables: ["DISPLAY", "WAYLAND_DISPLAY"]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("DISPLAY is not set", result.Error, StringComparison.Ordinal);
        Assert.Contains("--headless", result.Error, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", result.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_draws_the_sky_and_the_title_and_saves_its_last_frame()
    {
        using var temp = new TempFolder();
        var screenshot = temp.Combine("not", "yet", "there", "out.png");

        var result = HostProcess.Run(
            ["--frames", "120", "--screenshot", screenshot, "--data-dir", temp.Combine("data")],
            virtualDisplay: DisplayEnvironment.XvfbRun is not null);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("could not be loaded", result.Error, StringComparison.Ordinal);
        var image = Decode(screenshot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var sky = BootView.Sky;
        var skyPixels = 0;
        var inkPixels = 0;
        var inkTop = int.MaxValue;
        var inkBottom = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Near(r, sky.R) && Near(g, sky.G) && Near(b, sky.B))
                {
                    skyPixels++;
                }
                else if (r > 200 && g > 200 && b > 200)
                {
                    inkPixels++;
                    inkTop = Math.Min(inkTop, y);
                    inkBottom = Math.Max(inkBottom, y);
                }
            }
        }

        var total = image.Width * image.Height;
        Assert.True(skyPixels > total * 0.9, $"{skyPixels} of {total} pixels are the sky colour");
        Assert.True(inkPixels > 2000, $"{inkPixels} pixels of text");

        // The title and the frame count sit together a little above the middle, not scattered over the window.
        Assert.InRange(inkTop, 300, 480);
        Assert.InRange(inkBottom, inkTop + 60, 560);
    }

    internal static ImageResult Decode(string path)
    {
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near(byte actual, byte expected) => Math.Abs(actual - expected) <= 2;
}
