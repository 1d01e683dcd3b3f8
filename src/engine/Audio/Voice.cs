/*
 * Synthesizes one sound sample by sample and adds it into a stereo mix. Start copies the patch,
 * turns its times from seconds into samples and clears the running state, so it has to come before
 * Render. Render then carries age, phases, decay and filter state from one block to the next,
 * which keeps the sound continuous whatever the block size. UpdateControls recomputes pitch, pan
 * and filter settings at intervals, and Render reads them for each sample in between.
 */
namespace Tracklayer.Engine.Audio;

/// <summary>One playing one-shot: a patch, how far it has got, and its own noise and filter state. Pooled by the mixer.</summary>
internal sealed class Voice
{
    /// <summary>
    /// Samples between control updates: at 48000 Hz, 32 gives 1500 updates a second. The vibrato
    /// and pan phases advance by this same count, so their rates hold if it changes.
    /// </summary>
    private const int ControlInterval = 32;

    private SoundPatch patch;
    private Biquad filterA;
    private Biquad filterB;
    private Biquad filterC;
    private NoiseSource noise;
    private int delaySamples;
    private int age;
    private int length;
    /// <summary>
    /// Position within the waveform in cycles, not radians; Render wraps it once it reaches 1.
    /// </summary>
    private double phase;
    private float pulseSmooth;
    private float vibratoPhase;
    private float panPhase;
    private float currentPitch;
    private float currentPan;
    private float sampleRate;
    private float decayLevel;

    public bool Active { get; private set; }

    public AudioBus Bus => patch.Bus;

    public bool Unscaled => patch.Unscaled;

    public void Start(in SoundPatch sound, uint seed, float rate)
    {
        patch = sound;
        sampleRate = rate;
        noise = new NoiseSource(seed);
        delaySamples = (int)(sound.Delay * rate);
        age = 0;
        // At least one sample, because UpdateControls divides by the length.
        length = Math.Max(1, (int)(sound.Duration * rate));
        phase = 0d;
        pulseSmooth = 0f;
        vibratoPhase = 0f;
        panPhase = 0f;
        decayLevel = 1f;
        filterA.Reset();
        filterB.Reset();
        filterC.Reset();
        Active = true;
        UpdateControls();
    }

    public void Stop() => Active = false;

    /// <summary>Adds the voice's next frames into the two channels; ends the voice when its envelope is over.</summary>
    public void Render(Span<float> left, Span<float> right)
    {
        var n = left.Length;
        var i = 0;
        // The delay may span blocks and does not advance age. With 700 samples of delay and blocks
        // of 512, the first block stays silent and the second begins at index 188.
        if (delaySamples > 0)
        {
            var wait = Math.Min(delaySamples, n);
            delaySamples -= wait;
            i = wait;
        }

        var p = patch;
        // The floor of one sample keeps the envelope divisions below away from zero.
        var attack = Math.Max(1f, p.Attack * sampleRate);
        var release = Math.Max(1f, p.Release * sampleRate);
        // The level falls to 1/e, about 0.37, after Decay seconds; a Decay of zero or less holds
        // it steady.
        var decayPerSample = p.Decay > 0f ? MathF.Exp(-1f / (p.Decay * sampleRate)) : 1f;
        for (; i < n; i++)
        {
            if (age >= length)
            {
                Active = false;
                return;
            }

            if (age % ControlInterval == 0)
            {
                UpdateControls();
            }

            float env;
            if (age < attack)
            {
                env = age / attack;
            }
            else
            {
                // Decay starts only once the attack is over, so the attack's peak meets it at full
                // level.
                env = decayLevel;
                decayLevel *= decayPerSample;
            }

            var left2End = length - age;
            // The release multiplies whatever level is current, so it also works when it overlaps
            // the attack. With a release of 100 samples, 50 samples before the end the factor is
            // 0.5.
            if (left2End < release)
            {
                env *= left2End / release;
            }

            var s = 0f;
            // Drawn for each sample, even when the patch mixes in no noise.
            var white = noise.Next();
            if (p.Noise != 0f)
            {
                s += p.Noise * white;
            }

            if (p.Tone != 0f || p.Pulse != 0f)
            {
                var vib = p.Vibrato != 0f ? 1f + (p.Vibrato * MathF.Sin(vibratoPhase)) : 1f;
                // Hertz over sample rate gives cycles per sample: 441 Hz at 44100 Hz moves the
                // phase by 0.01.
                phase += currentPitch * vib / sampleRate;
                if (phase >= 1d)
                {
                    phase -= Math.Floor(phase);
                }

                var t = (float)phase;
                if (p.Tone != 0f)
                {
                    s += p.Tone * Oscillator(p.Wave, t);
                }

                if (p.Pulse != 0f)
                {
                    // A saw softened by a one-pole low-pass: a buzz rich enough for the formants to shape.
                    pulseSmooth += 0.35f * (((2f * t) - 1f) - pulseSmooth);
                    s += p.Pulse * pulseSmooth;
                }
            }

            s = p.Filter switch
            {
                PatchFilter.BandPass => filterA.Process(s),
                PatchFilter.LowPass => filterA.Process(s),
                PatchFilter.Formant => filterA.Process(s) + (0.5f * filterB.Process(s)) + (0.25f * filterC.Process(s)),
                _ => s,
            };

            s *= env * p.Gain;
            var pan = currentPan;
            if (p.PanWobble != 0f)
            {
                pan = Math.Clamp(pan + (0.8f * MathF.Sin(panPhase)), -1f, 1f);
            }

            // Equal-power pan.
            var angle = (pan + 1f) * (MathF.PI / 4f);
            // Pan -1 gives angle 0, all left; pan 0 gives about 0.707 on both sides; pan 1 is all
            // right.
            left[i] += s * MathF.Cos(angle);
            right[i] += s * MathF.Sin(angle);
            age++;
        }
    }

    private void UpdateControls()
    {
        var p = patch;
        var t = Math.Clamp(age / (float)length, 0f, 1f);
        // With Arch the filter sweep goes out and back: 0 at the start, 1 halfway, 0 at the end.
        // Pitch and pan keep to the linear t.
        var sweep = p.Arch ? MathF.Sin(MathF.PI * t) : t;
        // Pitch glides by equal ratios: from 200 to 800 Hz, the halfway point is 400, not 500.
        // Unless both ends are positive, PitchStart is held.
        currentPitch = p.PitchStart > 0f && p.PitchEnd > 0f
            ? p.PitchStart * MathF.Pow(p.PitchEnd / p.PitchStart, t)
            : p.PitchStart;
        currentPan = p.PanStart + ((p.PanEnd - p.PanStart) * t);
        vibratoPhase += 2f * MathF.PI * p.VibratoRate * ControlInterval / sampleRate;
        panPhase += 2f * MathF.PI * p.PanWobble * ControlInterval / sampleRate;
        var q = p.Q > 0f ? p.Q : 0.707f;
        switch (p.Filter)
        {
            case PatchFilter.BandPass:
                filterA.SetBandPass(p.FilterStart + ((p.FilterEnd - p.FilterStart) * sweep), q, sampleRate);
                break;
            case PatchFilter.LowPass:
                filterA.SetLowPass(p.FilterStart + ((p.FilterEnd - p.FilterStart) * sweep), q, sampleRate);
                break;
            case PatchFilter.Formant:
                // A formant shift moves the whole vowel with the filter's sweep (a groan's "oh" sinking).
                var shift = p.FilterStart > 0f ? 1f + (((p.FilterEnd / p.FilterStart) - 1f) * sweep) : 1f;
                // All three bands scale together, keeping their ratios. With FilterStart 1000 and
                // FilterEnd 500, a full sweep gives a shift of 0.5, so an F1 of 600 becomes 300.
                filterA.SetBandPass(p.F1 * shift, q, sampleRate);
                filterB.SetBandPass(p.F2 * shift, q, sampleRate);
                filterC.SetBandPass(p.F3 * shift, q, sampleRate);
                break;
        }
    }

    private static float Oscillator(Waveform wave, float t) => wave switch
    {
        Waveform.Square => Waves.Square(t),
        Waveform.Triangle => Waves.Triangle(t),
        _ => Waves.Sine(t),
    };
}
