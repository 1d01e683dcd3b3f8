using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;

namespace Tracklayer.Game.Sound;

/// <summary>
/// A light loop of four bars for one level: a triangle bass, a soft square arpeggio over I-V-vi-IV and a noise hat,
/// in the level's own key and tempo (<see cref="KeyAndTempo"/>). It fades in when it starts, out when it is let
/// go, and stays well under the ride.
/// </summary>
public sealed class LevelMusic : IAudioGenerator
{
    private const float Level = 0.075f;
    private const int StepsPerBar = 8;
    private const int Bars = 4;

    // Semitones above the root: I, V, vi, IV.
    private static ReadOnlySpan<int> ChordRoots => [0, 7, 9, 5];

    private readonly int[] arpeggio = new int[StepsPerBar * Bars];
    private readonly float sampleRate;
    private readonly int samplesPerStep;
    private readonly float rootHz;
    private NoiseSource noise;
    private long sample;
    private double bassPhase;
    private double leadPhase;
    private float leadHz;
    private float bassHz;
    private float fadeIn;
    private float leadSmooth;
    private float hatState;
    private bool fadingOut;

    public LevelMusic(int levelIndex, int seed, float sampleRate = Mixer.SampleRate)
    {
        this.sampleRate = sampleRate;
        var (root, bpm) = KeyAndTempo(levelIndex);
        rootHz = root;
        Tempo = bpm;
        samplesPerStep = (int)(sampleRate * 60f / bpm / 2f);

        // The tune is drawn once per level from its own stream: the same level always plays the same tune.
        var random = new EngineRandom((levelIndex * 7919) ^ seed);
        ReadOnlySpan<int> chordTones = [0, 4, 7, 12, 7, 4];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            var minor = i / StepsPerBar == 2;
            var tone = chordTones[random.Range(0, chordTones.Length)];
            arpeggio[i] = minor && tone == 4 ? 3 : tone;
        }

        noise = new NoiseSource((uint)seed);
    }

    /// <summary>Beats per minute.</summary>
    public float Tempo { get; }

    public float RootHz => rootHz;

    /// <summary>Each level's key (its root, in hertz) and tempo, changing from one level to the next in a cycle of seven.</summary>
    public static (float RootHz, float Bpm) KeyAndTempo(int levelIndex)
    {
        ReadOnlySpan<int> semitones = [0, 5, 2, 7, 3, 9, 4];
        ReadOnlySpan<float> tempos = [104f, 112f, 96f, 120f, 100f, 116f, 108f];
        var i = ((levelIndex % semitones.Length) + semitones.Length) % semitones.Length;

        // Around C4 (261.6 Hz).
        return (261.63f * MathF.Pow(2f, semitones[i] / 12f), tempos[i]);
    }

    /// <summary>Fades the loop out over half a second; the mixer lets it go once it is silent.</summary>
    public void FadeOut() => fadingOut = true;

    public bool Render(Span<float> left, Span<float> right)
    {
        if (fadingOut && fadeIn <= 0f)
        {
            return false;
        }

        for (var i = 0; i < left.Length; i++)
        {
            var step = (int)(sample / samplesPerStep);
            var inStep = (int)(sample % samplesPerStep);
            var bar = (step / StepsPerBar) % Bars;
            var stepInBar = step % StepsPerBar;
            if (inStep == 0)
            {
                var chord = ChordRoots[bar];
                leadHz = rootHz * Semis(chord + arpeggio[(bar * StepsPerBar) + stepInBar]);
                bassHz = rootHz * 0.25f * Semis(chord);
            }

            var t = inStep / (float)samplesPerStep;

            // Bass on the beats, held through the step; the lead plucked on every step.
            var bassEnv = stepInBar % 2 == 0 ? MathF.Exp(-2.5f * t) : 0.5f * MathF.Exp(-2.5f * (t + 1f));
            var leadEnv = MathF.Exp(-6f * t);
            bassPhase = Wrap(bassPhase + (bassHz / sampleRate));
            leadPhase = Wrap(leadPhase + (leadHz / sampleRate));
            var bass = Waves.Triangle((float)bassPhase) * bassEnv;
            var square = leadPhase < 0.5 ? 1f : -1f;
            leadSmooth += 0.12f * (square - leadSmooth);
            var lead = leadSmooth * leadEnv * 0.35f;

            // An off-beat hat: high-passed noise (noise minus its own smoothed self) in a quick decay.
            var white = noise.Next();
            hatState += 0.5f * (white - hatState);
            var hat = stepInBar % 2 == 1 ? (white - hatState) * MathF.Exp(-40f * t) * 0.25f : 0f;

            fadeIn = fadingOut ? MathF.Max(0f, fadeIn - (2f / sampleRate)) : MathF.Min(1f, fadeIn + (1f / (2f * sampleRate)));
            var mono = (bass * 0.9f) + hat;
            var s = Level * fadeIn;
            left[i] += ((mono + (lead * 0.8f)) * s);
            right[i] += ((mono + (lead * 1.2f)) * s);
            sample++;
        }

        return true;
    }

    private static float Semis(int n) => MathF.Pow(2f, n / 12f);

    private static double Wrap(double phase) => phase >= 1d ? phase - 1d : phase;
}
