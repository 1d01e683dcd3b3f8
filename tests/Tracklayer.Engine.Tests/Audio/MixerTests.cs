/*
 * Exercises the mixer and its limiter by rendering offline and measuring peaks, RMS levels and
 * voice counts. Most tests build a seeded mixer, play variants of one noise burst, and advance
 * time only by rendering, so the length of each render is what moves voices, fades and pauses
 * along. Short renders whose result is dropped let a gain change settle before the next
 * measurement. A tap captures the mix ahead of mute and master volume, for comparison with the
 * output.
 */
using Tracklayer.Engine.Audio;

namespace Tracklayer.Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Shared base patch; the tests derive variants with record copies, so changing a value here
    /// shifts the timings and levels that several of them assert.
    /// </summary>
    private static readonly SoundPatch Burst = new()
    {
        Bus = AudioBus.Effects,
        Duration = 0.5f,
        Attack = 0.01f,
        Release = 0.05f,
        Gain = 0.5f,
        Noise = 1f,
        Filter = PatchFilter.BandPass,
        FilterStart = 800f,
        FilterEnd = 2000f,
        Q = 1f,
    };

    /// <summary>
    /// Mixes a loop, a filtered noise burst and a delayed pitched burst, so that the comparison by
    /// seed covers several kinds of voice at once. Each call builds a new mixer, because rendering
    /// moves its state on.
    /// </summary>
    private static Mixer Busy(int seed)
    {
        var mixer = new Mixer(seed);
        var wind = mixer.AddLoop(LoopKind.Wind, AudioBus.Ambience);
        wind.Gain = 0.2f;
        wind.Centre = 900f;
        wind.Gusts = 0.5f;
        mixer.Play(Burst);
        mixer.Play(Burst with { Pulse = 1f, Noise = 0.2f, PitchStart = 220f, PitchEnd = 330f, Filter = PatchFilter.Formant, F1 = 750f, F2 = 1150f, F3 = 2600f, Delay = 0.1f });
        return mixer;
    }

    [Fact]
    public void The_same_seed_and_calls_render_the_same_samples_and_another_seed_does_not()
    {
        var first = AudioMeasure.Render(Busy(7), 1.0);
        var again = AudioMeasure.Render(Busy(7), 1.0);
        var other = AudioMeasure.Render(Busy(8), 1.0);

        // The arrays are compared sample by sample with no tolerance, so even a rounding
        // difference between two runs fails.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.True(AudioMeasure.Rms(first) > 0.005, "the fixture is heard");
    }

    [Fact]
    public void A_pause_silences_the_scaled_voices_keeps_the_ui_and_lets_the_music_on_faintly_then_resumes_where_it_was()
    {
        var mixer = new Mixer(3);
        var music = new Hum();
        mixer.AddGenerator(music, AudioBus.Music);
        var wind = mixer.AddLoop(LoopKind.Wind, AudioBus.Ambience);
        wind.Gain = 0.3f;
        wind.Centre = 600f;
        mixer.Play(Burst with { Duration = 1f, Release = 0.01f });
        var before = AudioMeasure.Render(mixer, 0.4);
        var musicBefore = mixer.LastPeak(AudioBus.Music);

        mixer.Paused = true;
        // Gives the scaled voices 0.02 s to fade before the peaks are looked at.
        AudioMeasure.Render(mixer, 0.02);
        mixer.Play(Burst with { Unscaled = true, Duration = 0.1f });
        // The click lasts 0.1 s of this 0.3 s render and must still show in LastPeak, which
        // therefore covers the whole render and not just its end. The next render finds 0 on the
        // same bus, so the peak starts afresh each time.
        AudioMeasure.Render(mixer, 0.3);
        Assert.Equal(0f, mixer.LastPeak(AudioBus.Ambience));
        Assert.True(mixer.LastPeak(AudioBus.Effects) > 0.05f, "the UI's click is heard in the pause");

        var paused = AudioMeasure.Render(mixer, 0.2);
        Assert.Equal(0f, mixer.LastPeak(AudioBus.Ambience));
        Assert.Equal(0f, mixer.LastPeak(AudioBus.Effects));
        Assert.InRange(mixer.LastPeak(AudioBus.Music), 0.1f * musicBefore, 0.5f * musicBefore);
        Assert.True(AudioMeasure.Rms(paused) < 0.5 * AudioMeasure.Rms(before));

        // The scaled burst had 0.6 s left when the game paused: that is what plays once it goes on.
        mixer.Paused = false;
        // 0.55 s stops short of the 0.6 s left, and the next 0.1 s runs past it.
        AudioMeasure.Render(mixer, 0.55);
        Assert.True(mixer.LastPeak(AudioBus.Effects) > 0.05f, "the burst goes on after the pause");
        AudioMeasure.Render(mixer, 0.1);
        // The wind loop and the generator are still attached here, so ActiveVoices counts only
        // played patches.
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_pile_of_loud_voices_stays_at_or_below_minus_one_dbfs_and_quiet_ones_pass_untouched()
    {
        var loud = new Mixer(1);
        // Ten plays more than there are voices must leave the count at VoiceCount. The pitches lie
        // 1 Hz apart, so the square waves differ from one another.
        for (var i = 0; i < Mixer.VoiceCount + 10; i++)
        {
            loud.Play(Burst with { Gain = 1f, Tone = 1f, Wave = Waveform.Square, PitchStart = 110f + i, PitchEnd = 110f + i, Filter = PatchFilter.None });
        }

        Assert.Equal(Mixer.VoiceCount, loud.ActiveVoices);
        var mix = AudioMeasure.Render(loud, 0.6);
        Assert.True(AudioMeasure.Peak(mix) <= SoftLimiter.Ceiling, $"peak {AudioMeasure.Peak(mix)}");
        Assert.True(AudioMeasure.Peak(mix) > 0.6f, "the limiter holds the mix near its threshold, it does not crush it");

        var quiet = new Mixer(1);
        var tap = new AudioMeasure.Capture();
        quiet.Tap = tap;
        quiet.Play(Burst with { Gain = 0.3f, Filter = PatchFilter.None, Noise = 1f });
        AudioMeasure.Render(quiet, 0.3);
        var reference = new Mixer(1);
        reference.Play(Burst with { Gain = 0.6f, Filter = PatchFilter.None, Noise = 1f });
        // The quiet mix is read from its tap and the louder one from its output, so the comparison
        // holds only while the limiter leaves a gain of 0.6 alone.
        var doubled = AudioMeasure.Render(reference, 0.3);

        // Same seed, twice the gain: below the knee the limiter is a straight line.
        for (var i = 0; i < doubled.Length; i += 97)
        {
            Assert.Equal(doubled[i], 2f * tap.Samples[i], 4);
        }
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.7f)]
    [InlineData(1.5f)]
    [InlineData(40f)]
    public void The_limiter_never_passes_the_ceiling_whatever_comes_in(float level)
    {
        var limiter = new SoftLimiter(Mixer.SampleRate);
        var left = new float[4800];
        var right = new float[4800];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = level * MathF.Sin(i * 0.05f);
            // The channels cancel when summed, so a limiter that measured their sum would see
            // silence and let the peaks through.
            right[i] = -left[i];
        }

        limiter.Process(left, right);
        Assert.True(AudioMeasure.Peak(left) <= SoftLimiter.Ceiling);
        // Only the 0.2 case gets here; it lies below the knee and has to come out at its own
        // level.
        if (level <= 0.6f)
        {
            Assert.Equal(level, AudioMeasure.Peak(left), 3);
        }
    }

    [Fact]
    public void Mute_and_the_master_volume_reach_the_output_but_the_tap_keeps_the_mix()
    {
        var mixer = new Mixer(5);
        var tap = new AudioMeasure.Capture();
        mixer.Tap = tap;
        // The burst lasts 2 s and the renders add up to 0.7 s, so silence in the output cannot
        // come from the voice ending.
        mixer.Play(Burst with { Duration = 2f });
        AudioMeasure.Render(mixer, 0.2);
        mixer.Muted = true;
        AudioMeasure.Render(mixer, 0.05);
        var muted = AudioMeasure.Render(mixer, 0.2);

        Assert.Equal(0f, AudioMeasure.Peak(muted), 4);
        // Takes as many samples from the end of the tap as the muted render has, so both cover the
        // same stretch of time.
        Assert.True(AudioMeasure.Peak(tap.Samples.ToArray().AsSpan(^(muted.Length)..)) > 0.05f);

        mixer.Muted = false;
        mixer.MasterVolume = 0.5f;
        AudioMeasure.Render(mixer, 0.05);
        // Cleared after the volume has settled, so that the tap and the next render hold the same
        // samples and their RMS ratio is the master volume.
        tap.Samples.Clear();
        var half = AudioMeasure.Render(mixer, 0.2);
        Assert.Equal(0.5, AudioMeasure.Rms(half) / AudioMeasure.Rms(tap.Samples.ToArray()), 2);
    }

    [Fact]
    public void A_released_loop_dies_away_over_its_smoothing_and_then_leaves_the_mixer()
    {
        var mixer = new Mixer(2);
        var wind = mixer.AddLoop(LoopKind.Wind, AudioBus.Ambience);
        wind.Gain = 0.3f;
        wind.Centre = 800f;
        // Skips the first 48000 interleaved values, which is 24000 frames, to measure the wind
        // after its fade-in.
        var steady = AudioMeasure.Rms(AudioMeasure.Render(mixer, 1.0).AsSpan(48000));

        mixer.ReleaseLoop(wind);
        var first = AudioMeasure.Rms(AudioMeasure.Render(mixer, 0.05));
        // The lower bound catches a loop that is cut off at once; the wide range leaves room for
        // the noise to vary over only 0.05 s.
        Assert.InRange(first, 0.4 * steady, 1.5 * steady);
        AudioMeasure.Render(mixer, 3.0);
        Assert.Equal(0, mixer.LoopCount);
        Assert.Equal(0f, AudioMeasure.Peak(AudioMeasure.Render(mixer, 0.1)));
    }

    /// <summary>A steady tone for the music bus.</summary>
    private sealed class Hum : IAudioGenerator
    {
        /// <summary>
        /// Runs on across calls, so the sine keeps its phase from one block to the next.
        /// </summary>
        private int n;

        public bool Render(Span<float> left, Span<float> right)
        {
            for (var i = 0; i < left.Length; i++, n++)
            {
                var s = 0.2f * MathF.Sin(n * 0.03f);
                // Adds to the buffer, leaving what is already in it in place.
                left[i] += s;
                right[i] += s;
            }

            return true;
        }
    }
}
