using Raylib_cs;
using EngineTexture = Tracklayer.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// Engine pictures on the GPU, keyed by the picture: uploaded on first use, updated when its version moves on,
/// unloaded when unused for a while. Rows go up as stored (top row first); mesh UVs are flipped to match.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>The GPU copy of <paramref name="texture"/>, current as of this frame.</summary>
    public RlTexture Get(EngineTexture texture, int frame)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = Upload(texture), Version = texture.Version, Bilinear = texture.Bilinear };
            entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }

            entry.Version = texture.Version;
        }

        if (entry.Bilinear != texture.Bilinear)
        {
            Raylib.SetTextureFilter(entry.Texture, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            entry.Bilinear = texture.Bilinear;
        }

        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    public void Evict(int frame, int unusedFrames)
    {
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > unusedFrames)
            {
                Raylib.UnloadTexture(entry.Texture);
                entries.Remove(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static RlTexture Upload(EngineTexture texture)
    {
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
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            return gpu;
        }
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool Bilinear;
        public int LastUsedFrame;
    }
}
