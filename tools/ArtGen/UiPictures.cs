using System.Numerics;

namespace Tracklayer.ArtGen;

/// <summary>The screens' pictures. Pictures meant to be tinted (buttons, rings, icons) are drawn in white and greys.</summary>
public static class UiPictures
{
    public static readonly Rgba Ink = Rgba.Hex("141a38");
    public static readonly Rgba Panel = Rgba.Hex("121733", 0.6f);

    /// <summary>The progress bar's track: a translucent dark pill with a white rim.</summary>
    public static Raster BarTrack()
    {
        var pic = new Raster(820, 76);
        var centre = new Vector2(410f, 38f);
        var outer = Sdf.RoundBox(centre, new(408f, 36f), 36f);
        pic.Fill(Sdf.Grow(outer, -6f), Panel);
        pic.Fill(Sdf.Subtract(outer, Sdf.Grow(outer, -6f)), Rgba.White);
        return pic;
    }

    /// <summary>The bar's fill, sized to the track's inside: warm yellow to orange with a gloss along the top.</summary>
    public static Raster BarFill()
    {
        var pic = new Raster(796, 52);
        var pill = Sdf.RoundBox(new(398f, 26f), new(397f, 25f), 25f);
        pic.Fill(pill, p => Rgba.Lerp(Rgba.Hex("ffd84a"), Rgba.Hex("ff7a2e"), p.X / 796f));
        pic.Fill(Sdf.Intersect(pill, p => p.Y - 40f), Rgba.Hex("c2410c", 0.35f), 2f);
        pic.Fill(Sdf.RoundBox(new(398f, 15f), new(380f, 6f), 6f), Rgba.White.WithAlpha(0.38f), 2f);
        return pic;
    }

    /// <summary>
    /// The mood meter's scale: a half-ring from calm (cool blue, left) through warm to wild (red) and, past three
    /// quarters of the needle's swing, a sick green; its hub is 28 pixels above the bottom centre.
    /// </summary>
    public static Raster MeterArc(float swing = 65f)
    {
        const int W = 560;
        const int H = 300;
        var pic = new Raster(W, H);
        var hub = new Vector2(W / 2f, H - 28f);

        // The plate: a half disc with a rim, a little deeper than the hub.
        var plate = Sdf.Intersect(Sdf.Circle(hub, 270f), p => p.Y - (hub.Y + 24f));
        pic.Fill(plate, new Rgba(0.07f, 0.09f, 0.2f, 0.62f), 1.5f);
        pic.Fill(Sdf.Subtract(plate, Sdf.Grow(plate, -5f)), Rgba.White);

        // Angles from straight up, positive to the right; the band reaches a little past the needle's swing.
        const float Reach = 74f;
        float Angle(Vector2 p) => MathF.Atan2(p.X - hub.X, hub.Y - p.Y) * 180f / MathF.PI;
        float Mood(Vector2 p) => Math.Clamp((Angle(p) + swing) / (2f * swing), 0f, 1f);
        Func<Vector2, float> band = p =>
        {
            var ring = Sdf.Annulus(hub, 170f, 248f)(p);
            var outside = (MathF.Abs(Angle(p)) - Reach) * MathF.PI / 180f * Vector2.Distance(p, hub);
            return MathF.Max(ring, outside);
        };

        var calm = Rgba.Hex("4cc3ff");
        var warm = Rgba.Hex("ffd84a");
        var wild = Rgba.Hex("ff5a3c");
        var sick = Rgba.Hex("86d82a");
        pic.Fill(band, p =>
        {
            var t = Mood(p);
            return t >= 0.75f ? sick : t < 0.4f ? Rgba.Lerp(calm, warm, t / 0.4f) : Rgba.Lerp(warm, wild, (t - 0.4f) / 0.35f);
        });

        // A dark seam where the sick zone begins, and small ticks at the quarters.
        foreach (var (t, width, length) in new[] { (0.75f, 6f, 1f), (0.25f, 3f, 0.35f), (0.5f, 3f, 0.35f) })
        {
            var degrees = (-swing + (2f * swing * t)) * MathF.PI / 180f;
            var along = new Vector2(MathF.Sin(degrees), -MathF.Cos(degrees));
            var from = hub + (along * 168f);
            var to = hub + (along * (168f + (82f * length)));
            pic.Fill(Sdf.Capsule(from, to, width * 0.5f), new Rgba(0.07f, 0.09f, 0.2f, 0.9f));
        }

        // A soft shine along the band's top edge.
        pic.Fill(Sdf.Intersect(band, Sdf.Annulus(hub, 232f, 248f)), Rgba.White.WithAlpha(0.22f));

        Face(pic, new Vector2(52f, 258f), 24f, Rgba.Hex("8fdcff"), sick: false);
        Face(pic, new Vector2(W - 52f, 258f), 24f, sick, sick: true);
        return pic;
    }

    /// <summary>The needle, pointing up from its hub (28 pixels above the bottom centre).</summary>
    public static Raster Needle()
    {
        var pic = new Raster(60, 260);
        var hub = new Vector2(30f, 232f);
        var blade = Sdf.Convex(new(30f, 12f), new(44f, 228f), new(16f, 228f));
        var body = Sdf.Union(blade, Sdf.Circle(hub, 22f));
        pic.Fill(Sdf.Grow(body, 4f), Ink);
        pic.Fill(blade, p => Rgba.Lerp(Rgba.Hex("ff5a3c"), Rgba.White, (p.Y - 40f) / 60f));
        pic.Fill(Sdf.Circle(hub, 22f), Ink);
        pic.Fill(Sdf.Circle(hub, 14f), Rgba.White);
        pic.Fill(Sdf.Circle(hub, 6f), Ink);
        return pic;
    }

    /// <summary>A round push button in greys (the image colour tints it): a shadow, a darker side and a shaded face.</summary>
    public static Raster RoundButton()
    {
        var pic = new Raster(256, 256);
        var c = new Vector2(128f, 128f);
        pic.Fill(Sdf.Circle(c + new Vector2(0f, 10f), 112f), Rgba.Black.WithAlpha(0.32f), 16f);
        pic.Fill(Sdf.Circle(c + new Vector2(0f, 5f), 110f), new Rgba(0.62f, 0.62f, 0.64f));
        var face = Sdf.Circle(c - new Vector2(0f, 2f), 106f);
        pic.Fill(face, p => Rgba.Lerp(Rgba.White, new Rgba(0.84f, 0.84f, 0.86f), (p.Y - 20f) / 210f));
        var shine = Sdf.Subtract(Sdf.Circle(c - new Vector2(0f, 12f), 92f), Sdf.Circle(c + new Vector2(0f, 4f), 96f));
        pic.Fill(Sdf.Intersect(shine, face), Rgba.White.WithAlpha(0.55f), 3f);
        pic.Fill(Sdf.Annulus(c - new Vector2(0f, 2f), 103f, 106f), Rgba.White.WithAlpha(0.7f));
        return pic;
    }

    /// <summary>The cool-down overlay's disc, covering the round button's face and side.</summary>
    public static Raster RadialDisc()
    {
        var pic = new Raster(256, 256);
        pic.Fill(Sdf.Circle(new(128f, 128f), 112f), Rgba.White);
        return pic;
    }

    /// <summary>A rail that swings up through a full loop and runs on, with an arrowhead.</summary>
    public static Raster LoopIcon()
    {
        var pic = new Raster(160, 160);

        // x = a t + b sin t, y = -b cos t: the rail runs backwards over the top, which closes the loop.
        const float A = 10f;
        const float B = 46f;
        var points = new List<Vector2> { new(10f, 130f) };
        for (var i = 0; i <= 120; i++)
        {
            var t = i / 120f * 2f * MathF.PI;
            points.Add(new Vector2(48f + (A * t) + (B * MathF.Sin(t)), 84f + (B * MathF.Cos(t))));
        }

        points.Add(new Vector2(126f, 130f));
        var rail = Sdf.Stroke(points, 15f);
        var head = Sdf.Convex(new(154f, 130f), new(124f, 112f), new(124f, 148f));
        var icon = Sdf.Union(rail, head);
        pic.Fill(Sdf.Grow(icon, 3f), Rgba.Black.WithAlpha(0.25f), 4f);
        pic.Fill(icon, Rgba.White);
        return pic;
    }

    /// <summary>A rail twisting like a rope, back strand dimmed behind the front one, with an arrowhead.</summary>
    public static Raster CorkscrewIcon()
    {
        var pic = new Raster(160, 160);
        List<Vector2> Strand(float phase)
        {
            var points = new List<Vector2>();
            for (var i = 0; i <= 100; i++)
            {
                var x = 10f + (i * 1.16f);
                points.Add(new Vector2(x, 80f + (38f * MathF.Sin(((x - 10f) / 116f * 3f * MathF.PI) + phase))));
            }

            return points;
        }

        var back = Sdf.Stroke(Strand(MathF.PI), 12f);
        var front = Sdf.Stroke(Strand(0f), 15f);
        var end = Strand(0f)[^1];
        var head = Sdf.Convex(end + new Vector2(30f, 0f), end + new Vector2(0f, -18f), end + new Vector2(0f, 18f));
        pic.Fill(Sdf.Grow(Sdf.Union(back, front, head), 3f), Rgba.Black.WithAlpha(0.25f), 4f);
        pic.Fill(back, Rgba.White.WithAlpha(0.55f));

        // The front strand hides the back one where they cross.
        pic.Erase(Sdf.Grow(front, 4f));
        pic.Fill(Sdf.Union(front, head), Rgba.White);
        return pic;
    }

    /// <summary>A white cartoon glove pointing up, fingertip at the top centre (128, 10).</summary>
    public static Raster Hand()
    {
        var pic = new Raster(256, 256);
        var finger = Sdf.Capsule(new(128f, 36f), new(128f, 130f), 25f);
        var palm = Sdf.RoundBox(new(146f, 172f), new(58f, 52f), 34f);
        var knuckles = Sdf.Union(Sdf.Circle(new(166f, 124f), 23f), Sdf.Circle(new(192f, 134f), 21f), Sdf.Circle(new(207f, 152f), 18f));
        var thumb = Sdf.Capsule(new(104f, 178f), new(76f, 134f), 19f);
        var glove = Sdf.Union(finger, palm, knuckles, thumb);
        var cuff = Sdf.RoundBox(new(148f, 232f), new(54f, 18f), 10f);

        pic.Fill(Sdf.Moved(Sdf.Grow(Sdf.Union(glove, cuff), 8f), new(4f, 6f)), Rgba.Black.WithAlpha(0.28f), 6f);
        pic.Fill(Sdf.Grow(Sdf.Union(glove, cuff), 7f), Ink);
        pic.Fill(glove, p => Rgba.Lerp(Rgba.White, new Rgba(0.86f, 0.88f, 0.94f), (p.X - 110f) / 110f));
        pic.Fill(cuff, Rgba.Hex("4c7dff"));

        // Creases between the folded fingers, and the finger's edge over the palm.
        pic.Fill(Sdf.Capsule(new(180f, 126f), new(177f, 142f), 2.5f), Ink.WithAlpha(0.7f));
        pic.Fill(Sdf.Capsule(new(201f, 140f), new(196f, 154f), 2.5f), Ink.WithAlpha(0.7f));
        pic.Fill(Sdf.Capsule(new(150f, 100f), new(150f, 128f), 2.5f), Ink.WithAlpha(0.6f));
        return pic;
    }

    /// <summary>A tap marker: a bright ring with a soft glow and a faint centre.</summary>
    public static Raster TapRing()
    {
        var pic = new Raster(256, 256);
        var c = new Vector2(128f, 128f);
        pic.Fill(Sdf.Annulus(c, 84f, 118f), Rgba.White.WithAlpha(0.28f), 18f);
        pic.Fill(Sdf.Circle(c, 88f), Rgba.White.WithAlpha(0.16f), 2f);
        pic.Fill(Sdf.Annulus(c, 92f, 106f), Rgba.White);
        return pic;
    }

    /// <summary>
    /// The souvenir print: an off-white card with a deep bottom border, a shadow and a strip of tape. The photo's
    /// window is 40 pixels in from the picture's left, right and top edges and 150 up from its bottom.
    /// </summary>
    public static Raster PhotoFrame()
    {
        var pic = new Raster(700, 800);
        var card = Sdf.RoundBox(new(350f, 396f), new(334f, 384f), 14f);
        pic.Fill(Sdf.Moved(card, new(6f, 12f)), Rgba.Black.WithAlpha(0.45f), 22f);
        pic.Fill(card, p => Rgba.Lerp(Rgba.Hex("fffdf8"), Rgba.Hex("f1ece2"), p.Y / 800f));
        var window = Sdf.RoundBox(new(350f, 345f), new(310f, 305f), 3f);
        pic.Fill(Sdf.Subtract(Sdf.Grow(window, 3f), window), new Rgba(0.55f, 0.52f, 0.48f, 0.5f));
        pic.Fill(window, new Rgba(0.82f, 0.86f, 0.9f));
        pic.Fill(Sdf.RoundBox(new(350f, 22f), new(84f, 22f), 3f, 3f), Rgba.Hex("fff3b0", 0.72f), 1.5f);
        return pic;
    }

    /// <summary>The Next button: a green pill with a darker lip, a gloss and a chevron at its right end.</summary>
    public static Raster NextButton()
    {
        var pic = new Raster(600, 180);
        var half = new Vector2(290f, 78f);
        var face = Sdf.RoundBox(new(300f, 84f), half, 78f);
        pic.Fill(Sdf.RoundBox(new(300f, 100f), half, 78f), Rgba.Black.WithAlpha(0.35f), 12f);
        pic.Fill(Sdf.RoundBox(new(300f, 94f), half, 78f), Rgba.Hex("1b8a3e"));
        pic.Fill(face, p => Rgba.Lerp(Rgba.Hex("5fe27a"), Rgba.Hex("2fb457"), (p.Y - 6f) / 156f));
        pic.Fill(Sdf.RoundBox(new(300f, 40f), new(250f, 22f), 22f), Rgba.White.WithAlpha(0.25f), 3f);
        var chevron = Sdf.Stroke([new(500f, 56f), new(530f, 84f), new(500f, 112f)], 16f);
        pic.Fill(Sdf.Moved(chevron, new(0f, 4f)), Rgba.Hex("1b8a3e", 0.8f), 2f);
        pic.Fill(chevron, Rgba.White);
        return pic;
    }

    /// <summary>
    /// A smaller pill for the level-complete screen's lesser buttons, in white and greys to be tinted like the round
    /// button: a face shaded towards its bottom, a darker lip under it, a soft shadow and a gloss along the top.
    /// </summary>
    public static Raster SmallButton()
    {
        var pic = new Raster(400, 130);
        var half = new Vector2(190f, 52f);
        var face = Sdf.RoundBox(new(200f, 58f), half, 52f);
        pic.Fill(Sdf.RoundBox(new(200f, 72f), half, 52f), Rgba.Black.WithAlpha(0.32f), 10f);
        pic.Fill(Sdf.RoundBox(new(200f, 66f), half, 52f), new Rgba(0.62f, 0.62f, 0.64f));
        pic.Fill(face, p => Rgba.Lerp(Rgba.White, new Rgba(0.86f, 0.86f, 0.88f), (p.Y - 6f) / 104f));
        pic.Fill(Sdf.RoundBox(new(200f, 30f), new(160f, 14f), 14f), Rgba.White.WithAlpha(0.45f), 3f);
        return pic;
    }

    /// <summary>Soft rays bursting from the centre, fading outwards.</summary>
    public static Raster Rays()
    {
        const int Size = 1024;
        var pic = new Raster(Size, Size);
        var c = new Vector2(Size / 2f);
        pic.Paint(
            p =>
            {
                var d = p - c;
                var radius = d.Length() / (Size / 2f);
                if (radius >= 1f)
                {
                    return 0f;
                }

                var wave = MathF.Cos(14f * MathF.Atan2(d.Y, d.X));
                var ray = Math.Clamp((wave - 0.2f) * 3f, 0f, 1f);
                var fade = MathF.Pow(1f - radius, 1.6f);
                var glow = MathF.Pow(MathF.Max(0f, 1f - (radius * 2.2f)), 2f);
                return (ray * fade * 0.85f) + (glow * 0.5f);
            },
            _ => Rgba.White);
        return pic;
    }

    private static void Face(Raster pic, Vector2 c, float r, Rgba colour, bool sick)
    {
        pic.Fill(Sdf.Circle(c, r + 3f), Ink);
        pic.Fill(Sdf.Circle(c, r), colour);
        var eye = r * 0.32f;
        if (sick)
        {
            // Screwed-up eyes and a wobbly mouth.
            pic.Fill(Sdf.Stroke([c + new Vector2(-eye - 5f, -9f), c + new Vector2(-eye + 3f, -5f), c + new Vector2(-eye - 5f, -1f)], 3.5f), Ink);
            pic.Fill(Sdf.Stroke([c + new Vector2(eye + 5f, -9f), c + new Vector2(eye - 3f, -5f), c + new Vector2(eye + 5f, -1f)], 3.5f), Ink);
            var mouth = new List<Vector2>();
            for (var i = 0; i <= 16; i++)
            {
                var x = -11f + (i * 22f / 16f);
                mouth.Add(c + new Vector2(x, 9f + (2.5f * MathF.Sin(x * 0.8f))));
            }

            pic.Fill(Sdf.Stroke(mouth, 3.5f), Ink);
        }
        else
        {
            pic.Fill(Sdf.Circle(c + new Vector2(-eye, -5f), 3.2f), Ink);
            pic.Fill(Sdf.Circle(c + new Vector2(eye, -5f), 3.2f), Ink);
            var smile = new List<Vector2>();
            for (var i = 0; i <= 16; i++)
            {
                var a = MathF.PI * (0.15f + (0.7f * i / 16f));
                smile.Add(c + new Vector2(MathF.Cos(a) * 10f, 2f + (MathF.Sin(a) * 8f)));
            }

            pic.Fill(Sdf.Stroke(smile, 3.5f), Ink);
        }
    }
}
