/*
 * Renders the ride's sounds into plain float buffers and judges them by numbers taken from the
 * samples. The wind test compares loudness and zero crossings over rising speeds, and the clatter
 * test feeds a simulated ride to a ClatterTrack and has CountOnsets count the clicks it hears. The
 * other two check the choice of sound variants and the level, fade and end of the music. The tests
 * share no state: each builds its own mixer, random source or music, so they can run in any order.
 */
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Sound;

namespace Tracklayer.Game.Tests.Sound;

public sealed class RideVoiceTests
{
    private const float TopSpeed = 15f;

    [Fact]
    public void The_wind_grows_louder_and_brighter_with_the_forward_speed()
    {
        // The speeds must stay in ascending order, because the checks below compare each
        // measurement with the one before it.
        var speeds = new[] { 0f, 2f, 5f, 8f, 11f, 15f };
        var measured = new List<(double Rms, double Crossings)>();
        foreach (var speed in speeds)
        {
            // A new mixer for each speed keeps the gain and filter state of the previous speed out
            // of the measurement.
            var mixer = new Mixer(4);
            var wind = mixer.AddLoop(LoopKind.Wind, AudioBus.Ambience);
            wind.Gusts = 0.6f;
            (wind.Gain, wind.Centre) = RideSound.WindFor(speed, TopSpeed);

            // A second to settle on the targets, then three to measure over several gusts.
            mixer.Render(new float[Mixer.SampleRate * 2]);
            // Buffers are interleaved stereo, two floats a frame, so SampleRate * 6 floats last
            // three seconds.
            var buffer = new float[Mixer.SampleRate * 6];
            mixer.Render(buffer);
            var crossings = 0;
            for (var i = 2; i < buffer.Length; i += 2)
            {
                // Only left samples are compared, two floats apart. A sign change counts as a
                // crossing, and brighter noise changes sign more often, so the count stands in for
                // pitch without a spectrum.
                crossings += (buffer[i] >= 0f) != (buffer[i - 2] >= 0f) ? 1 : 0;
            }

            measured.Add((SoundMeasure.Rms(buffer), crossings / 3.0));
        }

        for (var i = 1; i < speeds.Length; i++)
        {
            // Five steps of 10% amount to only about 1.6 times, which is why the full range has
            // its own check after the loop.
            Assert.True(measured[i].Rms > measured[i - 1].Rms * 1.1, $"RMS at {speeds[i]} m/s: {measured[i].Rms:0.0000} after {measured[i - 1].Rms:0.0000}");
            Assert.True(measured[i].Crossings > measured[i - 1].Crossings, $"brightness at {speeds[i]} m/s: {measured[i].Crossings:0} after {measured[i - 1].Crossings:0} crossings/s");
        }

        // At rest a breath of air, at top speed a rush: more than 20 dB between them.
        Assert.True(measured[^1].Rms / measured[0].Rms > 10, $"{measured[^1].Rms / measured[0].Rms:0.0}x");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(10f)]
    [InlineData(15f)]
    public void The_clatter_sounds_once_per_sleeper_passed_so_its_onset_rate_is_proportional_to_speed(float speed)
    {
        const float Spacing = 1f;
        const float Dt = 1f / 60f;
        const int Frames = 240;
        var mixer = new Mixer(9);
        var clatter = new ClatterTrack(new SoundBank(), mixer);
        // The cast applies before the doubling, so the length is even and each render covers whole
        // stereo frames.
        var perFrame = new float[(int)(Mixer.SampleRate * Dt) * 2];
        var samples = new List<float>(perFrame.Length * Frames);
        var distance = 0f;
        var laid = 0;
        for (var f = 0; f < Frames; f++)
        {
            distance += speed * Dt;
            // The total is truncated and only its growth is passed on, so fractions carry over. At
            // 3 m/s a frame covers 0.05 m and about every twentieth one passes a sleeper; at 15
            // m/s it is about every fourth.
            var sleepers = (int)(distance / Spacing);
            clatter.Passed(sleepers - laid, speed / TopSpeed);
            laid = sleepers;
            mixer.Render(perFrame);
            for (var i = 0; i < perFrame.Length; i += 2)
            {
                // Rectifying both channels before adding them keeps a click audible to the counter
                // wherever it is panned, and stops opposite signs from cancelling.
                samples.Add(MathF.Abs(perFrame[i]) + MathF.Abs(perFrame[i + 1]));
            }
        }

        var onsets = CountOnsets(samples);
        Assert.Equal(laid, onsets);
        var rate = onsets / (Frames * Dt);
        // The tolerance leaves room for a last sleeper missed through float rounding: at 3 m/s, 11
        // onsets in 4 s instead of 12 give 2.75 / 3 = 0.92.
        Assert.InRange(rate / (speed / Spacing), 0.9, 1.1);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_variant_is_never_the_one_just_played_and_every_variant_comes_up(int count)
    {
        var random = new EngineRandom(12);
        var last = -1;
        var seen = new int[count];
        // Kept apart from last, which Pick itself updates, so the check does not lean on Pick's
        // own record. Starting at -1 lets the first pick be any variant.
        var previous = -1;
        for (var i = 0; i < 2000; i++)
        {
            var pick = SoundBank.Pick(count, ref last, random);
            Assert.NotEqual(previous, pick);
            seen[pick]++;
            previous = pick;
        }

        // The floor is half an even share: for three variants 2000 / 3 / 2 = 333 picks each.
        Assert.All(seen, n => Assert.InRange(n, 2000 / count / 2, 2000));
    }

    [Fact]
    public void Each_level_has_its_own_key_or_tempo_and_the_music_stays_under_the_effects()
    {
        var keys = Enumerable.Range(0, 7).Select(LevelMusic.KeyAndTempo).ToList();
        Assert.Equal(7, keys.Distinct().Count());
        // Level 7 wraps round to the key and tempo of level 0.
        Assert.Equal(keys[0], LevelMusic.KeyAndTempo(7));

        var music = new LevelMusic(2, 5);
        var left = new float[Mixer.SampleRate * 8];
        var right = new float[left.Length];
        music.Render(left, right);
        var peak = left.Concat(right).Max(MathF.Abs);
        // The lower bound rules out silence, which would otherwise pass as staying under the
        // effects.
        Assert.InRange(peak, 0.02f, 0.15f);

        // Let go, it fades out within half a second and then tells the mixer it is done.
        music.FadeOut();
        // At 0.6 s the buffer outlasts the fade: this render still returns true, its last 0.1 s is
        // checked for silence, and only the next render returns false.
        var tail = new float[Mixer.SampleRate * 6 / 10];
        Assert.True(music.Render(tail, new float[tail.Length]));
        Assert.True(tail.AsSpan(Mixer.SampleRate / 2).ToArray().Max(MathF.Abs) < 1e-5f);
        Assert.False(music.Render(new float[256], new float[256]));
    }

    /// <summary>
    /// Onsets in a rectified signal: its 2 ms envelope rising through a level after having fallen well below it, at
    /// most one in 25 ms (a click's ringing is not a second click).
    /// </summary>
    private static int CountOnsets(List<float> rectified)
    {
        const int Window = Mixer.SampleRate / 500;
        // Twelve windows of 2 ms put the next onset at least 24 ms after the last. Sleepers at 15
        // m/s are about 67 ms apart, so real clicks are not merged.
        const int Refractory = 12;
        var envelope = new List<float>();
        // A last stretch shorter than a window is left out.
        for (var i = 0; i + Window <= rectified.Count; i += Window)
        {
            var peak = 0f;
            for (var k = 0; k < Window; k++)
            {
                peak = MathF.Max(peak, rectified[i + k]);
            }

            envelope.Add(peak);
        }

        // Both thresholds scale with the loudest window, so the count does not depend on the gain.
        // Pure silence gives a top of 0 and no onsets; a signal shorter than one window makes Max
        // throw.
        var top = envelope.Max();
        var armed = true;
        var onsets = 0;
        // Starts as if the wait were already over, so a click in the very first window counts.
        var sinceOnset = Refractory;
        foreach (var e in envelope)
        {
            sinceOnset++;
            if (armed && sinceOnset >= Refractory && e > 0.3f * top)
            {
                onsets++;
                armed = false;
                sinceOnset = 0;
            }
            else if (e < 0.1f * top)
            {
                // Between 10% and 30% of the top nothing changes, so a level wavering around the
                // upper threshold is not counted twice.
                armed = true;
            }
        }

        return onsets;
    }
}
