/*
 * Describes the game's short sounds as SoundPatch settings; nothing is played here. The
 * constructor fills eight arrays through the private builder methods, which fix a sound's
 * character and take as arguments what differs between variants. NextChime, Whoosh, Spiral and
 * Fanfare build their patch on request, because it depends on the note, length, side or turns
 * asked for. Pick holds no state of its own: the caller passes the array's length, keeps the last
 * index and uses the returned index to choose a patch.
 */
using Tracklayer.Engine.Audio;

namespace Tracklayer.Game.Sound;

/// <summary>
/// The game's one-shot sounds, each kind in a few variants so that a run of them never repeats itself. Made once per
/// scene; <see cref="Pick"/> never gives the same variant twice in a row.
/// </summary>
public sealed class SoundBank
{
    public SoundBank()
    {
        // Brighter clicks are quieter: gain falls from 1.05 at 1550 to 0.85 at 2200.
        Clatter = [Click(1700f, 1f), Click(1950f, 0.9f), Click(1550f, 1.05f), Click(2200f, 0.85f)];
        // Higher voices are shorter and have higher formants, so a new variant should move all
        // five numbers together.
        Cheers = [Cheer(300f, 360f, 750f, 1150f, 0.75f), Cheer(340f, 420f, 800f, 1200f, 0.6f), Cheer(260f, 330f, 700f, 1100f, 0.9f), Cheer(380f, 460f, 850f, 1250f, 0.55f)];
        Gasps = [Gasp(850f, 1300f, 0.32f), Gasp(750f, 1150f, 0.4f), Gasp(950f, 1450f, 0.28f)];
        // Each groan ends below the pitch it starts on, and the lower ones last longer.
        Groans = [Groan(150f, 105f, 1f), Groan(130f, 90f, 1.2f), Groan(170f, 120f, 0.85f), Groan(140f, 95f, 1.1f)];
        Splats = [Splat(900f, 220f, 0.3f), Splat(1100f, 260f, 0.25f), Splat(800f, 180f, 0.38f)];
        Sighs = [Sigh(1f, 0.9f), Sigh(1.1f, 1.1f), Sigh(0.9f, 0.8f)];
        Pops = [Pop(1400f), Pop(1150f), Pop(1700f)];
        Clicks = [UiClick(3200f), UiClick(2800f), UiClick(3600f)];
    }

    public SoundPatch[] Clatter { get; }

    public SoundPatch[] Cheers { get; }

    public SoundPatch[] Gasps { get; }

    public SoundPatch[] Groans { get; }

    public SoundPatch[] Splats { get; }

    public SoundPatch[] Sighs { get; }

    public SoundPatch[] Pops { get; }

    public SoundPatch[] Clicks { get; }

    /// <summary>The rising two-note chime of the Next button.</summary>
    public SoundPatch NextChime(int note) => new()
    {
        Bus = AudioBus.Effects,
        Unscaled = true,
        Delay = note * 0.07f,
        Duration = 0.22f,
        Attack = 0.003f,
        Release = 0.08f,
        Decay = 0.09f,
        Gain = 0.16f,
        Tone = 1f,
        Wave = Waveform.Triangle,
        PitchStart = note == 0 ? 784f : 1175f,
        PitchEnd = note == 0 ? 784f : 1175f,
    };

    /// <summary>A loop's swing: wind rising and falling over the swing, moving across.</summary>
    public static SoundPatch Whoosh(float seconds, float side) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = seconds * 0.4f,
        Release = seconds * 0.45f,
        Gain = 0.55f,
        Noise = 1f,
        Filter = PatchFilter.BandPass,
        FilterStart = 320f,
        FilterEnd = 1500f,
        Arch = true,
        Q = 1.6f,
        PanStart = -0.5f * side,
        PanEnd = 0.5f * side,
    };

    /// <summary>A corkscrew: a band of noise climbing all through the roll, swinging side to side with each turn.</summary>
    public static SoundPatch Spiral(float seconds, int turns) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = seconds * 0.2f,
        Release = seconds * 0.25f,
        Gain = 0.5f,
        Noise = 1f,
        Tone = 0.05f,
        Wave = Waveform.Sine,
        PitchStart = 220f,
        PitchEnd = 660f,
        Filter = PatchFilter.BandPass,
        FilterStart = 400f,
        FilterEnd = 2200f,
        Q = 2.5f,
        PanWobble = turns / MathF.Max(seconds, 0.1f),
    };

    /// <summary>One note of the station's fanfare (0 to 3): up the major chord, the last held.</summary>
    public static SoundPatch Fanfare(int note, float rootHz)
    {
        // Root, major third, fifth and octave: a root of 400 Hz gives 400, 500, 600 and 800.
        ReadOnlySpan<float> ratios = [1f, 1.25f, 1.5f, 2f];
        // Both this test and Delay use the note as given; only the table lookup is clamped. A note
        // of 4 would therefore take the octave's pitch with the short form.
        var last = note == ratios.Length - 1;
        var pitch = rootHz * ratios[Math.Clamp(note, 0, ratios.Length - 1)];
        // Notes start 0.13 apart and the short ones last 0.16, so each runs 0.03 into the next.
        // The held note starts at 0.39.
        return new()
        {
            Bus = AudioBus.Effects,
            Delay = note * 0.13f,
            Duration = last ? 0.7f : 0.16f,
            Attack = 0.01f,
            Release = last ? 0.35f : 0.05f,
            Gain = 0.13f,
            Tone = 1f,
            Wave = Waveform.Square,
            PitchStart = pitch,
            PitchEnd = pitch,
            Vibrato = last ? 0.01f : 0f,
            VibratoRate = 5.5f,
            Filter = PatchFilter.LowPass,
            FilterStart = 2600f,
            FilterEnd = 1800f,
            Q = 0.8f,
        };
    }

    /// <summary>A variant index below <paramref name="count"/> other than the one played last (<paramref name="last"/> is updated; -1 for none yet).</summary>
    public static int Pick(int count, ref int last, Engine.Core.EngineRandom random)
    {
        // With one variant there is nothing to choose between, so it repeats. A count of zero also
        // returns 0, so callers must not index an empty array with the result.
        if (count <= 1)
        {
            last = 0;
            return 0;
        }

        // Draw among the others and step over the last one: every other variant is equally likely.
        var i = random.Range(0, last < 0 || last >= count ? count : count - 1);
        // With count 4 and last 1 the draw gives 0, 1 or 2, which become 0, 2 or 3. This range
        // test must match the one in the draw: shifting after a full draw could turn 3 into 4,
        // past the end.
        if (last >= 0 && last < count && i >= last)
        {
            i++;
        }

        // Stored after the shift, so that it is the index really handed out. Each array needs its
        // own last value, or the exclusion would apply to another sound's variant.
        last = i;
        return i;
    }

    /// <summary>
    /// The band slides down to 0.8 of its centre, 1700 to 1360, while the tone under it is the same
    /// for all variants. The factor 0.9 keeps the loudest variant, 1.05, at 0.945.
    /// </summary>
    private static SoundPatch Click(float centre, float gain) => new()
    {
        Bus = AudioBus.Effects,
        Duration = 0.06f,
        Attack = 0.0005f,
        Release = 0.02f,
        Decay = 0.012f,
        Gain = 0.9f * gain,
        Noise = 1f,
        Tone = 0.6f,
        Wave = Waveform.Sine,
        PitchStart = 190f,
        PitchEnd = 150f,
        Filter = PatchFilter.BandPass,
        FilterStart = centre,
        FilterEnd = centre * 0.8f,
        Q = 4f,
    };

    /// <summary>
    /// Mostly voice with a little breath. F1 to F3 carry the frequencies here, so FilterStart and
    /// FilterEnd are factors near 1, not hertz as with the band-pass and low-pass patches.
    /// </summary>
    private static SoundPatch Cheer(float pitchStart, float pitchEnd, float f1, float f2, float seconds) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = 0.06f,
        Release = seconds * 0.45f,
        Gain = 0.5f,
        Pulse = 1f,
        Noise = 0.2f,
        PitchStart = pitchStart,
        PitchEnd = pitchEnd,
        Vibrato = 0.03f,
        VibratoRate = 6f,
        Filter = PatchFilter.Formant,
        F1 = f1,
        F2 = f2,
        F3 = 2600f,
        FilterStart = 1f,
        FilterEnd = 1.08f,
        Q = 5f,
    };

    /// <summary>
    /// The reverse of Cheer's mix: full noise over a faint voice. Release follows the length, so
    /// the shortest gasp, 0.28, fades over 0.168.
    /// </summary>
    private static SoundPatch Gasp(float f1, float f2, float seconds) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = 0.02f,
        Release = seconds * 0.6f,
        Gain = 0.55f,
        Noise = 1f,
        Pulse = 0.25f,
        PitchStart = 330f,
        PitchEnd = 420f,
        Filter = PatchFilter.Formant,
        F1 = f1,
        F2 = f2,
        F3 = 2700f,
        FilterStart = 1f,
        FilterEnd = 1.15f,
        Q = 3f,
    };

    /// <summary>
    /// The formants are the same for all groans; variants differ in pitch and length only.
    /// </summary>
    private static SoundPatch Groan(float pitchStart, float pitchEnd, float seconds) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = 0.12f,
        Release = seconds * 0.5f,
        Gain = 0.6f,
        Pulse = 1f,
        Noise = 0.1f,
        PitchStart = pitchStart,
        PitchEnd = pitchEnd,
        Vibrato = 0.04f,
        VibratoRate = 4f,
        Filter = PatchFilter.Formant,

        // "Oh" sinking into "oo".
        F1 = 450f,
        F2 = 850f,
        F3 = 2400f,
        FilterStart = 1f,
        FilterEnd = 0.75f,
        Q = 5f,
    };

    /// <summary>
    /// Decay and release are shares of the length, so a longer splat keeps its shape: 0.3 gives
    /// 0.105 and 0.15.
    /// </summary>
    private static SoundPatch Splat(float from, float to, float seconds) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = 0.004f,
        Release = seconds * 0.5f,
        Decay = seconds * 0.35f,
        Gain = 0.8f,
        Noise = 1f,
        Tone = 0.4f,
        Wave = Waveform.Sine,
        PitchStart = 120f,
        PitchEnd = 60f,
        Filter = PatchFilter.LowPass,
        FilterStart = from,
        FilterEnd = to,
        Q = 2f,
    };

    /// <summary>
    /// One shift moves the pitch and the two lower formants together, while F3 stays put. At 1.1
    /// the pitch runs from 220 to 143 and F1 is 770.
    /// </summary>
    private static SoundPatch Sigh(float shift, float seconds) => new()
    {
        Bus = AudioBus.Effects,
        Duration = seconds,
        Attack = 0.15f,
        Release = seconds * 0.6f,
        Gain = 0.5f,
        Noise = 1f,
        Pulse = 0.3f,
        PitchStart = 200f * shift,
        PitchEnd = 130f * shift,
        Filter = PatchFilter.Formant,
        F1 = 700f * shift,
        F2 = 1100f * shift,
        F3 = 2500f,
        FilterStart = 1f,
        FilterEnd = 0.8f,
        Q = 3f,
    };

    /// <summary>
    /// The band drops much further than in Click, to 0.4 of its centre: 1400 ends at 560.
    /// </summary>
    private static SoundPatch Pop(float centre) => new()
    {
        Bus = AudioBus.Effects,
        Duration = 0.12f,
        Attack = 0.001f,
        Release = 0.05f,
        Decay = 0.03f,
        Gain = 0.8f,
        Noise = 1f,
        Tone = 0.5f,
        Wave = Waveform.Sine,
        PitchStart = 260f,
        PitchEnd = 90f,
        Filter = PatchFilter.BandPass,
        FilterStart = centre,
        FilterEnd = centre * 0.4f,
        Q = 1.5f,
    };

    /// <summary>
    /// Shares the Unscaled setting with NextChime, the other interface sound. The band stays at its
    /// centre, which is the only difference between variants.
    /// </summary>
    private static SoundPatch UiClick(float centre) => new()
    {
        Bus = AudioBus.Effects,
        Unscaled = true,
        Duration = 0.035f,
        Attack = 0.0005f,
        Release = 0.015f,
        Decay = 0.008f,
        Gain = 0.35f,
        Noise = 0.6f,
        Tone = 0.5f,
        Wave = Waveform.Sine,
        PitchStart = 1800f,
        PitchEnd = 1400f,
        Filter = PatchFilter.BandPass,
        FilterStart = centre,
        FilterEnd = centre,
        Q = 3f,
    };
}
