using System.Numerics;
using Raylib_cs;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Desktop.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Screens;
using EngineColor = Tracklayer.Engine.Mathematics.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Tracklayer.Desktop.RideCard;

/// <summary>What a card shows of the level besides its figures: the laid rail and the level's colours.</summary>
/// <param name="Rail">The rail's samples in world space, oldest first.</param>
/// <param name="Accent">The level's accent colour (the sleepers').</param>
/// <param name="SkyTop">The top of the level's sky.</param>
/// <param name="Horizon">The level's sky at the horizon.</param>
/// <param name="Ground">What the side view fades into at its foot, where the supports meet the ground.</param>
internal sealed record CardSubject(RideFigures Figures, IReadOnlyList<Vector3> Rail, EngineColor Accent, EngineColor SkyTop, EngineColor Horizon, EngineColor Ground);

/// <summary>
/// Paints a ride card off-screen: the level's name and number at the top, the laid rail from above and from the side
/// as two white-bordered prints (the scene drawn by the game's own renderer through orthographic cameras), and the
/// ride's figures along the bottom. Needs raylib's window (its GL context); leaves the window's own picture alone.
/// </summary>
internal static class CardPainter
{
    public const int Width = 1080;
    public const int Height = 1350;

    // The panels are drawn at twice their size and halved when laid on the card: render textures get no multisampling,
    // and the halving smooths the rail's thin edges instead.
    private const int Supersample = 2;

    // How far below the rail the view from above reaches: the deepest valley under a level's track and what stands in it.
    private const float GroundDepth = 200f;

    private static readonly Print Above = new(new Vector2(540f, 555f), new Vector2(980f, 560f), -1.5f, "From above");
    private static readonly Print Side = new(new Vector2(540f, 1010f), new Vector2(980f, 330f), 1.2f, "From the side");

    private const float PrintBorder = 20f;
    private const float CaptionStrip = 66f;

    /// <summary>The card as RGBA bytes, top row first, <see cref="Width"/> x <see cref="Height"/>, every pixel opaque.</summary>
    public static byte[] Paint(GameEngine engine, SceneRenderer renderer, CardSubject subject, Action<string> warn)
    {
        using var fonts = new UiFonts(HostFonts.FontFolder, warn);
        var aboveSize = Above.PhotoSize;
        var sideSize = Side.PhotoSize;
        var above = RenderPanel(engine, renderer, subject, aboveSize, fromAbove: true);
        var side = RenderPanel(engine, renderer, subject, sideSize, fromAbove: false);
        var card = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            Raylib.BeginTextureMode(card);
            Compose(fonts, subject, above.Texture, side.Texture);
            Raylib.EndTextureMode();
            return ReadBack(card.Texture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(card);
            Raylib.UnloadRenderTexture(side);
            Raylib.UnloadRenderTexture(above);
        }
    }

    /// <summary>One view of the scene, with only the rail and its supports from the side (the scenery would hide it there).</summary>
    private static RenderTexture2D RenderPanel(GameEngine engine, SceneRenderer renderer, CardSubject subject, Vector2 size, bool fromAbove)
    {
        var w = (int)size.X * Supersample;
        var h = (int)size.Y * Supersample;
        var aspect = size.X / size.Y;
        var view = fromAbove ? TrackViews.Above(subject.Rail, aspect, GroundDepth) : TrackViews.Side(subject.Rail, aspect);
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        // A camera of the card's own, never switched on: nothing in the game sees it or draws it, and it goes at once.
        var holder = engine.CreateObject("Ride card camera");
        holder.SetActive(false);
        var settings = RenderSettings.Of(engine);
        var fog = settings.fog;
        try
        {
            holder.Transform.SetPositionAndRotation(view.Position, view.Rotation);
            var camera = holder.AddComponent<Camera>();
            camera.orthographic = true;
            camera.orthographicSize = view.OrthographicSize;
            camera.nearClipPlane = view.Near;
            camera.farClipPlane = view.Far;
            camera.clearFlags = CameraClearFlags.Depth;

            // Fog melts distance into the sky, and from up here everything is distant.
            settings.fog = false;
            Raylib.BeginTextureMode(target);
            var top = fromAbove ? subject.Horizon : subject.SkyTop;
            var bottom = fromAbove ? subject.Horizon : Mix(subject.Horizon, subject.Ground, 0.45f);
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRaylib(top), ToRaylib(bottom));

            // Seen whole, the rail is a hairline: the world first (from above; from the side the scenery would hide
            // the rail), then a light band along the rail's path, then the rail itself over it.
            if (fromAbove)
            {
                camera.cullingMask = ~((1 << Game.Scenes.JoystickBuilder.UiLayer) | (1 << CoasterLook.RailLayer));
                renderer.DrawView(engine, camera, w, h);
                Rlgl.DrawRenderBatchActive();
            }

            Halo(view, subject.Rail, w, h);

            camera.cullingMask = 1 << CoasterLook.RailLayer;
            renderer.DrawView(engine, camera, w, h);
            Raylib.EndTextureMode();
            return target;
        }
        catch
        {
            Raylib.UnloadRenderTexture(target);
            throw;
        }
        finally
        {
            settings.fog = fog;
            engine.DestroyImmediate(holder);
        }
    }

    /// <summary>A soft dark edge and a light band under where the rail runs, in the panel's pixels.</summary>
    private static void Halo(PanelView view, IReadOnlyList<Vector3> rail, int w, int h)
    {
        var aspect = (float)w / h;
        var scale = h / 540f;
        for (var pass = 0; pass < 2; pass++)
        {
            var thickness = (pass == 0 ? 15f : 9f) * scale;
            var color = pass == 0 ? new Color(20, 26, 56, 70) : new Color(255, 255, 255, 190);
            for (var i = 1; i < rail.Count; i++)
            {
                var a = ToPixels(view.ToPanel(rail[i - 1], aspect), w, h);
                var b = ToPixels(view.ToPanel(rail[i], aspect), w, h);
                Raylib.DrawLineEx(a, b, thickness, color);
                Raylib.DrawCircleV(b, thickness / 2f, color);
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    private static Vector2 ToPixels(Vector2 panel, int w, int h) => new((panel.X + 1f) * 0.5f * w, (1f - panel.Y) * 0.5f * h);

    private static void Compose(UiFonts fonts, CardSubject subject, Texture2D above, Texture2D side)
    {
        var ink = ToRaylib(ScreensBuilder.Ink);
        Raylib.DrawRectangleGradientV(0, 0, Width, Height, ToRaylib(Shade(subject.SkyTop, 0.7f)), ink);
        Raylib.DrawRectangleRounded(new Rectangle((Width / 2f) - 240f, 258f, 480f, 10f), 1f, 6, ToRaylib(subject.Accent));

        var figures = subject.Figures;
        var white = new Color(255, 255, 255, 255);
        Text(fonts, figures.RideText, new Vector2(Width / 2f, 36f), 124f, bold: true, white, rim: true);
        Text(fonts, figures.LevelName, new Vector2(Width / 2f, 176f), 58f, bold: true, ToRaylib(ScreensBuilder.Gold), rim: true);

        DrawPrint(fonts, Above, above);
        DrawPrint(fonts, Side, side);

        (string Value, string Label)[] cells =
        [
            (figures.LengthText, "length"),
            (figures.LoopsText, figures.Loops == 1 ? "loop" : "loops"),
            (figures.CorkscrewsText, figures.Corkscrews == 1 ? "corkscrew" : "corkscrews"),
            (figures.MoodText, "mood"),
            (figures.TimeText, "time"),
        ];
        var cell = Width / (float)cells.Length;
        var label = new Color(255, 255, 255, 200);
        for (var i = 0; i < cells.Length; i++)
        {
            var x = (i + 0.5f) * cell;
            Text(fonts, cells[i].Value, new Vector2(x, 1212f), 64f, bold: true, white, rim: true);
            Text(fonts, cells[i].Label, new Vector2(x, 1286f), 32f, bold: false, label, rim: false);
        }
    }

    /// <summary>A souvenir print: a soft shadow, the white card tilted a little, the photo on it and its caption below.</summary>
    private static void DrawPrint(UiFonts fonts, Print print, Texture2D photo)
    {
        var origin = print.Size / 2f;
        Raylib.DrawRectanglePro(new Rectangle(print.Centre + new Vector2(6f, 10f), print.Size), origin, print.Tilt, new Color(0, 0, 0, 90));
        Raylib.DrawRectanglePro(new Rectangle(print.Centre, print.Size), origin, print.Tilt, new Color(255, 255, 255, 255));

        // The photo sits in the print's upper part; its centre turns with the print about the print's centre.
        var photoSize = print.PhotoSize;
        var offset = new Vector2(0f, ((PrintBorder + (photoSize.Y / 2f)) - (print.Size.Y / 2f)));
        var photoCentre = print.Centre + Turn(offset, print.Tilt);

        // Render textures hold their picture upside down: a negative source height turns it the right way up.
        var source = new Rectangle(0f, 0f, photo.Width, -photo.Height);
        Raylib.DrawTexturePro(photo, source, new Rectangle(photoCentre, photoSize), photoSize / 2f, print.Tilt, new Color(255, 255, 255, 255));

        var captionCentre = print.Centre + Turn(new Vector2(0f, (print.Size.Y / 2f) - (CaptionStrip / 2f) - 2f), print.Tilt);
        var caption = ToRaylib(new EngineColor(0.25f, 0.27f, 0.35f));
        var (font, _) = fonts.Get(isBold: true, 40f);
        var extent = Raylib.MeasureTextEx(font, print.Caption, 40f, 0f);
        Raylib.DrawTextPro(font, print.Caption, captionCentre, extent / 2f, print.Tilt, 40f, 0f, caption);
    }

    /// <summary>Text centred on <paramref name="top"/>'s x with its top there, with the dark rim the screens' captions wear.</summary>
    private static void Text(UiFonts fonts, string text, Vector2 top, float size, bool bold, Color color, bool rim)
    {
        var (font, _) = fonts.Get(bold, size);
        var extent = Raylib.MeasureTextEx(font, text, size, 0f);
        var at = new Vector2(MathF.Round(top.X - (extent.X / 2f)), MathF.Round(top.Y));
        if (rim)
        {
            var rimColor = ToRaylib(ScreensBuilder.CaptionRim);
            var reach = MathF.Max(3f, size * 0.05f);
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, text, at + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach), size, 0f, rimColor);
            }
        }

        Raylib.DrawTextEx(font, text, at, size, 0f, color);
    }

    private static unsafe byte[] ReadBack(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();

            // Alpha blending into the card leaves some pixels part-transparent; a shared picture should have none.
            for (var i = 3; i < bytes.Length; i += 4)
            {
                bytes[i] = 255;
            }

            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Turns a screen offset by <paramref name="degrees"/> the way raylib turns what it draws (clockwise on screen).</summary>
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    private static EngineColor Mix(EngineColor a, EngineColor b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);

    private static EngineColor Shade(EngineColor c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static Color ToRaylib(EngineColor c) => LitShader.ToRaylib(c);

    /// <summary>One print on the card: where its centre is, its outer size, its tilt in degrees and its caption.</summary>
    private readonly record struct Print(Vector2 Centre, Vector2 Size, float Tilt, string Caption)
    {
        public Vector2 PhotoSize => new(Size.X - (2f * PrintBorder), Size.Y - PrintBorder - CaptionStrip);
    }
}
