using Raylib_cs;
using EngineTexture = Tracklayer.Engine.Rendering.Texture2D;

namespace Tracklayer.Desktop.UI;

/// <summary>
/// The engine's pictures on the graphics card: uploaded on first use, updated in place when their version changes,
/// and unloaded once nothing has drawn them for a while (the picture is gone, or its screen has been hidden long).
/// </summary>
internal sealed class UiTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded.</summary>
    public const int UnusedFrames = 300;

    private readonly Dictionary<EngineTexture, Entry> uploaded = [];
    private readonly List<EngineTexture> expired = [];
    private int frame;

    public int Count => uploaded.Count;

    /// <summary>
    /// Uploads <paramref name="texture"/> now, ahead of its first draw, and keeps it until <see cref="UnpinAll"/> even
    /// while undrawn (a screen that is hidden until the level is complete, say).
    /// </summary>
    public void Pin(EngineTexture texture)
    {
        Get(texture);
        uploaded[texture] = uploaded[texture] with { Pinned = true };
    }

    /// <summary>Lets pinned textures be unloaded again once undrawn for a while.</summary>
    public void UnpinAll()
    {
        foreach (var (texture, entry) in uploaded)
        {
            if (entry.Pinned)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            uploaded[texture] = uploaded[texture] with { Pinned = false, LastUsed = frame };
        }

        expired.Clear();
    }

    public unsafe uint Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, pixels);
                }

                ApplyFilter(entry.Texture, texture);
            }

            uploaded[texture] = entry with { Version = texture.Version, LastUsed = frame };
            return entry.Texture.Id;
        }

        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        ApplyFilter(gpu, texture);
        uploaded.Add(texture, new Entry(gpu, texture.Version, frame, Pinned: false));
        return gpu.Id;
    }

    /// <summary>Ends a frame: every so often, unloads what has not been drawn recently.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in uploaded)
        {
            if (frame - entry.LastUsed > UnusedFrames && !entry.Pinned)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            Raylib.UnloadTexture(uploaded[texture].Texture);
            uploaded.Remove(texture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in uploaded.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        uploaded.Clear();
    }

    private static void ApplyFilter(Texture2D gpu, EngineTexture texture) =>
        Raylib.SetTextureFilter(gpu, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

    private readonly record struct Entry(Texture2D Texture, int Version, int LastUsed, bool Pinned);
}
