using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Audio;

/// <summary>
/// The engine's sound: one mixer per engine, its settings kept in the store, and the pause followed from the clock.
/// A host either pulls frames from <see cref="Mixer"/> as its device consumes them, or lets the service render by the
/// game clock (<see cref="PaceByGameClock"/>): then each frame renders exactly the frames its unscaled time covers.
/// </summary>
public sealed class AudioService : IEngineSystem
{
    public const string MasterKey = "VolumeMaster";
    public const string EffectsKey = "VolumeEffects";
    public const string AmbienceKey = "VolumeAmbience";
    public const string MusicKey = "VolumeMusic";
    public const string MutedKey = "Muted";

    private const int ChunkFrames = 1024;

    private readonly GameEngine engine;
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private IAudioSink? pacedSink;
    private double clockSeconds;

    private AudioService(GameEngine engine)
    {
        this.engine = engine;
        Mixer = new Mixer(engine.Random.CurrentSeed);
        engine.AddSystem(FramePhase.AfterLateUpdate, this);
    }

    public Mixer Mixer { get; }

    /// <summary>Whether frames are being rendered at all: by a device, or by the game clock.</summary>
    public bool Running { get; private set; }

    /// <summary>The engine's sound service, made on first use.</summary>
    public static AudioService For(GameEngine engine) => engine.GetService(static e => new AudioService(e));

    /// <summary>A device is pulling frames from the mixer; sound components may make their voices.</summary>
    public void MarkDeviceRunning() => Running = true;

    /// <summary>Renders the frames each engine step covers into <paramref name="sink"/>, from the next step on.</summary>
    public void PaceByGameClock(IAudioSink sink)
    {
        pacedSink = sink;
        clockSeconds = 0d;
        Running = true;
    }

    /// <summary>Reads the volumes and the mute from the store (defaults: full volume, music a little lower, not muted).</summary>
    public void LoadSettings(IStore store)
    {
        Mixer.MasterVolume = Percent(store, MasterKey, 100);
        Mixer.SetVolume(AudioBus.Effects, Percent(store, EffectsKey, 100));
        Mixer.SetVolume(AudioBus.Ambience, Percent(store, AmbienceKey, 100));
        Mixer.SetVolume(AudioBus.Music, Percent(store, MusicKey, 80));
        Mixer.Muted = store.GetInt(MutedKey, 0) != 0;
    }

    /// <summary>Sets and stores the mute.</summary>
    public void SetMuted(bool muted)
    {
        Mixer.Muted = muted;
        engine.Store.SetInt(MutedKey, muted ? 1 : 0);
    }

    /// <summary>Sets and stores a volume (0 to 1): the master's when <paramref name="bus"/> is null.</summary>
    public void SetVolume(AudioBus? bus, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (bus is { } b)
        {
            Mixer.SetVolume(b, volume);
        }
        else
        {
            Mixer.MasterVolume = volume;
        }

        var key = bus switch
        {
            AudioBus.Effects => EffectsKey,
            AudioBus.Ambience => AmbienceKey,
            AudioBus.Music => MusicKey,
            _ => MasterKey,
        };
        engine.Store.SetInt(key, (int)MathF.Round(volume * 100f));
    }

    void IEngineSystem.Run(GameEngine e)
    {
        Mixer.Paused = e.Time.TimeScale == 0f;
        if (pacedSink is null)
        {
            return;
        }

        var before = (long)Math.Round(clockSeconds * Mixer.SampleRate);
        clockSeconds += e.Time.UnscaledDeltaTime;
        var owed = (long)Math.Round(clockSeconds * Mixer.SampleRate) - before;
        while (owed > 0)
        {
            var n = (int)Math.Min(owed, ChunkFrames);
            var span = chunk.AsSpan(0, n * 2);
            Mixer.Render(span);
            pacedSink.Write(span);
            owed -= n;
        }
    }

    private static float Percent(IStore store, string key, int fallback) => Math.Clamp(store.GetInt(key, fallback), 0, 100) / 100f;
}
