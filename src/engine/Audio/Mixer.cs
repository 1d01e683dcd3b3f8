using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Audio;

/// <summary>
/// Sums every voice into three buses and the buses into one stereo mix at <see cref="SampleRate"/>, limited so that no
/// sample passes <see cref="SoftLimiter.Ceiling"/>. Nothing here reads a clock: what it renders depends only on its
/// seed, the calls made on it and how many frames are asked for, so an offline render sounds like the live one.
/// </summary>
/// <remarks>
/// Voices on the scaled clock (everything but the UI) stop while <see cref="Paused"/> is set, after a fade of a few
/// milliseconds, and carry on where they were when it is cleared; the music goes on, faintly.
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = 48000;

    /// <summary>The most one-shots that sound at once; a new one past that takes the place of the oldest.</summary>
    public const int VoiceCount = 48;

    private const int Block = 256;
    private const int BusCount = 3;
    private const float PausedMusic = 0.3f;

    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly long[] startedAt = new long[VoiceCount];
    private readonly List<LoopVoice> loops = [];
    private readonly List<(IAudioGenerator Generator, AudioBus Bus)> generators = [];
    private readonly float[][] scaled = new float[BusCount * 2][];
    private readonly float[][] unscaled = new float[BusCount * 2][];
    private readonly float[] mixLeft = new float[Block];
    private readonly float[] mixRight = new float[Block];
    private readonly float[] tapBuffer = new float[Block * 2];
    private readonly float[] busVolume = [1f, 1f, 1f];
    private readonly float[] busPeak = new float[BusCount];
    private readonly SoftLimiter limiter = new(SampleRate);
    private long started;
    private float scaledFade = 1f;
    private float musicGain = 1f;
    private float masterGain = 1f;
    private float duck;
    private int duckSamples;

    public Mixer(int seed)
    {
        // The mixer's own stream: the sound's draws never move the engine's shared generator, so a recorded ride
        // replays the same with sound on or off.
        Random = new EngineRandom(seed ^ 0x5A17D00D);
        for (var i = 0; i < VoiceCount; i++)
        {
            voices[i] = new Voice();
        }

        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = new float[Block];
            unscaled[i] = new float[Block];
        }
    }

    /// <summary>The sound's own generator, for picking variants and jitter.</summary>
    public EngineRandom Random { get; }

    /// <summary>Silences the scaled voices (the game is paused); the UI and, faintly, the music go on.</summary>
    public bool Paused { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>Gets every rendered frame after the limiter and before the master volume and mute: the run's mix.</summary>
    public IAudioSink? Tap { get; set; }

    /// <summary>One-shots started so far.</summary>
    public long VoicesStarted => started;

    /// <summary>Frames rendered so far.</summary>
    public long RenderedFrames { get; private set; }

    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                n += v.Active ? 1 : 0;
            }

            return n;
        }
    }

    public float GetVolume(AudioBus bus) => busVolume[(int)bus];

    public void SetVolume(AudioBus bus, float volume) => busVolume[(int)bus] = Math.Clamp(volume, 0f, 1f);

    /// <summary>The loudest sample of the bus (after its volume) in the last <see cref="Render"/>.</summary>
    public float LastPeak(AudioBus bus) => busPeak[(int)bus];

    /// <summary>Starts a one-shot; past <see cref="VoiceCount"/> the oldest voice makes way.</summary>
    public void Play(in SoundPatch patch)
    {
        var slot = -1;
        for (var i = 0; i < VoiceCount; i++)
        {
            if (!voices[i].Active)
            {
                slot = i;
                break;
            }

            if (slot < 0 || startedAt[i] < startedAt[slot])
            {
                slot = i;
            }
        }

        voices[slot].Start(patch, Random.NextUInt(), SampleRate);
        startedAt[slot] = ++started;
    }

    /// <summary>A continuous voice that plays until <see cref="RemoveLoop"/>; its owner steers it every frame.</summary>
    public LoopVoice AddLoop(LoopKind kind, AudioBus bus)
    {
        var loop = new LoopVoice(kind, bus, Random.NextUInt(), SampleRate);
        loops.Add(loop);
        return loop;
    }

    public void RemoveLoop(LoopVoice loop) => loops.Remove(loop);

    /// <summary>Lets a continuous voice fade out over its smoothing time, then removes it: no click at a scene's end.</summary>
    public void ReleaseLoop(LoopVoice loop) => loop.Release();

    public int LoopCount => loops.Count;

    public int GeneratorCount => generators.Count;

    public void AddGenerator(IAudioGenerator generator, AudioBus bus) => generators.Add((generator, bus));

    public void RemoveGenerator(IAudioGenerator generator) => generators.RemoveAll(g => ReferenceEquals(g.Generator, generator));

    /// <summary>Lowers the music by <paramref name="depth"/> (0 to 1) for a while, under a big moment.</summary>
    public void Duck(float depth, float seconds)
    {
        duck = Math.Max(duck, Math.Clamp(depth, 0f, 1f));
        duckSamples = Math.Max(duckSamples, (int)(seconds * SampleRate));
    }

    /// <summary>Ends every one-shot at once (a scene is replaced).</summary>
    public void StopAll()
    {
        foreach (var v in voices)
        {
            v.Stop();
        }
    }

    /// <summary>Renders the next frames, interleaved stereo, into <paramref name="interleaved"/> (its length is twice the frame count).</summary>
    public void Render(Span<float> interleaved)
    {
        for (var b = 0; b < BusCount; b++)
        {
            busPeak[b] = 0f;
        }

        var frames = interleaved.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(Block, frames - done);
            RenderBlock(n);
            var output = interleaved.Slice(done * 2, n * 2);
            for (var i = 0; i < n; i++)
            {
                tapBuffer[2 * i] = mixLeft[i];
                tapBuffer[(2 * i) + 1] = mixRight[i];
            }

            Tap?.Write(tapBuffer.AsSpan(0, n * 2));

            var master = Muted ? 0f : Math.Clamp(MasterVolume, 0f, 1f);
            for (var i = 0; i < n; i++)
            {
                // A few milliseconds to a new master level: mute and unmute without a click.
                masterGain += (master - masterGain) * 0.005f;
                output[2 * i] = mixLeft[i] * masterGain;
                output[(2 * i) + 1] = mixRight[i] * masterGain;
            }

            done += n;
        }

        RenderedFrames += frames;
    }

    private void RenderBlock(int n)
    {
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i].AsSpan(0, n).Clear();
            unscaled[i].AsSpan(0, n).Clear();
        }

        var fadeTarget = Paused ? 0f : 1f;
        var fadeFrom = scaledFade;

        // About 5 ms from sound to silence or back.
        var fadeTo = fadeTarget > fadeFrom ? MathF.Min(1f, fadeFrom + (n / 240f)) : MathF.Max(0f, fadeFrom - (n / 240f));
        var scaledRuns = fadeFrom > 0f || fadeTo > 0f;
        for (var v = 0; v < VoiceCount; v++)
        {
            var voice = voices[v];
            if (!voice.Active || (!voice.Unscaled && !scaledRuns))
            {
                continue;
            }

            var target = voice.Unscaled ? unscaled : scaled;
            var bus = (int)voice.Bus;
            voice.Render(target[2 * bus].AsSpan(0, n), target[(2 * bus) + 1].AsSpan(0, n));
        }

        if (scaledRuns)
        {
            for (var l = loops.Count - 1; l >= 0; l--)
            {
                var loop = loops[l];
                var bus = (int)loop.Bus;
                loop.Render(scaled[2 * bus].AsSpan(0, n), scaled[(2 * bus) + 1].AsSpan(0, n));
                if (loop.Finished)
                {
                    loops.RemoveAt(l);
                }
            }
        }

        for (var g = generators.Count - 1; g >= 0; g--)
        {
            var (generator, bus) = generators[g];
            if (!generator.Render(unscaled[2 * (int)bus].AsSpan(0, n), unscaled[(2 * (int)bus) + 1].AsSpan(0, n)))
            {
                generators.RemoveAt(g);
            }
        }

        if (duckSamples > 0)
        {
            duckSamples = Math.Max(0, duckSamples - n);
        }
        else
        {
            duck = 0f;
        }

        var musicTarget = busVolume[(int)AudioBus.Music] * (Paused ? PausedMusic : 1f) * (1f - duck);
        mixLeft.AsSpan(0, n).Clear();
        mixRight.AsSpan(0, n).Clear();
        for (var b = 0; b < BusCount; b++)
        {
            var sl = scaled[2 * b];
            var sr = scaled[(2 * b) + 1];
            var ul = unscaled[2 * b];
            var ur = unscaled[(2 * b) + 1];
            var isMusic = b == (int)AudioBus.Music;
            var volume = busVolume[b];
            var peak = busPeak[b];
            for (var i = 0; i < n; i++)
            {
                var fade = fadeFrom + ((fadeTo - fadeFrom) * i / n);
                if (isMusic)
                {
                    musicGain += (musicTarget - musicGain) * 0.0005f;
                    volume = musicGain;
                }

                var l = ((sl[i] * fade) + ul[i]) * volume;
                var r = ((sr[i] * fade) + ur[i]) * volume;
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
                mixLeft[i] += l;
                mixRight[i] += r;
            }

            busPeak[b] = peak;
        }

        scaledFade = fadeTo;
        limiter.Process(mixLeft.AsSpan(0, n), mixRight.AsSpan(0, n));
    }
}
