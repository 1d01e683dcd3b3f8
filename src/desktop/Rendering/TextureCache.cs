using Raylib_cs;
using EngineTexture = Tracklayer.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// The engine's pictures on the GPU, one copy each for the 3D view and the screens alike: uploaded on first use,
/// updated in place when the picture's version moves on, and unloaded once nothing has drawn it for
/// <see cref="UnusedFrames"/> frames, unless a screen keeps it ready (<see cref="Pin"/>). Rows go up as stored (top
/// row first); mesh UVs are flipped to match.
/// </summary>
/// <remarks>
/// One GL texture has one wrap mode, and the 3D view tiles pictures while the screens clamp them (a bilinear edge would
/// otherwise blend in the far side). Each use says which it needs and the texture is switched when it differs: the
/// 3D view draws at once and the screens' batch is flushed before the next 3D frame, so every draw samples with its
/// own mode. Only a picture both use is ever switched. Whoever makes the cache calls <see cref="EndFrame"/> once a
/// frame and disposes it after the renderers that use it.
/// </remarks>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a picture may go undrawn before it is unloaded.</summary>
    public const int UnusedFrames = 300;

    // How often, in frames, the unused are looked for.
    private const int EvictEvery = 60;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> expired = [];
    private int frame;
    private bool disposed;

    /// <summary>Pictures on the GPU now.</summary>
    public int Count => entries.Count;

    /// <summary>Pictures uploaded since the cache was made (updates in place not counted).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="texture"/>, current as of this frame and sampled with <paramref name="wrap"/>.</summary>
    public RlTexture Get(EngineTexture texture, TextureWrap wrap)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var entry = Find(texture, wrap);
        if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }

            entry.Version = texture.Version;
        }

        if (entry.Bilinear != texture.Bilinear)
        {
            ApplyFilter(entry.Texture, texture.Bilinear);
            entry.Bilinear = texture.Bilinear;
        }

        if (entry.Wrap != wrap)
        {
            Raylib.SetTextureWrap(entry.Texture, wrap);
            entry.Wrap = wrap;
        }

        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>
    /// Uploads <paramref name="texture"/> now, ahead of its first draw, and keeps it until <see cref="UnpinAll"/> even
    /// while undrawn (a screen that is hidden until the level is complete, say). An upload already there is left as it
    /// is: whatever is still to be drawn this frame samples it as before.
    /// </summary>
    public void Pin(EngineTexture texture, TextureWrap wrap)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var entry = Find(texture, wrap);
        entry.Pinned = true;
        entry.LastUsed = frame;
    }

    /// <summary>Lets pinned pictures be unloaded again once undrawn for a while.</summary>
    public void UnpinAll()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Pinned)
            {
                entry.Pinned = false;
                entry.LastUsed = frame;
            }
        }
    }

    /// <summary>Ends a frame: every so often, unloads what has not been drawn recently.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictEvery == 0)
        {
            Unload(frame - UnusedFrames);
        }
    }

    /// <summary>Unloads every picture now but those pinned; the next draw uploads again what it needs.</summary>
    public void UnloadUnpinned() => Unload(int.MaxValue);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static void ApplyFilter(RlTexture gpu, bool bilinear) =>
        Raylib.SetTextureFilter(gpu, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);

    private Entry Find(EngineTexture texture, TextureWrap wrap)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = Upload(texture, wrap), Version = texture.Version, Bilinear = texture.Bilinear, Wrap = wrap };
            entries.Add(texture, entry);
            Uploads++;
        }

        return entry;
    }

    /// <summary>Unloads the unpinned pictures last drawn before <paramref name="before"/>.</summary>
    private void Unload(int before)
    {
        foreach (var (texture, entry) in entries)
        {
            if (entry.LastUsed < before && !entry.Pinned)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            Raylib.UnloadTexture(entries[texture].Texture);
            entries.Remove(texture);
        }

        expired.Clear();
    }

    private static RlTexture Upload(EngineTexture texture, TextureWrap wrap)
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
            ApplyFilter(gpu, texture.Bilinear);
            Raylib.SetTextureWrap(gpu, wrap);
            return gpu;
        }
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool Bilinear;
        public TextureWrap Wrap;
        public int LastUsed;
        public bool Pinned;
    }
}
