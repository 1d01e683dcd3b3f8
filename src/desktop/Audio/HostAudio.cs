using System.Diagnostics;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Game.Settings;

namespace Tracklayer.Desktop.Audio;

/// <summary>
/// The host's side of the sound: the stored settings and --mute, the M key, and where the mix goes. A window plays it
/// on the device when there is one; a headless run, or a window without a device, renders it by the game clock, and
/// only when --audio-out wants it (nothing else would hear it).
/// </summary>
internal sealed class HostAudio : IDisposable
{
    public const string NoDeviceMessage = "Sound: no playback device, the game plays silently.";
    public const string DeviceMessage = "Sound: playing on the default device, 48000 Hz stereo.";

    private readonly GameEngine engine;
    private readonly RaylibAudioPort? port;
    private readonly StreamFeeder? feeder;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    private HostAudio(GameEngine engine, RaylibAudioPort? port)
    {
        this.engine = engine;
        this.port = port;
        if (port is not null)
        {
            feeder = new StreamFeeder(port, Service.Mixer);
        }
    }

    public AudioService Service => AudioService.For(engine);

    /// <summary>Whether the device stream is open and playing.</summary>
    public bool DevicePlaying => port?.IsPlaying ?? false;

    /// <summary>Call once the store is ready and before the first step.</summary>
    public static HostAudio Start(GameEngine engine, HostOptions options, bool window)
    {
        var service = AudioService.For(engine);
        service.LoadSettings(engine.Store);
        if (options.Mute)
        {
            service.Mixer.Muted = true;
        }

        RaylibAudioPort? port = null;
        if (window)
        {
            port = RaylibAudioPort.TryOpen();
            if (port is null)
            {
                engine.Log.Warning(NoDeviceMessage);
            }
            else
            {
                engine.Log.Info(DeviceMessage);
                service.MarkDeviceRunning();
            }
        }

        if (port is null && service.Mixer.Tap is not null)
        {
            service.PaceByGameClock(new NullAudioSink());
        }

        return new HostAudio(engine, port);
    }

    /// <summary>Reads this frame's keys (already reported to the engine) before it steps.</summary>
    public void BeforeStep()
    {
        if (engine.Input.GetKeyDown(Key.M))
        {
            // Through the settings, so that a settings page showing at the time shows it too.
            var settings = GameSettings.Of(engine);
            settings.Muted = !settings.Muted;
        }
    }

    /// <summary>Refills what the device played since the last frame.</summary>
    public void AfterStep() => feeder?.Pump(clock.Elapsed.TotalSeconds);

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesPlayed => feeder?.FramesFed ?? 0;

    public void Dispose() => port?.Dispose();
}
