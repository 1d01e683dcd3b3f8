using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Autoplay;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using EngineColor = Tracklayer.Engine.Mathematics.Color;

namespace Tracklayer.Desktop.RideCard;

/// <summary>
/// The level-complete screen's ride card for a window: its button or the C key (the corkscrew's while riding, free
/// once the ride is over) saves a picture of the ride into the data folder's screenshots folder and, beside it, the
/// ride's recording. The card is painted while the frame of the request is drawn, off-screen, and written by a worker;
/// a short notice on the window then says where it went or why it did not.
/// </summary>
internal sealed class RideCards : IDisposable
{
    public const Key CardKey = Key.C;

    /// <summary>How long the notice stays on the window.</summary>
    public const double NoticeSeconds = 4;

    // A level without a sky gradient of its own is drawn under the engine's clear-day one.
    private static readonly EngineColor DefaultSkyTop = new(0.36f, 0.62f, 0.93f);
    private static readonly EngineColor DefaultHorizon = new(0.78f, 0.89f, 0.98f);

    private readonly GameEngine engine;
    private readonly GameWatcher watcher;
    private readonly string dataFolder;
    private readonly TextWriter error;
    private readonly Func<byte[]?> recording;
    private readonly List<Task<Outcome>> saving = [];
    private readonly Func<DateTime> clock;
    private readonly Action onRequest;
    private bool requested;
    private double startedAt = double.NaN;
    private double completedAt = double.NaN;
    private (string Title, string Detail)? notice;
    private long noticeSince;

    /// <param name="recording">The ride's recording as a file's bytes, asked for at each card; null saves the picture alone.</param>
    /// <param name="clock">The local time a card's name carries.</param>
    public RideCards(GameEngine engine, GameWatcher watcher, string dataFolder, TextWriter error, Func<byte[]?> recording, Func<DateTime>? clock = null)
    {
        this.engine = engine;
        this.watcher = watcher;
        this.dataFolder = dataFolder;
        this.error = error;
        this.recording = recording;
        this.clock = clock ?? (static () => DateTime.Now);
        onRequest = () => requested = true;
        watcher.GameSceneLoaded += OnGameSceneLoaded;
    }

    /// <summary>The files of the last card saved; null before the first.</summary>
    public SavedCard? LastSaved { get; private set; }

    /// <summary>Why the last card asked for was not saved; null when it was.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>True while the level-complete screen is up: the only time a card can be asked for.</summary>
    public bool Offered => watcher.End is { } end && end.bg.IsAlive() && end.bg.ActiveInHierarchy;

    /// <summary>
    /// Call while each stepped frame is drawn, after the scene: notes the card key, paints and starts saving a card asked
    /// for in the frame, collects the saves that have ended, and lays the notice over the frame.
    /// </summary>
    public void Draw(SceneRenderer renderer, HostFonts fonts, int width, int height)
    {
        // The key of the frame just stepped, pressed on the level-complete screen; not while a menu has the keys.
        if (engine.Input.GetKeyDown(CardKey) && Offered && !UiBindings.Of(engine).Suspended)
        {
            requested = true;
        }

        if (requested)
        {
            requested = false;
            Make(renderer);
        }

        if (saving.Count > 0)
        {
            Collect();
        }

        DrawNotice(fonts, width, height);
    }

    /// <summary>
    /// Paints a card of the ride on screen now and starts saving it: the picture is drawn here, on the window's
    /// thread, and packed and written on a worker, so that the level-complete screen only pauses for the drawing. The
    /// outcome shows in <see cref="LastSaved"/> and <see cref="LastProblem"/> once <see cref="Draw"/> or
    /// <see cref="Settle"/> has collected it.
    /// </summary>
    public void Make(SceneRenderer renderer)
    {
        if (Subject() is not { } subject)
        {
            return;
        }

        var rgba = CardPainter.Paint(engine, renderer, subject, message => engine.Log.Warning(message));

        // The recording goes on growing with every frame: what the card carries is the ride as it is now.
        var ride = recording();
        var baseName = CardFiles.BaseName(subject.Figures.RideNumber, subject.Figures.LevelName, clock());
        saving.Add(Task.Run(() => Save(rgba, baseName, ride)));
    }

    /// <summary>Waits for every card still being saved and collects the outcomes; the host calls it before it exits.</summary>
    public void Settle()
    {
        foreach (var task in saving)
        {
            task.Wait();
        }

        Collect();
    }

    public void Dispose() => Settle();

    private Outcome Save(byte[] rgba, string baseName, byte[]? ride)
    {
        try
        {
            var png = PngEncoder.Encode(CardPainter.Width, CardPainter.Height, rgba);
            return new Outcome(CardFiles.Save(dataFolder, baseName, png, ride is null ? null : stream => stream.Write(ride)), null);
        }
        catch (CardNotSavedException e)
        {
            return new Outcome(null, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the worker must not bring the game down when it is collected: the player only loses the card.
            return new Outcome(null, $"the ride card was not saved: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Reports the saves that have ended, on the window's thread, in the order they were asked for.</summary>
    private void Collect()
    {
        while (saving.Count > 0 && saving[0].IsCompleted)
        {
            var outcome = saving[0].Result;
            saving.RemoveAt(0);
            if (outcome.Saved is { } saved)
            {
                LastSaved = saved;
                LastProblem = null;
                engine.Log.Info($"Ride card saved: '{saved.Picture}'" + (saved.Recording is { } r ? $", its recording '{r}'." : " (no recording to save beside it)."));
                Notify("Ride card saved", Path.Combine(CardFiles.FolderName, Path.GetFileName(saved.Picture)));
            }
            else
            {
                LastProblem = outcome.Problem;
                error.WriteLine("error: " + outcome.Problem);
                Notify("Ride card not saved", "see the message in the terminal");
            }
        }
    }

    /// <summary>What a card of the ride on screen now would show; null outside a game scene.</summary>
    internal CardSubject? Subject()
    {
        if (watcher.Manager is not { } manager || watcher.Coaster is not { } coaster)
        {
            return null;
        }

        var level = manager.Level;
        var ended = double.IsNaN(completedAt) ? engine.Time.NowAsDouble : completedAt;
        var figures = new RideFigures(
            manager.levelIndex,
            level?.Name ?? "",
            coaster.lengthTravelled,
            manager.loopsMade,
            manager.corkscrewsMade,
            RideFigures.Average(manager.scoreTrack),
            coaster.maxScore,
            double.IsNaN(startedAt) ? 0 : ended - startedAt);
        var accent = level?.GetComponent<TrainPaint>()?.accent ?? CoasterLook.DefaultAccent;
        var settings = RenderSettings.Of(engine);
        var (top, horizon) = settings.skybox is { Shader: ShaderKind.Sky } sky ? (sky.SkyTopColor, sky.SkyHorizonColor) : (DefaultSkyTop, DefaultHorizon);
        return new CardSubject(figures, [.. coaster.positions], accent, top, horizon, settings.AmbientColors().Ground);
    }

    private void OnGameSceneLoaded(GameManager manager)
    {
        requested = false;
        startedAt = double.NaN;
        completedAt = double.NaN;
        watcher.End?.RideCardBtn.OnClick.AddListener(onRequest);

        // The ride's time runs from the first press to the train's stop, as the player saw it.
        GameEvents.Receive<GameEvents.LevelStart>().Subscribe(_ => startedAt = engine.Time.NowAsDouble);
        GameEvents.Receive<GameEvents.LevelComplete>().Subscribe(_ => completedAt = engine.Time.NowAsDouble);
    }

    private void Notify(string title, string detail)
    {
        notice = (title, detail);
        noticeSince = Stopwatch.GetTimestamp();
    }

    private void DrawNotice(HostFonts fonts, int width, int height)
    {
        if (notice is not { } shown)
        {
            return;
        }

        if (Stopwatch.GetElapsedTime(noticeSince).TotalSeconds > NoticeSeconds)
        {
            notice = null;
            return;
        }

        var body = HostFonts.BodySize;
        var small = MathF.Round(body * 0.72f);
        var titleSize = Raylib.MeasureTextEx(fonts.Body, shown.Title, body, 0f);
        var detailSize = Raylib.MeasureTextEx(fonts.Body, shown.Detail, small, 0f);
        var boxWidth = MathF.Min(width - 16f, MathF.Max(titleSize.X, detailSize.X) + 40f);
        var boxHeight = titleSize.Y + detailSize.Y + 28f;
        // Under the Next button, where the level-complete screen leaves room.
        var box = new Rectangle((width - boxWidth) / 2f, MathF.Round(height - boxHeight - (height * 0.012f)), boxWidth, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.4f, 8, LitShader.ToRaylib(Game.Screens.ScreensBuilder.Ink with { A = 0.85f }));
        var white = new Color(255, 255, 255, 255);
        Raylib.DrawTextEx(fonts.Body, shown.Title, new Vector2(MathF.Round((width - titleSize.X) / 2f), box.Y + 10f), body, 0f, white);
        Raylib.DrawTextEx(fonts.Body, shown.Detail, new Vector2(MathF.Round((width - detailSize.X) / 2f), box.Y + 14f + titleSize.Y), small, 0f, new Color(255, 255, 255, 210));
    }

    private readonly record struct Outcome(SavedCard? Saved, string? Problem);
}
