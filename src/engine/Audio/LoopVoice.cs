namespace Tracklayer.Engine.Audio;

/// <summary>What a continuous voice is made of.</summary>
public enum LoopKind
{
    /// <summary>Noise through two band-passes (the centre and an overtone of it), with slow gusts: wind.</summary>
    Wind,

    /// <summary>Noise in a band above the cut-off, with sparse crackles: the sparks' hiss.</summary>
    Hiss,
}

/// <summary>
/// A sound that runs for as long as it is wanted, steered every frame by its owner through targets that it follows
/// smoothly (a fraction of a second), so a jump in the game's state never clicks.
/// </summary>
public sealed class LoopVoice
{
    private const int ControlInterval = 32;

    private readonly float sampleRate;
    private Biquad bandA;
    private Biquad bandB;
    private Biquad shelf;
    private Biquad top;
    private NoiseSource noise;
    private float gain;
    private float centre;
    private float gust;
    private float gustTarget;
    private int gustCountdown;
    private int age;

    internal LoopVoice(LoopKind kind, AudioBus bus, uint seed, float sampleRate)
    {
        Kind = kind;
        Bus = bus;
        noise = new NoiseSource(seed);
        this.sampleRate = sampleRate;
        centre = kind == LoopKind.Hiss ? 5000f : 300f;
        Centre = centre;
    }

    public LoopKind Kind { get; }

    public AudioBus Bus { get; }

    /// <summary>Linear level the voice moves to.</summary>
    public float Gain { get; set; }

    /// <summary>Filter centre (wind) or cut-off (hiss) in hertz that the voice moves to.</summary>
    public float Centre { get; set; }

    public float Q { get; set; } = 1.2f;

    public float Pan { get; set; }

    /// <summary>Depth of the slow random swell, 0 to 1.</summary>
    public float Gusts { get; set; }

    /// <summary>Crackles per second riding on a hiss.</summary>
    public float Crackle { get; set; }

    /// <summary>Seconds to go most of the way to a new target.</summary>
    public float Smoothing { get; set; } = 0.25f;

    /// <summary>The level the voice has reached (not its target): what a listener hears now.</summary>
    public float CurrentGain => gain;

    /// <summary>Released and faded to nothing: the mixer drops it.</summary>
    internal bool Finished => released && gain < 1e-5f;

    private bool released;

    internal void Release()
    {
        released = true;
        Gain = 0f;
    }

    internal void Render(Span<float> left, Span<float> right)
    {
        var follow = 1f - MathF.Exp(-1f / (MathF.Max(Smoothing, 0.001f) * sampleRate));
        var angle = (Math.Clamp(Pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        var toLeft = MathF.Cos(angle);
        var toRight = MathF.Sin(angle);
        var crackleChance = Crackle / sampleRate;
        for (var i = 0; i < left.Length; i++)
        {
            if (age % ControlInterval == 0)
            {
                UpdateControls(follow);
            }

            age++;
            gain += ((released ? 0f : Gain) - gain) * follow;
            if (gain < 1e-5f && Gain <= 0f)
            {
                continue;
            }

            var white = noise.Next();
            float s;
            if (Kind == LoopKind.Wind)
            {
                s = bandA.Process(white) + (0.45f * bandB.Process(white));
            }
            else
            {
                s = top.Process(shelf.Process(white)) * 0.6f;
                if (crackleChance > 0f && noise.Chance() < crackleChance)
                {
                    s += 0.9f * white;
                }
            }

            s *= gain * (1f + (Gusts * gust));
            left[i] += s * toLeft;
            right[i] += s * toRight;
        }
    }

    private void UpdateControls(float follow)
    {
        // The centre follows per block: the filters take new coefficients per block, not per sample.
        var blockFollow = 1f - MathF.Pow(1f - follow, ControlInterval);
        centre += (Centre - centre) * blockFollow;

        if (--gustCountdown <= 0)
        {
            // A new gust level every 0.2 to 0.6 s, reached smoothly: bounded random steps, never a plain sine.
            gustTarget = (noise.Chance() * 2f) - 1f;
            gustCountdown = (int)((0.2f + (0.4f * noise.Chance())) * sampleRate / ControlInterval);
        }

        gust += (gustTarget - gust) * 0.02f;
        var swayed = centre * (1f + (0.25f * Gusts * gust));
        if (Kind == LoopKind.Wind)
        {
            bandA.SetBandPass(swayed, Q, sampleRate);
            bandB.SetBandPass(swayed * 2.3f, Q * 1.5f, sampleRate);
        }
        else
        {
            shelf.SetHighPass(swayed, 0.7f, sampleRate);

            // A sizzle, not a full-band hiss: nothing above about twice the cut-off.
            top.SetLowPass(swayed * 2.2f, 0.7f, sampleRate);
        }
    }
}
