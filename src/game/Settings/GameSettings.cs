using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Settings;

/// <summary>How the window paces its frames, as the player picks it.</summary>
public enum FramePacing
{
    Sixty,
    MonitorRefresh,
    Thirty,
}

/// <summary>
/// The player's settings, each kept in the store under a key of its own and taking effect as it is set. The sound's
/// live in the engine's mixer (this only reads and sets them there); the display's are for the host to carry out,
/// which it notices by <see cref="Version"/> changing, so that it need not read the store every frame.
/// </summary>
public sealed class GameSettings
{
    public const string FullScreenKey = "FullScreen";
    public const string FrameRateKey = "FrameRate";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string ShowFpsKey = "ShowFps";

    /// <summary>The step a volume moves by from the keyboard, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>What resetting the progress forgets: where the player is in the level cycle and whether onboarding is done.</summary>
    public static readonly string[] ProgressKeys = [GameManager.LevelIndexKey, GameManager.LevelsCompletedKey, GameViewController.OBDoneKey];

    /// <summary>
    /// What each settings key may hold. Anything else in the file is damage (a hand edit, a newer version's value): it is
    /// replaced by the key's default when the store opens, and the other keys stay.
    /// </summary>
    public static readonly StoreKey[] StoredKeys =
    [
        StoreKey.WholeNumber(AudioService.MasterKey, 100, 0, 100),
        StoreKey.WholeNumber(AudioService.EffectsKey, 100, 0, 100),
        StoreKey.WholeNumber(AudioService.AmbienceKey, 100, 0, 100),
        StoreKey.WholeNumber(AudioService.MusicKey, 80, 0, 100),
        StoreKey.WholeNumber(AudioService.MutedKey, 0, 0, 1),
        StoreKey.WholeNumber(FullScreenKey, 0, 0, 1),
        StoreKey.WholeNumber(FrameRateKey, (int)FramePacing.Sixty, 0, (int)FramePacing.Thirty),
        StoreKey.WholeNumber(ReducedMotionKey, 0, 0, 1),
        StoreKey.WholeNumber(ShowFpsKey, 0, 0, 1),
    ];

    private readonly GameEngine engine;

    private GameSettings(GameEngine engine) => this.engine = engine;

    /// <summary>Goes up by one with every change, so a reader can tell that something changed without comparing each setting.</summary>
    public int Version { get; private set; }

    /// <summary>The engine's settings, made on first use.</summary>
    public static GameSettings Of(GameEngine engine) => engine.GetService(static e => new GameSettings(e));

    /// <summary>A volume in percent, 0 to 100: the master's when <paramref name="bus"/> is null.</summary>
    public int GetVolume(AudioBus? bus)
    {
        var mixer = Audio.Mixer;
        return (int)MathF.Round((bus is { } b ? mixer.GetVolume(b) : mixer.MasterVolume) * 100f);
    }

    public void SetVolume(AudioBus? bus, int percent)
    {
        Audio.SetVolume(bus, Math.Clamp(percent, 0, 100) / 100f);
        Version++;
    }

    public bool Muted
    {
        get => Audio.Mixer.Muted;
        set
        {
            Audio.SetMuted(value);
            Version++;
        }
    }

    public bool FullScreen
    {
        get => Flag(FullScreenKey);
        set => SetFlag(FullScreenKey, value);
    }

    public FramePacing FrameRate
    {
        get => engine.Store.GetInt(FrameRateKey, 0) is var n && n is >= 0 and <= (int)FramePacing.Thirty ? (FramePacing)n : FramePacing.Sixty;
        set => SetInt(FrameRateKey, (int)value);
    }

    /// <summary>No camera shake, and a chase that turns more gently.</summary>
    public bool ReducedMotion
    {
        get => Flag(ReducedMotionKey);
        set => SetFlag(ReducedMotionKey, value);
    }

    public bool ShowFps
    {
        get => Flag(ShowFpsKey);
        set => SetFlag(ShowFpsKey, value);
    }

    /// <summary>Forgets the progress; the settings stay. The caller reloads the game scene, which then starts from the first level.</summary>
    public void ResetProgress()
    {
        foreach (var key in ProgressKeys)
        {
            engine.Store.DeleteKey(key);
        }

        Version++;
    }

    private AudioService Audio => AudioService.For(engine);

    private bool Flag(string key) => engine.Store.GetInt(key, 0) != 0;

    private void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    private void SetInt(string key, int value)
    {
        engine.Store.SetInt(key, value);
        Version++;
    }
}
