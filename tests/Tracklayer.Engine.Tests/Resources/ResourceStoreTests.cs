/*
 * Exercises a resource store that finds files under a root folder by keys without extensions,
 * choosing the file by the type asked for. The constructor joins a folder, an engine, a log sink
 * and a list of touched paths to the store, and xUnit builds a new set for each test. Tests write
 * files, ask for them by key, then check the asset, the logged errors and the paths the store
 * reported. Background loads complete only inside engine.Step, so those tests count frames.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Engine.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly ResourceFolder folder = new();
    private readonly GameEngine engine = new();
    private readonly CaptureLogSink log = new();
    /// <summary>
    /// Paths the store reports through Touching. The tests read it to show where the store looked,
    /// which a null result alone cannot tell.
    /// </summary>
    private readonly List<string> touched = [];
    private readonly ResourceStore store;

    public ResourceStoreTests()
    {
        engine.Log.AddSink(log);
        // AsyncAsker fetches the store with the same call on the same engine, so the Root set
        // below also governs its loads.
        store = ResourceStore.Of(engine);
        store.Root = folder.Root;
        store.Touching = touched.Add;
    }

    public void Dispose()
    {
        // The engine goes first, so its store does not outlive the folder it reads from.
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Keys_find_their_file_by_the_kind_asked_for_and_load_once()
    {
        // Three files share the stem Level 3, so the type must pick between them: string takes the
        // .json and Texture2D the .png, while byte[] reaches the .bytes file through a key that
        // keeps the .data part.
        folder.Write("Levels/Level 3.json", """{ "name": "Dunes", "length": 420.5, "tags": ["sand"] }""");
        folder.Write("Levels/Level 3.png", PngFile.Encode(1, 1, [1, 2, 3, 4]));
        folder.Write("Levels/Level 3.data.bytes", [9, 8, 7]);
        folder.Write("Notes/readme.txt", "hello\n");

        Assert.Equal("hello\n", store.Load<string>("Notes/readme"));
        Assert.Equal([9, 8, 7], store.Load<byte[]>("Levels/Level 3.data"));
        // Load with string gives the raw text of the .json, unparsed; LoadJson below turns the
        // same file into an object.
        Assert.StartsWith("{ \"name\"", store.Load<string>("Levels/Level 3"));
        Assert.Equal(1, store.Load<Texture2D>("Levels/Level 3")!.Width);

        var level = store.LoadJson<LevelInfo>("Levels/Level 3");
        Assert.NotNull(level);
        Assert.Equal("Dunes", level.name);
        // 420.5 has an exact binary form, so the float can be compared without a tolerance.
        Assert.Equal(420.5f, level.length);
        Assert.Equal(["sand"], level.tags);

        // Other classes go through JSON with Load too; the same key and kind give the same instance.
        Assert.Same(level, store.Load<LevelInfo>("Levels/Level 3"));
        Assert.Same(store.Load<string>("Notes/readme"), store.Load<string>("Notes/readme"));

        // Absent keys and kinds are quietly none.
        Assert.Null(store.Load<string>("Levels/Level 4"));
        // The key exists as .txt only. Asking for a picture is therefore a miss, not a failed
        // decode, and logs nothing.
        Assert.Null(store.Load<Texture2D>("Notes/readme"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_prefetched_picture_loads_as_it_would_have_without_the_prefetch()
    {
        byte[] rgba = [10, 20, 30, 255, 40, 50, 60, 128];
        folder.Write("UI/Pair.png", PngFile.Encode(2, 1, rgba));
        // Only the first four bytes follow the PNG signature. The file can be found but not
        // decoded, which separates the two outcomes below.
        folder.Write("UI/Broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);

        // True means that a file was found for the key, not that it decodes: Broken gives true,
        // Missing false. The key that climbs out of the folder gives false as well, and the empty
        // log shows that Prefetch, unlike Load, reports no error for it.
        Assert.True(store.Prefetch<Sprite>("UI/Pair"));
        Assert.True(store.Prefetch<Sprite>("UI/Broken"));
        Assert.False(store.Prefetch<Sprite>("UI/Missing"));
        Assert.False(store.Prefetch<Sprite>("../outside"));
        Assert.Empty(log.Entries);

        // The decode was done ahead; the load still makes, caches and shares as a load does.
        var sprite = store.Load<Sprite>("UI/Pair")!;
        Assert.Equal(rgba, sprite.Texture.Pixels);
        Assert.Same(sprite.Texture, store.Load<Texture2D>("UI/Pair"));
        Assert.Same(sprite, store.Load<Sprite>("UI/Pair"));
        // Prefetching what is already loaded still answers true.
        Assert.True(store.Prefetch<Sprite>("UI/Pair"));

        // A failure is reported when the picture is loaded, once, as without the prefetch.
        Assert.Null(store.Load<Sprite>("UI/Broken"));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("UI/Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void The_quick_picture_check_reads_the_header_and_refuses_keys_as_a_load_does()
    {
        var png = PngFile.Encode(3, 2, new byte[3 * 2 * 4]);
        folder.Write("Photos/Whole.png", png);
        // A PNG has 8 signature bytes, 4 of chunk length, 4 of chunk type, then width and height
        // at 4 bytes each. Cutting after 20 bytes keeps the width and loses the height, so the
        // header is incomplete.
        folder.Write("Photos/Short.png", png[..20]);
        // The extension promises a picture and the content does not, so a check by file name alone
        // would fail here.
        folder.Write("Photos/Text.png", "not a picture at all, just text");
        folder.Write("Photos/Notes.txt", "not a picture");

        Assert.True(store.HasPicture("Photos/Whole"));
        Assert.False(store.HasPicture("Photos/Short"));
        Assert.False(store.HasPicture("Photos/Text"));
        Assert.False(store.HasPicture("Photos/Notes"));
        Assert.False(store.HasPicture("Photos/Missing"));
        Assert.Empty(log.Entries);
        // A double negative for "every touched path begins with the root": no path may fail the
        // prefix test.
        Assert.DoesNotContain(touched, path => !path.StartsWith(folder.Root, StringComparison.Ordinal));

        // The key would lead to no picture either way; the logged error is what tells a refusal
        // from the silent misses above.
        Assert.False(store.HasPicture("../Photos/Whole"));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_png_decodes_into_a_texture_top_row_first_and_a_sprite_shares_it()
    {
        // Two rows of three RGBA pixels, all different, so swapped rows or channels would show.
        // The last pixel has alpha 0 but keeps its colours 90, 100, 110, so a decoder that
        // multiplied by alpha would fail the comparison.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 0,
        ];
        folder.Write("Pictures/Photo 1.png", PngFile.Encode(3, 2, rgba));

        var texture = store.Load<Texture2D>("Pictures/Photo 1");
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
        // The name is the last segment of the key, without folder or extension.
        Assert.Equal("Photo 1", texture.Name);

        var sprite = store.Load<Sprite>("Pictures/Photo 1");
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((3f, 2f), (sprite.Rect.Width, sprite.Rect.Height));

        folder.Write("Pictures/Broken.png", [1, 2, 3, 4, 5]);
        // A decode failure comes back as null plus an error that quotes the key; no exception
        // reaches the caller.
        Assert.Null(store.Load<Texture2D>("Pictures/Broken"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"Pictures/Broken\""));
    }

    [Fact]
    public void A_background_load_completes_on_the_main_thread_in_the_next_frame()
    {
        folder.Write("Levels/Level 1.json", """{ "name": "Hills" }""");
        var mainThread = Environment.CurrentManagedThreadId;
        var asker = engine.CreateObject("Asker").AddComponent<AsyncAsker>();
        // Setting the key after AddComponent is early enough, because the component first reads it
        // in its Update of frame 2.
        asker.key = "Levels/Level 1";

        engine.Step(1f / 60f);
        engine.Step(1f / 60f);
        var request = asker.request!;
        Assert.Equal(2, asker.askedInFrame);
        Assert.False(request.IsDone);

        var completions = new List<(int Frame, int Thread, object? Asset)>();
        // Subscribed between the asking frame and the completing one, so the handler records the
        // frame and thread of the completion itself.
        request.Completed += r => completions.Add((engine.Time.FrameCount, Environment.CurrentManagedThreadId, r.Asset));
        engine.Step(1f / 60f);

        Assert.True(request.IsDone);
        var completion = Assert.Single(completions);
        Assert.Equal(3, completion.Frame);
        Assert.Equal(mainThread, completion.Thread);
        Assert.Equal("Hills", request.GetAsset<LevelInfo>()!.name);
        // The component's own Update saw the result in frame 3, so completion comes before the
        // updates of that frame.
        Assert.Equal(3, asker.sawDoneInFrame);

        // Late handlers run at once; a load of a key already loaded still waits a frame and gives the same instance.
        var late = 0;
        request.Completed += _ => late++;
        Assert.Equal(1, late);
        var again = store.LoadAsync<LevelInfo>("Levels/Level 1");
        Assert.False(again.IsDone);
        engine.Step(1f / 60f);
        Assert.Same(request.Asset, again.Asset);
        Assert.Same(request.Asset, store.Load<LevelInfo>("Levels/Level 1"));
    }

    [Fact]
    public void A_background_load_of_a_missing_or_refused_key_completes_empty()
    {
        var missing = store.LoadAsync<string>("Nothing/Here");
        var refused = store.LoadAsync<string>("../Nothing");
        // One error, present before any Step: the refused key is logged inside LoadAsync itself,
        // while the missing key stays silent.
        Assert.Single(log.Messages(LogLevel.Error));

        engine.Step(1f / 60f);
        Assert.True(missing.IsDone && refused.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(refused.Asset);
    }

    /// <summary>
    /// Ways to climb out of the root: parent steps with either slash, rooted and drive paths, and a
    /// NUL character ahead of the parent steps. The caller passes the planted file's path without
    /// its extension as bait, since keys carry none.
    /// </summary>
    private static string[] EscapingKeys(string bait) =>
    [
        "../bait",
        "Levels/../../bait",
        "..",
        "..\\bait",
        "Levels\\..\\..\\bait",
        "/bait",
        bait,
        "C:/bait",
        "C:bait",
        "",
        "Levels/\0/../../bait",
    ];

    [Fact]
    public void Keys_that_could_leave_the_folder_are_refused_logged_and_never_touched()
    {
        // The bait really exists outside the root. A key that slipped through would load "secret"
        // instead of giving null merely because nothing was there.
        var baitPath = Path.Combine(folder.Outer, "bait.txt");
        File.WriteAllText(baitPath, "secret");
        var rooted = Path.Combine(folder.Outer, "bait");

        foreach (var key in EscapingKeys(rooted))
        {
            // Both records are cleared for each key, so the counts below belong to this key alone.
            log.Clear();
            touched.Clear();
            Assert.Null(store.Load<string>(key));
            Assert.Null(store.Load<byte[]>(key));

            var errors = log.Messages(LogLevel.Error).ToList();
            // One error for each of the two loads: a refusal is reported every time, not
            // remembered after the first.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains($"\"{key}\"", e));
            Assert.Empty(touched);
        }

        // A harmless key right beside them is looked up as usual.
        folder.Write("bait.txt", "inside");
        Assert.Equal("inside", store.Load<string>("bait"));
        // The separator is added to the prefix so that a sibling folder whose name merely starts
        // with the root's name would not pass.
        Assert.All(touched, p => Assert.StartsWith(folder.Root + Path.DirectorySeparatorChar, p));
    }

    [Fact]
    public void Unloading_makes_an_asset_absent_and_the_next_load_reads_it_again()
    {
        // Four pixels of four bytes make the 16.
        folder.Write("Pictures/Sun.png", PngFile.Encode(2, 2, new byte[16]));
        folder.Write("Notes/a.txt", "a");

        var text = store.Load<string>("Notes/a");
        var texture = store.Load<Texture2D>("Pictures/Sun")!;
        var sprite = store.Load<Sprite>("Pictures/Sun");
        Assert.True(store.IsPresent(text) && store.IsLoaded(text));

        store.Unload(text);
        Assert.False(store.IsPresent(text));
        Assert.False(store.IsLoaded(text));
        var reloaded = store.Load<string>("Notes/a");
        // The text is equal, but the instance must be new; the same reference would mean the cache
        // had kept the unloaded one.
        Assert.NotSame(text, reloaded);
        Assert.True(store.IsPresent(reloaded));

        // A texture takes its sprites with it.
        store.Unload(texture);
        Assert.False(store.IsPresent(texture));
        Assert.False(store.IsPresent(sprite));

        // Things the store did not load keep their presence; none and destroyed objects have none.
        var made = new Texture2D(1, 1);
        store.Unload(made);
        Assert.True(store.IsPresent(made));
        Assert.False(store.IsPresent(null));
        var obj = engine.CreateObject("Gone");
        engine.DestroyImmediate(obj);
        Assert.False(store.IsPresent(obj));
    }

    /// <summary>
    /// Target for the JSON loads. The fields are named exactly like the properties in the test
    /// files, so renaming one here without the JSON would leave it unfilled.
    /// </summary>
    public sealed class LevelInfo
    {
        public string name = "";
        public float length;
        public List<string> tags = [];
    }

    /// <summary>Asks for a load in its second Update and notes the frame in which its Update first sees it done.</summary>
    public sealed class AsyncAsker : Component
    {
        public string key = "";
        public ResourceRequest? request;
        public int askedInFrame;
        public int sawDoneInFrame;

        protected internal override void Update()
        {
            // The null check limits the component to one request. The done check is an else
            // branch, so the asking frame never counts as the frame of completion, and 0 can mean
            // "not seen yet" because the first Step is frame 1.
            if (request is null && Time.FrameCount == 2)
            {
                request = ResourceStore.Of(Engine).LoadAsync<LevelInfo>(key);
                askedInFrame = Time.FrameCount;
            }
            else if (request is { IsDone: true } && sawDoneInFrame == 0)
            {
                sawDoneInFrame = Time.FrameCount;
            }
        }
    }
}
