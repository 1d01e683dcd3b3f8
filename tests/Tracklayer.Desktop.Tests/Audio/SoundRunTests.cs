/*
 * Runs the host as a separate process and judges its sound from outside, by exit code, printed
 * text and the WAV file it writes. One test plays a level headless and holds the file against the
 * times the host prints; the other opens a window, once with a working sound device and once with
 * none. Both read the file into interleaved stereo samples and measure loudness as the root mean
 * square of fixed windows.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Tracklayer.Desktop.Audio;

namespace Tracklayer.Desktop.Tests.Audio;

public sealed partial class SoundRunTests
{
    // -1 dBFS in 16-bit samples.
    private const int Ceiling = 29204;

    [Fact]
    public void A_headless_level_writes_its_sound_for_exactly_its_game_time_never_silent_for_a_second_of_the_ride_and_never_above_minus_one_dbfs()
    {
        using var temp = new TempFolder();
        var wav = temp.Combine("out", "ride.wav");

        var result = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", temp.Combine("data"), "--audio-out", wav]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // If the host printed no such line, the group is empty and the parse throws, which fails
        // the test.
        var gameSeconds = double.Parse(GameTime().Match(result.Output).Groups[1].Value, CultureInfo.InvariantCulture);
        var levelSeconds = double.Parse(LevelTime().Match(result.Output).Groups[1].Value, CultureInfo.InvariantCulture);
        var samples = ReadWav(wav);
        // Two samples, left and right, make one frame, and 48000 frames one second: 96000 samples
        // are 1 s.
        var seconds = samples.Length / 2 / 48000.0;
        Assert.InRange(seconds / gameSeconds, 0.99, 1.01);
        // Widened to int first, because Math.Abs throws on the lowest short, -32768.
        Assert.True(samples.Max(s => Math.Abs((int)s)) <= Ceiling, "peak above -1 dBFS");

        // From the first sound of the game scene to the level's end, no second without sound.
        var windows = Rms(samples, 2400);
        // A window of 2400 frames lasts 50 ms, so 20 of them make a second and index 40 starts at
        // 2 s.
        var first = windows.FindIndex(r => r > 30);
        var last = (int)(levelSeconds * 20);
        // Demands at least 200 windows, 10 s, between the first sound and the level's end; it also
        // rejects the -1 of a search that found no sound.
        Assert.InRange(first, 0, last - 200);
        var run = 0;
        for (var i = first; i < last; i++)
        {
            // Any window at 30 or above resets the count, so 19 quiet windows in a row pass and
            // the twentieth fails.
            run = windows[i] < 30 ? run + 1 : 0;
            Assert.True(run < 20, $"silent at {i / 20.0:0.00} s");
        }
    }

    [WindowFact]
    public void The_window_plays_through_a_device_stream_and_without_a_device_plays_on_silently_saying_so_once()
    {
        using var temp = new TempFolder();

        // alsa-lib's null output stands in for a sound card; a card that is not there for none at all.
        var withDevice = Home(temp, "device", "pcm.!default { type null }");
        var noDevice = Home(temp, "none", "pcm.!default { type hw card 63 }");
        var wav = temp.Combine("played.wav");
        // Both runs share these arguments but get their own data folders, so neither sees what the
        // other saved.
        var args = new[] { "--frames", "150", "--autoplay", "--seed", "3" };

        var played = HostProcess.Run(
            [.. args, "--data-dir", temp.Combine("data1"), "--audio-out", wav],
            virtualDisplay: DisplayEnvironment.XvfbRun is not null,
            variables: new Dictionary<string, string> { ["HOME"] = withDevice });
        var silent = HostProcess.Run(
            [.. args, "--data-dir", temp.Combine("data2")],
            virtualDisplay: DisplayEnvironment.XvfbRun is not null,
            variables: new Dictionary<string, string> { ["HOME"] = noDevice });

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Contains(HostAudio.DeviceMessage, played.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(HostAudio.NoDeviceMessage, played.Error, StringComparison.Ordinal);

        // What went to the device is the file: sound, fed at the device's pace (150 frames at 30 a second is about 5 s,
        // with the game's start-up), not the frames' count of anything.
        var samples = ReadWav(wav);
        var seconds = samples.Length / 2 / 48000.0;
        Assert.InRange(seconds, 3.0, 30.0);
        // Here a window is 48000 frames, one second; the length check before it ensures there is
        // at least one to take the maximum of.
        Assert.True(Rms(samples, 48000).Max() > 100, "the stream carried sound");

        Assert.True(silent.ExitCode == 0, silent.ToString());
        // Both output streams are searched together, so a message repeated on the other one would
        // fail too; escaping makes its punctuation match literally.
        Assert.Single(Regex.Matches(silent.Output + silent.Error, Regex.Escape(HostAudio.NoDeviceMessage)));
        Assert.DoesNotContain("ALSA lib", silent.Error, StringComparison.Ordinal);
        Assert.DoesNotContain(HostAudio.DeviceMessage, silent.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// ALSA reads .asoundrc from the home folder, so pointing HOME at this folder swaps the sound
    /// device for one process without touching the machine's settings.
    /// </summary>
    private static string Home(TempFolder temp, string name, string asoundrc)
    {
        var home = temp.Combine(name);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc + "\n");
        return home;
    }

    /// <summary>
    /// Expects the plain 44-byte header, with the channel count at byte 22, the sample rate at 24
    /// and the data size at 40. An extra chunk before the samples would break these offsets, and
    /// the size check guards against a header that disagrees with the file's length.
    /// </summary>
    private static short[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        var data = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i)));
        }

        return samples;
    }

    /// <summary>
    /// Each window pools both channels of its frames, and an incomplete one at the end is dropped:
    /// with 2400 frames a window takes 4800 samples, so 5000 samples give one window and leave 200
    /// out.
    /// </summary>
    private static List<double> Rms(short[] samples, int frames)
    {
        var windows = new List<double>();
        for (var at = 0; at + (2 * frames) <= samples.Length; at += 2 * frames)
        {
            double sum = 0;
            for (var i = at; i < at + (2 * frames); i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            windows.Add(Math.Sqrt(sum / (2 * frames)));
        }

        return windows;
    }

    [GeneratedRegex(@"\(([0-9.]+) s of game time\)")]
    private static partial Regex GameTime();

    /// <summary>
    /// Multiline lets the anchor match at the start of any output line, not just the first.
    /// </summary>
    [GeneratedRegex(@"^level 1 index \d+ time ([0-9.]+)", RegexOptions.Multiline)]
    private static partial Regex LevelTime();
}
