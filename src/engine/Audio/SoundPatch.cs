namespace Tracklayer.Engine.Audio;

/// <summary>The oscillator shape of a patch's tone.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
}

/// <summary>How a patch's sources are filtered.</summary>
public enum PatchFilter
{
    None,

    /// <summary>One band-pass whose centre moves from <see cref="SoundPatch.FilterStart"/> to <see cref="SoundPatch.FilterEnd"/>.</summary>
    BandPass,

    /// <summary>Three band-passes at the formants: a voice's vowel.</summary>
    Formant,

    LowPass,
}

/// <summary>
/// Everything a one-shot sound is made of: its sources (noise, a tone, a glottal pulse), its filter and sweep, its
/// envelope and its place in the stereo field. A value, so a variant is a copy with a few fields changed.
/// </summary>
public readonly record struct SoundPatch
{
    public AudioBus Bus { get; init; }

    /// <summary>Plays on the unscaled clock (the UI): heard while the game is paused.</summary>
    public bool Unscaled { get; init; }

    /// <summary>Seconds before the sound starts (a fanfare's later notes).</summary>
    public float Delay { get; init; }

    /// <summary>Seconds from the start to the end of the release.</summary>
    public float Duration { get; init; }

    public float Attack { get; init; }

    /// <summary>Seconds of the closing linear fade, inside <see cref="Duration"/>.</summary>
    public float Release { get; init; }

    /// <summary>Time constant of an exponential decay after the attack, in seconds; 0 holds the level.</summary>
    public float Decay { get; init; }

    public float Gain { get; init; }

    public float Noise { get; init; }

    public float Tone { get; init; }

    /// <summary>A buzz like the vocal folds' (a softened saw), for the voices.</summary>
    public float Pulse { get; init; }

    public Waveform Wave { get; init; }

    public float PitchStart { get; init; }

    public float PitchEnd { get; init; }

    /// <summary>Depth of the pitch wobble as a fraction of the pitch.</summary>
    public float Vibrato { get; init; }

    public float VibratoRate { get; init; }

    public PatchFilter Filter { get; init; }

    public float FilterStart { get; init; }

    public float FilterEnd { get; init; }

    /// <summary>The filter goes from start to end and back again over the sound (a whoosh's rise and fall).</summary>
    public bool Arch { get; init; }

    public float Q { get; init; }

    public float F1 { get; init; }

    public float F2 { get; init; }

    public float F3 { get; init; }

    public float PanStart { get; init; }

    public float PanEnd { get; init; }

    /// <summary>Swings of the pan from side to side per second (a spiral), around the moving pan.</summary>
    public float PanWobble { get; init; }
}
