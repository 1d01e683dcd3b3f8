using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tracklayer.Desktop.Audio;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Desktop.Replay;
using Tracklayer.Desktop.RideCard;
using Tracklayer.Desktop.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace Tracklayer.Desktop;

/// <summary>
/// The window as a host's part: its size and focus told to the engine, its keys, the drawing and the pacing around
/// each <see cref="HostFrame"/>. Runs until the window is closed, the game quits, or the frame count given on the
/// command line is reached.
/// </summary>
internal sealed class DesktopHost : IHostWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Tracklayer";

    private readonly GameEngine engine;
    private readonly HostOptions options;
    private readonly TextWriter error;
    private readonly HostFonts fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly FramePacer pacer = new();
    private readonly PlayerHabits habits;
    private GameSession? session;
    private RideCards? cards;
    private DisplaySettings display = null!;
    private bool replaying;
    private bool vsyncOn;
    private (int Width, int Height) reportedSize;
    private int framesDrawn;
    private bool fontsToLoad = true;
    private int exitCode;

    private DesktopHost(GameEngine engine, HostOptions options, TextWriter error, HostFonts fonts, TextureCache textures, SceneRenderer scene, UiRenderer ui)
    {
        this.engine = engine;
        this.options = options;
        this.error = error;
        this.fonts = fonts;
        this.textures = textures;
        this.scene = scene;
        this.ui = ui;
        habits = new PlayerHabits(engine, options, error);
    }

    /// <summary>Runs the game in <paramref name="window"/>, opened hidden, which shows once it fits its monitor.</summary>
    public static int Run(DesktopWindow window, GameStart start, HostOptions options, TextWriter error)
    {
        var engine = start.Engine;
        window.Show();

        // Escape belongs to the game; only the window's close button closes the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        using var fonts = HostFonts.Load(engine.Log);

        // The renderers hold GL objects: they go before the window does, and the pictures the two renderers share
        // go after both.
        using var textures = new TextureCache();
        using var scene = new SceneRenderer(textures);

        // The window is cleared to the letterbox colour under the portrait picture each frame: bars drawn over that
        // would only shade the same pixels again.
        using var ui = new UiRenderer(warn: message => engine.Log.Warning(message), textures: textures) { DrawLetterbox = false };
        var levels = start.Levels ?? throw new InvalidOperationException("The first scene is built before the window runs.");
        return new DesktopHost(engine, options, error, fonts, textures, scene, ui).Play(start.Tape, levels);
    }

    /// <summary>
    /// Readies what the first frame would otherwise make on the window's thread and needs no window: the key tables
    /// (reflection over two enumerations, milliseconds the first time). Any thread; once is enough.
    /// </summary>
    public static void WarmUp()
    {
        RuntimeHelpers.RunClassConstructor(typeof(KeyMap).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(KeyboardFeed).TypeHandle);
    }

    /// <param name="levels">The level recorder the first scene was built with.</param>
    private int Play(InputTape tape, LevelRecorder levels)
    {
        display = DisplaySettings.Start(engine);
        replaying = tape.Replaying;
        using var audio = HostAudio.Start(engine, options, window: true);
        var run = new GameSession(engine, options, Console.Out, levels);
        session = run;
        using var rideCards = new RideCards(engine, run.Watcher, options.DataDir, error, recording: () => levels.Current?.ToBytes());
        cards = rideCards;

        // The recording is the input and the clock; the window only shows what it does.
        var players = tape.Replaying ? HostPlayers.None : HostPlayers.For(engine, options, run.Watcher);
        IFrameInput input = tape.Replaying ? new RecordedInput(tape) : new WindowInput(options.FixedDt, reportPointer: players.Autoplayer is null);
        using var frame = new HostFrame(engine, options, run, tape, audio, input, players, this);
        frame.RunToEnd();
        display.Save();
        run.WriteStats(players.Autoplayer?.Menu.Completed ?? 0);
        return exitCode;
    }

    public bool DrawsClosingFrame => options.ScreenshotPath is not null;

    public bool BeginFrame()
    {
        ApplyDisplaySettings();
        return Raylib.WindowShouldClose();
    }

    public void BeforeStep() => habits.BeforeStep(engine.Input.PointerHeld);

    public void Draw(WatchAgainRun? watching, bool isLast)
    {
        framesDrawn++;
        Raylib.BeginDrawing();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (watching is not null)
        {
            // The ride from outside, with none of its screens: the rail and the train are what is watched.
            Raylib.ClearBackground(ui.LetterboxColor);
            PortraitView.Draw(scene, watching.Engine, width, height, watching.View);
            textures.EndFrame();
            DrawWatchingCaption(width, height);
        }
        else if (Camera.AllOf(engine).Count == 0 && Canvas.AllOf(engine).Count == 0)
        {
            BootView.Draw(engine, fonts, width, height);
        }
        else
        {
            Raylib.ClearBackground(ui.LetterboxColor);
            PortraitView.Draw(scene, engine, width, height);
            ui.Draw(engine);
            textures.EndFrame();
            cards?.Draw(scene, fonts, width, height);
        }

        habits.AfterDraw();

        if (isLast && options.ScreenshotPath is { } path && !Screenshot.Save(path, error))
        {
            exitCode = Launcher.Failure;
        }

        // After the first frame, one typeface bake a frame until all are in: none is left for a screen's first show.
        if (framesDrawn > 1 && fontsToLoad)
        {
            fontsToLoad = ui.LoadNextFont();
        }

        session?.AfterDraw();
        Raylib.EndDrawing();
        session?.Swapped();
        if (session is { Timed: true })
        {
            GpuFinish.Wait();
        }
    }

    public void Pace() => pacer.Wait();

    /// <summary>What the player reads while a ride shows again.</summary>
    public const string WatchingCaption = "Watch again - any key or click to skip";

    private void DrawWatchingCaption(int width, int height)
    {
        var size = HostFonts.TitleSize * 0.4f;
        var extent = Raylib.MeasureTextEx(fonts.Title, WatchingCaption, size, 0f);
        var at = new System.Numerics.Vector2(MathF.Round((width - extent.X) / 2f), MathF.Round(height - extent.Y - (height * 0.04f)));
        Raylib.DrawRectangle(0, (int)at.Y - 8, width, (int)extent.Y + 16, new Raylib_cs.Color(8, 10, 24, 140));
        Raylib.DrawTextEx(fonts.Title, WatchingCaption, at, size, 0f, BootView.Ink);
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
        engine.App.IsFocused = replaying || Raylib.IsWindowFocused();
    }
}

/// <summary>A person at the window: raylib's input, and the wall clock's time since the last frame (or a fixed step).</summary>
internal sealed class WindowInput(float? fixedDt, bool reportPointer) : IFrameInput
{
    private readonly RaylibInput input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastFrameAt;

    public bool Feed(GameEngine engine, out float dt)
    {
        var now = clock.Elapsed;
        dt = fixedDt ?? (float)(now - lastFrameAt).TotalSeconds;
        lastFrameAt = now;
        input.Report(engine, Raylib.GetScreenHeight(), reportPointer);
        return true;
    }
}
