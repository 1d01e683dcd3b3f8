using System.Runtime.CompilerServices;
using System.Text.Json;
using StbImageSharp;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Resources;

/// <summary>
/// Assets loaded by key from one resources folder. A key is a path relative to the folder, with '/' between folders
/// and without the file's extension ("Levels/Level 3"); the file is found by trying the extensions its kind may have.
/// Loading a key again gives the same instance until it is unloaded. Keys that could reach outside the folder are
/// refused with an error in the engine log and no file is touched for them.
/// </summary>
/// <remarks>
/// Kinds: <see cref="string"/> (text), <see cref="byte"/>[] (raw bytes), <see cref="Texture2D"/> (a decoded picture,
/// RGBA, top row first), <see cref="Sprite"/> (the whole of that texture) and any other class, read as JSON. Keys are
/// matched with the file system's case rules. A symbolic link inside the folder is followed like any file.
/// </remarks>
public sealed class ResourceStore : IEngineSystem
{
    /// <summary>The most of one file a load reads: the largest picture the game ships is a small fraction of it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The widest and tallest picture decoded; a small file can claim a size that would take gigabytes to decode.</summary>
    public const int MaxPictureSide = 8192;

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".xml", ".yaml", ".yml", ".md", ".html", ".bytes"];
    private static readonly string[] JsonExtensions = [".json", ".txt"];
    private static readonly string[] ByteExtensions = [".bytes", ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".json", ".txt", ".csv", ".xml", ".yaml", ".yml", ".md", ".html"];

    private readonly GameEngine engine;
    private readonly Dictionary<AssetKey, object> loaded = [];
    private readonly Dictionary<object, AssetKey> keysOfLoaded = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<object, object> unloaded = [];
    private readonly List<ResourceRequest> pending = [];
    private readonly List<ResourceRequest> due = [];
    private readonly Dictionary<PrefetchKey, Prefetched> prefetched = [];
    private string root = "";

    private ResourceStore(GameEngine engine)
    {
        this.engine = engine;
        Root = DefaultRoot;
        engine.AddSystem(FramePhase.BeforeUpdate, this);
    }

    internal enum LoadKind
    {
        Text,
        Bytes,
        Texture,
        Sprite,
        Json,
    }

    /// <summary>Where the store looks unless told otherwise: the folder assets/Resources beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>The resources folder, as a full path. Assets loaded from an earlier folder stay loaded.</summary>
    public string Root
    {
        get => root;
        set => root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>How JSON assets are read: public fields included, names matched without regard to case, comments and trailing commas allowed.</summary>
    public JsonSerializerOptions JsonOptions { get; set; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Called with every full path the store is about to look at or open, on the main thread. For tests.</summary>
    internal Action<string>? Touching { get; set; }

    public static ResourceStore Of(GameEngine engine) => engine.GetService(static e => new ResourceStore(e));

    /// <summary>Loads the asset now; none when no file of that kind has the key, when it cannot be read, or when the key is refused.</summary>
    public T? Load<T>(string key)
        where T : class => Load(key, KindOf<T>(), typeof(T)) as T;

    /// <summary>Reads the key's JSON file (.json, else .txt) as a <typeparamref name="T"/>.</summary>
    public T? LoadJson<T>(string key)
        where T : class => Load(key, LoadKind.Json, typeof(T)) as T;

    /// <summary>
    /// Starts reading and decoding the key's file on a worker thread, so that a later <see cref="Load{T}"/> or
    /// <see cref="LoadAsync{T}"/> of the key finds that work done (or waits for the rest of it) instead of doing it
    /// then. Nothing else about loading changes: the asset is made, cached and any failure logged when it is loaded.
    /// A key that is refused, missing or already loaded is left alone, without a word.
    /// </summary>
    /// <returns>Whether the key names an asset already loaded or a file of its kind (not whether the file will decode).</returns>
    public bool Prefetch<T>(string key)
        where T : class
    {
        var kind = KindOf<T>();
        if (RefusalReason(key) is not null)
        {
            return false;
        }

        if (loaded.ContainsKey(new AssetKey(root, key, kind, typeof(T))))
        {
            return true;
        }

        if (!Find(key, kind, out var path, report: false))
        {
            return false;
        }

        var prefetchKey = PrefetchKeyOf(path, key, kind, typeof(T));
        if (!prefetched.ContainsKey(prefetchKey))
        {
            var options = JsonOptions;
            var type = typeof(T);
            prefetched.Add(prefetchKey, new Prefetched(options, Task.Run(() => Decode(path, key, prefetchKey.Kind, type, options))));
        }

        return true;
    }

    /// <summary>
    /// Whether <paramref name="key"/> names a picture file that opens as a picture: its header is read, its pixels
    /// are not (a quick check, for start-up; <see cref="Load{T}"/> is the thorough one). A refused key is logged as a
    /// load logs it.
    /// </summary>
    public bool HasPicture(string key)
    {
        if (!Validate(key))
        {
            return false;
        }

        if (loaded.ContainsKey(new AssetKey(root, key, LoadKind.Texture, typeof(Texture2D))) || loaded.ContainsKey(new AssetKey(root, key, LoadKind.Sprite, typeof(Sprite))))
        {
            return true;
        }

        if (!Find(key, LoadKind.Texture, out var path))
        {
            return false;
        }

        try
        {
            using var stream = RegularFile.OpenRead(path);
            if (stream.Length > MaxFileBytes)
            {
                return false;
            }

            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return IsPngHeader(stream);
            }

            return ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 };
        }
        catch (FileRefusedException e)
        {
            // Found under the key but no picture file at all: say what it is, beside whatever calls it missing.
            engine.Log.Error($"Resource \"{RegularFile.Shorten(key)}\" cannot be read from {path}: {e.Message}.", key);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Starts a background load; see <see cref="ResourceRequest"/> for when and where it completes.</summary>
    public ResourceRequest LoadAsync<T>(string key)
        where T : class => LoadAsync(key, KindOf<T>(), typeof(T));

    public ResourceRequest LoadJsonAsync<T>(string key)
        where T : class => LoadAsync(key, LoadKind.Json, typeof(T));

    /// <summary>
    /// Lets go of a loaded asset: from now on it counts as absent (<see cref="IsPresent"/>), and loading its key again
    /// reads a fresh one. Unloading a texture unloads the sprites made of it. Anything else is left alone.
    /// </summary>
    public void Unload(object? asset)
    {
        if (asset is null || !keysOfLoaded.Remove(asset, out var key))
        {
            return;
        }

        loaded.Remove(key);
        unloaded.AddOrUpdate(asset, key);
        if (asset is Texture2D texture)
        {
            List<Sprite>? sprites = null;
            foreach (var other in keysOfLoaded.Keys)
            {
                if (other is Sprite sprite && sprite.Texture == texture)
                {
                    (sprites ??= []).Add(sprite);
                }
            }

            foreach (var sprite in sprites ?? [])
            {
                Unload(sprite);
            }
        }
    }

    /// <summary>Whether this store loaded <paramref name="asset"/> and has not unloaded it.</summary>
    public bool IsLoaded(object? asset) => asset is not null && keysOfLoaded.ContainsKey(asset);

    /// <summary>
    /// The presence test for assets: false for none, for an asset unloaded by this store, and for a destroyed scene
    /// object or component; true for anything else.
    /// </summary>
    public bool IsPresent(object? asset) => asset switch
    {
        null => false,
        SceneObject obj => obj.IsAlive(),
        Component component => component.IsAlive(),
        _ => !unloaded.TryGetValue(asset, out _),
    };

    public void Run(GameEngine engine)
    {
        if (pending.Count == 0)
        {
            return;
        }

        // Take the due requests out first: a completion handler may ask for more loads, which wait for the next frame.
        var frame = engine.Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Frame < frame)
            {
                due.Add(pending[i]);
            }
            else
            {
                pending[kept++] = pending[i];
            }
        }

        pending.RemoveRange(kept, pending.Count - kept);
        foreach (var request in due)
        {
            request.Complete(Finish(request));
        }

        due.Clear();
    }

    private object? Load(string key, LoadKind kind, Type type)
    {
        var assetKey = new AssetKey(root, key, kind, type);
        if (!Validate(key))
        {
            return null;
        }

        if (loaded.TryGetValue(assetKey, out var cached))
        {
            return cached;
        }

        if (!Find(key, kind, out var path))
        {
            return null;
        }

        var decoded = TakePrefetched(path, key, kind, type) is { } work
            ? work.GetAwaiter().GetResult()
            : Decode(path, key, DecodeKindOf(kind), type, JsonOptions);
        return Keep(assetKey, decoded);
    }

    private ResourceRequest LoadAsync(string key, LoadKind kind, Type type)
    {
        var request = new ResourceRequest(key, engine.Time.FrameCount) { AssetKey = new AssetKey(root, key, kind, type) };
        pending.Add(request);
        if (!Validate(key) || loaded.TryGetValue(request.AssetKey, out _) || !Find(key, kind, out var path))
        {
            return request;
        }

        var options = JsonOptions;
        var decodeKind = DecodeKindOf(kind);
        request.Work = TakePrefetched(path, key, kind, type) ?? Task.Run(() => Decode(path, key, decodeKind, type, options));
        return request;
    }

    private object? Finish(ResourceRequest request)
    {
        if (request.Work is null)
        {
            // Refused or missing (already reported), or loaded already when asked for: the store's copy, if any.
            return loaded.GetValueOrDefault(request.AssetKey);
        }

        // The read had a whole frame to finish; if it has not, the main thread waits, so the completion frame never varies.
        var decoded = request.Work.GetAwaiter().GetResult();
        if (loaded.TryGetValue(request.AssetKey, out var cached))
        {
            return cached;
        }

        return Keep(request.AssetKey, decoded);
    }

    private object? Keep(AssetKey key, ResourceRequest.Decoded decoded)
    {
        if (decoded.Error is not null)
        {
            engine.Log.Error(decoded.Error, key.Key);
            return null;
        }

        var asset = decoded.Asset;
        if (asset is null)
        {
            return null;
        }

        if (key.Kind == LoadKind.Sprite)
        {
            // A sprite is a view of the key's texture: share the one already loaded.
            var textureKey = key with { Kind = LoadKind.Texture, Type = typeof(Texture2D) };
            if (!loaded.TryGetValue(textureKey, out var texture))
            {
                texture = asset;
                Remember(textureKey, texture);
            }

            asset = Sprite.Whole((Texture2D)texture);
        }

        Remember(key, asset);
        return asset;
    }

    private void Remember(AssetKey key, object asset)
    {
        loaded[key] = asset;
        keysOfLoaded[asset] = key;
    }

    private bool Validate(string key)
    {
        var reason = RefusalReason(key);
        if (reason is null)
        {
            return true;
        }

        engine.Log.Error($"Resource key \"{RegularFile.Shorten(key)}\" refused: {reason}. Keys are relative paths inside the resources folder.", key);
        return false;
    }

    /// <summary>The prefetched decode of this file for this kind, taken out of the set; none when it was never prefetched or the JSON options changed since.</summary>
    private Task<ResourceRequest.Decoded>? TakePrefetched(string path, string key, LoadKind kind, Type type)
    {
        var prefetchKey = PrefetchKeyOf(path, key, kind, type);
        if (prefetched.Count == 0 || !prefetched.Remove(prefetchKey, out var entry))
        {
            return null;
        }

        return prefetchKey.Kind == LoadKind.Json && !ReferenceEquals(entry.Options, JsonOptions) ? null : entry.Work;
    }

    private static PrefetchKey PrefetchKeyOf(string path, string key, LoadKind kind, Type type)
    {
        // A sprite and a texture of one file are one decode; only JSON depends on the type it is read as.
        var decodeKind = DecodeKindOf(kind);
        return new PrefetchKey(path, key, decodeKind, decodeKind == LoadKind.Json ? type : typeof(object));
    }

    private static LoadKind DecodeKindOf(LoadKind kind) => kind == LoadKind.Sprite ? LoadKind.Texture : kind;

    private bool Find(string key, LoadKind kind, out string path, bool report = true)
    {
        var extensions = kind switch
        {
            LoadKind.Texture or LoadKind.Sprite => ImageExtensions,
            LoadKind.Text => TextExtensions,
            LoadKind.Json => JsonExtensions,
            _ => ByteExtensions,
        };

        var folder = root + Path.DirectorySeparatorChar;
        foreach (var extension in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, key + extension));
            if (!full.StartsWith(folder, StringComparison.Ordinal))
            {
                if (report)
                {
                    engine.Log.Error($"Resource key \"{RegularFile.Shorten(key)}\" refused: it resolves outside the resources folder.", key);
                }

                path = "";
                return false;
            }

            Touching?.Invoke(full);

            // Anything there counts as found, so that a folder or a pipe in a picture's place is reported when it is
            // read rather than passed over as missing.
            if (Path.Exists(full))
            {
                path = full;
                return true;
            }
        }

        path = "";
        return false;
    }

    private static string? RefusalReason(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            return "it is empty";
        }

        foreach (var c in key)
        {
            if (char.IsControl(c))
            {
                return "it contains a control character";
            }
        }

        if (key.Contains('\\'))
        {
            return "it contains a backslash";
        }

        if (key.Contains(':'))
        {
            return "it contains a colon";
        }

        if (key[0] == '/' || Path.IsPathRooted(key))
        {
            return "it is rooted";
        }

        if (key.Contains("..", StringComparison.Ordinal))
        {
            return "it contains \"..\"";
        }

        return null;
    }

    // Runs on a thread-pool thread for background loads: touches nothing of the store or the engine.
    private static ResourceRequest.Decoded Decode(string path, string key, LoadKind kind, Type type, JsonSerializerOptions options)
    {
        try
        {
            object? asset = kind switch
            {
                LoadKind.Text => RegularFile.ReadAllText(path, MaxFileBytes),
                LoadKind.Bytes => RegularFile.ReadAllBytes(path, MaxFileBytes),
                LoadKind.Texture => DecodePicture(RegularFile.ReadAllBytes(path, MaxFileBytes), key),
                _ => JsonSerializer.Deserialize(RegularFile.ReadAllBytes(path, MaxFileBytes), type, options),
            };
            return new ResourceRequest.Decoded(asset, null);
        }
        catch (Exception e)
        {
            // Whatever a damaged or unexpected file throws (the picture decoder throws plain exceptions) becomes a logged miss.
            return new ResourceRequest.Decoded(null, $"Resource \"{RegularFile.Shorten(key)}\" could not be read from {path}: {e.Message}");
        }
    }

    /// <summary>A PNG's signature and the size in its header chunk, read without the picture decoder (the usual case, and the quick one).</summary>
    private static bool IsPngHeader(Stream stream)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        Span<byte> head = stackalloc byte[24];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..16].SequenceEqual(signature))
        {
            return false;
        }

        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }

    private static Texture2D DecodePicture(byte[] bytes, string key)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        if (info is { Width: > MaxPictureSide } or { Height: > MaxPictureSide })
        {
            throw new InvalidDataException($"it claims {info.Value.Width} x {info.Value.Height} pixels, more than {MaxPictureSide} on a side");
        }

        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var name = key[(key.LastIndexOf('/') + 1)..];
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    private static LoadKind KindOf<T>() =>
        typeof(T) == typeof(string) ? LoadKind.Text
        : typeof(T) == typeof(byte[]) ? LoadKind.Bytes
        : typeof(T) == typeof(Texture2D) ? LoadKind.Texture
        : typeof(T) == typeof(Sprite) ? LoadKind.Sprite
        : LoadKind.Json;

    internal readonly record struct AssetKey(string Root, string Key, LoadKind Kind, Type Type);

    private readonly record struct PrefetchKey(string Path, string Key, LoadKind Kind, Type Type);

    private sealed record Prefetched(JsonSerializerOptions Options, Task<ResourceRequest.Decoded> Work);
}
