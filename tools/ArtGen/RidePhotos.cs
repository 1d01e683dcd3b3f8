using System.Numerics;

namespace Tracklayer.ArtGen;

/// <summary>
/// Stock "photos" of a ride for the level-complete screen: a sky, rolling hills, a coaster with a loop on its
/// supports and a train of riders with their arms up, in a day, a dusk and a night palette.
/// </summary>
public static class RidePhotos
{
    public const int Width = 620;
    public const int Height = 610;

    public static Raster Day() => Draw(new Palette(
        SkyTop: Rgba.Hex("4aa8ff"),
        SkyBottom: Rgba.Hex("c9ecff"),
        Sun: Rgba.Hex("fff2a8"),
        FarHills: Rgba.Hex("7fcf8a"),
        NearHills: Rgba.Hex("4caf5e"),
        Rail: Rgba.Hex("ff7a2e"),
        Supports: Rgba.Hex("f4f6fb"),
        Cart: Rgba.Hex("e83f6f"),
        SunAt: new(470f, 110f),
        Stars: false));

    public static Raster Dusk() => Draw(new Palette(
        SkyTop: Rgba.Hex("5b3c9e"),
        SkyBottom: Rgba.Hex("ffb36b"),
        Sun: Rgba.Hex("ffe0a0"),
        FarHills: Rgba.Hex("a0629a"),
        NearHills: Rgba.Hex("6a3f7d"),
        Rail: Rgba.Hex("ffd84a"),
        Supports: Rgba.Hex("3a2656"),
        Cart: Rgba.Hex("2fb4a8"),
        SunAt: new(150f, 330f),
        Stars: false));

    public static Raster Night() => Draw(new Palette(
        SkyTop: Rgba.Hex("0b1640"),
        SkyBottom: Rgba.Hex("2f4f8f"),
        Sun: Rgba.Hex("eef3ff"),
        FarHills: Rgba.Hex("24406e"),
        NearHills: Rgba.Hex("16294d"),
        Rail: Rgba.Hex("4cc3ff"),
        Supports: Rgba.Hex("8fa6d6"),
        Cart: Rgba.Hex("ffb020"),
        SunAt: new(480f, 120f),
        Stars: true));

    private static Raster Draw(Palette c)
    {
        var pic = new Raster(Width, Height);
        pic.Fill(_ => -1f, p => Rgba.Lerp(c.SkyTop, c.SkyBottom, p.Y / 420f));
        if (c.Stars)
        {
            var random = new Random(7);
            for (var i = 0; i < 70; i++)
            {
                var at = new Vector2(random.Next(Width), random.Next(330));
                pic.Fill(Sdf.Circle(at, 0.8f + (random.NextSingle() * 1.6f)), Rgba.White.WithAlpha(0.5f + (random.NextSingle() * 0.5f)), 1.5f);
            }
        }

        pic.Fill(Sdf.Circle(c.SunAt, 90f), c.Sun.WithAlpha(0.25f), 60f);
        pic.Fill(Sdf.Circle(c.SunAt, 46f), c.Sun);

        pic.Fill(p => 360f - (40f * MathF.Sin(p.X / 95f)) - (22f * MathF.Sin((p.X / 41f) + 1f)) - p.Y, c.FarHills, 1.5f);

        // The ride: down from the left into a dip, up and over a loop, and up again to the right.
        static float Dip(float x) => 380f + (90f * MathF.Sin(x * MathF.PI / 500f));
        var withLoop = new List<Vector2>();
        for (var x = -20f; x < 250f; x += 2f)
        {
            withLoop.Add(new Vector2(x, Dip(x)));
        }

        // x = a t + b sin t, y = -b cos t: running backwards over the top closes the loop.
        var start = new Vector2(250f, Dip(250f));
        for (var i = 0; i <= 120; i++)
        {
            var t = i / 120f * 2f * MathF.PI;
            withLoop.Add(start + new Vector2((14f * t) + (90f * MathF.Sin(t)), -90f + (90f * MathF.Cos(t))));
        }

        var shift = withLoop[^1].X - start.X;
        for (var x = 252f; x < Width + 20f; x += 2f)
        {
            withLoop.Add(new Vector2(x + shift, Dip(x)));
        }

        for (var x = 30f; x < Width; x += 64f)
        {
            var top = TrackHeightAt(withLoop, x);
            pic.Fill(Sdf.Capsule(new(x, top + 8f), new(x, 560f), 4f), c.Supports);
        }

        pic.Fill(Sdf.Stroke(withLoop, 16f), Rgba.Black.WithAlpha(0.25f), 3f);
        pic.Fill(Sdf.Stroke(withLoop, 11f), c.Rail);
        pic.Fill(Sdf.Stroke(withLoop, 3f), Rgba.White.WithAlpha(0.55f));

        // The train on the climb before the loop, riders' arms in the air.
        for (var k = 0; k < 3; k++)
        {
            var x = 112f + (k * 44f);
            var y = TrackHeightAt(withLoop, x);
            var ahead = TrackHeightAt(withLoop, x + 10f);
            var tilt = MathF.Atan2(ahead - y, 10f) * 180f / MathF.PI;
            var body = new Vector2(x, y - 16f);
            pic.Fill(Sdf.Circle(body + new Vector2(-6f, -22f), 8f), Rgba.Hex("ffd7b0"));
            pic.Fill(Sdf.Capsule(body + new Vector2(-10f, -26f), body + new Vector2(-16f, -44f), 3f), Rgba.Hex("ffd7b0"));
            pic.Fill(Sdf.Capsule(body + new Vector2(-2f, -26f), body + new Vector2(4f, -44f), 3f), Rgba.Hex("ffd7b0"));
            pic.Fill(Sdf.RoundBox(body, new(20f, 12f), 6f, tilt), c.Cart);
            pic.Fill(Sdf.RoundBox(body + new Vector2(0f, -6f), new(17f, 3f), 2f, tilt), Rgba.White.WithAlpha(0.45f));
        }

        pic.Fill(p => 520f - (26f * MathF.Sin((p.X / 70f) + 2f)) - (12f * MathF.Sin(p.X / 23f)) - p.Y, c.NearHills, 1.5f);
        return pic;
    }

    private static float TrackHeightAt(List<Vector2> track, float x)
    {
        // The lowest rail point at this x (the loop's bottom, not its top), so supports stand on the running rail.
        var best = float.MinValue;
        for (var i = 0; i + 1 < track.Count; i++)
        {
            var a = track[i];
            var b = track[i + 1];
            if ((a.X <= x && b.X >= x) || (b.X <= x && a.X >= x))
            {
                var t = MathF.Abs(b.X - a.X) < 1e-4f ? 0f : (x - a.X) / (b.X - a.X);
                best = MathF.Max(best, a.Y + ((b.Y - a.Y) * t));
            }
        }

        return best == float.MinValue ? 400f : best;
    }

    private readonly record struct Palette(Rgba SkyTop, Rgba SkyBottom, Rgba Sun, Rgba FarHills, Rgba NearHills, Rgba Rail, Rgba Supports, Rgba Cart, Vector2 SunAt, bool Stars);
}
