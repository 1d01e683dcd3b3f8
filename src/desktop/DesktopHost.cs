using System.Diagnostics;
using Raylib_cs;
using Tracklayer.Desktop.Audio;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Desktop.Replay;
using Tracklayer.Desktop.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop;

/// <summary>
/// The window: one engine step per frame with this frame's input, then the drawing. Runs until the window is
/// closed, the game quits, or the frame count given on the command line is reached.
/// </summary>
internal sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Tracklayer";

    private readonly GameEngine engine;
    private readonly HostOptions options;
    private readonly TextWriter error;
    private readonly InputTape tape;
    private readonly RaylibInput input = new();
    private readonly FramePacer pacer = new();
    private DisplaySettings display = null!;
    private bool vsyncOn;
    private (int Width, int Height) reportedSize;

    private DesktopHost(GameEngine engine, HostOptions options, TextWriter error, InputTape tape)
    {
        this.engine = engine;
        this.options = options;
        this.error = error;
        this.tape = tape;
    }

    public static int Run(GameEngine engine, HostOptions options, TextWriter error, InputTape? tape = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden: the monitor's size is known only once the window exists, and it shows once it fits.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("error: the window could not be opened (see the messages above). Try --headless, or run under xvfb-run -a.");
            return Launcher.Failure;
        }

        WindowFit.FitFirstWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        try
        {
            // Escape belongs to the game; only the window's close button closes the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var fonts = HostFonts.Load(engine.Log);

            // The renderers and the portrait picture hold GL objects: they go before the window does, and the pictures
            // the two renderers share go after both.
            using var textures = new TextureCache();
            using var scene = new SceneRenderer(textures);
            using var ui = new UiRenderer(warn: message => engine.Log.Warning(message), textures: textures);
            using var portrait = new PortraitView();
            return new DesktopHost(engine, options, error, tape ?? InputTape.None).Loop(fonts, textures, scene, ui, portrait);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(HostFonts fonts, TextureCache textures, SceneRenderer scene, UiRenderer ui, PortraitView portrait)
    {
        engine.Scenes.LoadImmediately(GameSetup.FirstScene(engine, options));
        display = DisplaySettings.Start(engine);
        using var audio = HostAudio.Start(engine, options, window: true);
        var session = new GameSession(engine, options, Console.Out);
        var habits = new PlayerHabits(engine, options, error);
        var monkey = options.Monkey ? new MonkeyPlayer(engine, session.Watcher, engine.Random.CurrentSeed) : null;
        var clock = Stopwatch.StartNew();
        var lastFrameAt = clock.Elapsed;
        var exitCode = 0;
        var fontsToLoad = true;
        for (var frame = 1; ; frame++)
        {
            var closeAsked = Raylib.WindowShouldClose() || engine.App.QuitRequested;

            // Closing still draws one more frame when a screenshot is wanted: the picture is of that last frame.
            if (closeAsked && options.ScreenshotPath is null)
            {
                break;
            }

            var isLast = closeAsked || frame == options.Frames;

            ApplyDisplaySettings();
            var height = Raylib.GetScreenHeight();
            var now = clock.Elapsed;
            var dt = options.FixedDt ?? (float)(now - lastFrameAt).TotalSeconds;
            lastFrameAt = now;
            if (tape.Replaying)
            {
                // The recording is the input and the clock; the window only shows what it does.
                if (!tape.TryFeed(engine, out dt))
                {
                    break;
                }

                isLast |= tape.AtEnd;
            }
            else
            {
                input.Report(engine, height, reportPointer: session.Player is null);
            }

            session.BeforeStep();
            monkey?.Feed();
            habits.BeforeStep(engine.Input.PointerHeld);
            audio.BeforeStep();

            engine.Step(dt);
            audio.AfterStep();
            tape.AfterStep(engine, dt);
            session.AfterStep();
            if (session.Done)
            {
                isLast = true;
            }

            Raylib.BeginDrawing();
            var width = Raylib.GetScreenWidth();
            if (Camera.AllOf(engine).Count == 0 && Canvas.AllOf(engine).Count == 0)
            {
                BootView.Draw(engine, fonts, width, height);
            }
            else
            {
                Raylib.ClearBackground(ui.LetterboxColor);
                portrait.Draw(scene, engine, width, height);
                ui.Draw(engine);
                textures.EndFrame();
            }

            habits.AfterDraw();

            if (isLast && options.ScreenshotPath is { } path && !Screenshot.Save(path, error))
            {
                exitCode = Launcher.Failure;
            }

            // After the first frame, one typeface bake a frame until all are in: none is left for a screen's first show.
            if (frame > 1 && fontsToLoad)
            {
                fontsToLoad = ui.LoadNextFont();
            }

            session.AfterDraw();
            Raylib.EndDrawing();
            if (session.Timed)
            {
                GpuFinish.Wait();
            }

            session.FrameDone();
            if (isLast)
            {
                break;
            }

            pacer.Wait();
        }

        display.Save();
        session.WriteStats();
        return exitCode;
    }

    /// <summary>Carries out what the game asked of the display and tells it what the window really is.</summary>
    private void ApplyDisplaySettings()
    {
        if (engine.Screen.TakeResolutionRequest() is { } request)
        {
            Raylib.SetWindowSize(request.Width, request.Height);
        }

        // A rate given on the command line outranks the player's setting, which outranks the game's own.
        var setting = options.FrameRate ?? display.Apply();
        pacer.Rate = setting.PerSecond;
        if (setting.VSync != vsyncOn)
        {
            vsyncOn = setting.VSync;
            if (vsyncOn)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != reportedSize && size.Item1 > 0 && size.Item2 > 0)
        {
            engine.Screen.SetSize(size.Item1, size.Item2);
            reportedSize = size;
        }

        // A replay is the recording's input alone: the window losing focus while it plays must not open the menu.
        engine.App.IsFocused = tape.Replaying || Raylib.IsWindowFocused();
    }
}
