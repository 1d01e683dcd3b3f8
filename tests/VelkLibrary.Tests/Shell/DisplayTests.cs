/*
 * Checks three things that depend on the screen's shape: the aspect class from ResolutionManager,
 * the scale set by ResolutionScaler, and the anchors set by SafeArea. Tests set the screen size
 * first, since the components read it when they start. Build then creates a component, lets the
 * test fill its fields and steps one frame, after which the transform or anchors are compared. The
 * log sink attached in the constructor shows whether a component warned.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;
using static VelkLibrary.ResolutionScaler;

namespace VelkLibrary.Tests.Shell;

public sealed class DisplayTests : IDisposable
{
    private static readonly Vector3 Small = new(0.8f, 0.8f, 1f);

    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly CaptureLogSink log = new();

    public DisplayTests() => engine.Log.AddSink(log);

    /// <summary>
    /// Creates an object holding a T and returns it after its first frame. The rectangle is added
    /// before T so that setUp can already fetch it; withRect: false leaves it out for the warning
    /// case. setUp runs inside the build callback, so the fields are filled before that frame is
    /// stepped.
    /// </summary>
    private T Build<T>(Action<T> setUp, bool withRect = true)
        where T : Component, new()
    {
        T? component = null;
        engine.Build(() =>
        {
            var obj = engine.CreateObject(typeof(T).Name);
            if (withRect)
            {
                obj.AddComponent<LayoutRect>();
            }

            component = obj.AddComponent<T>();
            setUp(component);
        });
        engine.Step(1f / 60f);
        return component!;
    }

    /// <summary>
    /// The class follows from width / height. In portrait, up to 0.5 is 19.5:9, up to 0.63 is 16:9
    /// and anything above is 4:3; in landscape, 2 and over is 19.5:9, 1.7 and over is 16:9 and the
    /// rest is 4:3. The two sides are not mirror images: 1200 x 1920 (0.625) is 16:9, while 1600 x
    /// 1000 (1.6, the same shape turned) is 4:3.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, AspectRatio._19_5x9)]
    [InlineData(1080, 2160, AspectRatio._19_5x9)] // exactly 0.5
    [InlineData(1080, 1920, AspectRatio._16x9)]
    [InlineData(1200, 1920, AspectRatio._16x9)]
    [InlineData(1536, 2048, AspectRatio._4x3)]
    [InlineData(630, 1000, AspectRatio._16x9)] // exactly 0.63
    [InlineData(631, 1000, AspectRatio._4x3)]
    [InlineData(1000, 1000, AspectRatio._4x3)] // square counts as portrait
    [InlineData(2340, 1080, AspectRatio._19_5x9)]
    [InlineData(2000, 1000, AspectRatio._19_5x9)] // exactly 2
    [InlineData(1999, 1000, AspectRatio._16x9)]
    [InlineData(1920, 1080, AspectRatio._16x9)]
    [InlineData(1700, 1000, AspectRatio._16x9)] // exactly 1.7
    [InlineData(1699, 1000, AspectRatio._4x3)]
    [InlineData(1600, 1000, AspectRatio._4x3)]
    [InlineData(1001, 1000, AspectRatio._4x3)]
    public void Aspect_classes_in_both_orientations(int width, int height, AspectRatio expected)
    {
        engine.Screen.SetSize(width, height);
        using (engine.MakeCurrent())
        {
            Assert.Equal(expected, ResolutionManager.CurrentAspectRatio);
        }
    }

    [Fact]
    public void Current_aspect_ratio_is_read_afresh_and_needs_a_current_engine()
    {
        // The property is static and finds its screen through the current engine, so it works only
        // inside this scope.
        using (engine.MakeCurrent())
        {
            engine.Screen.SetSize(1080, 1920);
            Assert.Equal(AspectRatio._16x9, ResolutionManager.CurrentAspectRatio);
            engine.Screen.SetSize(1536, 2048);
            Assert.Equal(AspectRatio._4x3, ResolutionManager.CurrentAspectRatio);
        }

        // The scope has ended, so there is no engine to ask and the getter throws instead of
        // returning a default class.
        Assert.Throws<InvalidOperationException>(() => ResolutionManager.CurrentAspectRatio);
    }

    private static List<ScaleByAspectRatio> Rows(params (AspectRatio ratio, Vector3 scale, Vector3 portrait)[] rows) =>
        rows.Select(r => new ScaleByAspectRatio { ratio = r.ratio, scale = r.scale, portraitScale = r.portrait }).ToList();

    /// <summary>
    /// Columns: forceRatio, forcedRatio, isPortrait, expected scale. With forceRatio false the
    /// forced ratio is ignored, so the first row yields the 16:9 scale despite naming 19.5:9. The
    /// screen is portrait in every row, which shows that the isPortrait flag, not the screen's
    /// orientation, selects portraitScale.
    /// </summary>
    public static TheoryData<bool, AspectRatio, bool, Vector3> ScalerCases => new()
    {
        // Screen 1080 x 1920 is 16:9.
        { false, AspectRatio._19_5x9, false, Vector3.One },
        { true, AspectRatio._4x3, false, Small },
        { true, AspectRatio._4x3, true, new Vector3(0.5f, 0.5f, 1f) },
        { false, AspectRatio._4x3, true, new Vector3(2f, 2f, 1f) },
        { true, AspectRatio._5x3, false, new Vector3(7f, 7f, 7f) }, // no row: untouched
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Scaler_picks_the_first_row_of_the_screen_class_or_the_forced_one(
        bool forceRatio, AspectRatio forcedRatio, bool isPortrait, Vector3 expected)
    {
        engine.Screen.SetSize(1080, 1920);
        var scaler = Build<ResolutionScaler>(s =>
        {
            // A starting scale found in no row, so an untouched transform can be told from one
            // that was set to a listed scale.
            s.Transform.LocalScale = new Vector3(7f, 7f, 7f);
            // Each ratio appears twice. The later duplicates hold (3, 3, 3), which would show up
            // in the result if the last match won.
            s.scalesByRatio = Rows(
                (AspectRatio._16x9, Vector3.One, new Vector3(2f, 2f, 1f)),
                (AspectRatio._4x3, Small, new Vector3(0.5f, 0.5f, 1f)),
                (AspectRatio._16x9, new Vector3(3f), new Vector3(3f)),
                (AspectRatio._4x3, new Vector3(3f), new Vector3(3f)));
            s.forceRatio = forceRatio;
            s.forcedRatio = forcedRatio;
            s.isPortrait = isPortrait;
        });

        Assert.Equal(expected, scaler.Transform.LocalScale);
        // A ratio without a row is passed over silently, with no warning.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Scaler_can_be_applied_again_after_the_start()
    {
        engine.Screen.SetSize(1080, 1920);
        var scaler = Build<ResolutionScaler>(s => s.scalesByRatio = Rows(
            (AspectRatio._16x9, Vector3.One, Vector3.One),
            (AspectRatio._4x3, Small, Small)));
        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);

        // The new size is 0.75, hence 4:3, but stepping a frame leaves the old scale: the scaler
        // does not watch the screen, and a caller must invoke Scale after a change.
        engine.Screen.SetSize(1536, 2048);
        engine.Step(1f / 60f);
        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);

        scaler.Scale();
        Assert.Equal(Small, scaler.Transform.LocalScale);
    }

    /// <summary>
    /// The forced 4:3 row would give Small, so a scale still at one proves that the missing
    /// rectangle stopped the change. The warning carries the scaler as its context.
    /// </summary>
    [Fact]
    public void Scaler_without_a_layout_rectangle_warns_and_changes_nothing()
    {
        var scaler = Build<ResolutionScaler>(
            s =>
            {
                s.forceRatio = true;
                s.forcedRatio = AspectRatio._4x3;
                s.scalesByRatio = Rows((AspectRatio._4x3, Small, Small));
            },
            withRect: false);

        Assert.Equal(Vector3.One, scaler.Transform.LocalScale);
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Equal("ResolutionScaler applied to GameObject without a RecTransform component", entry.Message);
        Assert.Same(scaler, entry.Context);
    }

    [Fact]
    public void Scaler_defaults()
    {
        var scaler = new ResolutionScaler();
        Assert.Empty(scaler.scalesByRatio);
        Assert.False(scaler.forceRatio);
        Assert.Equal(AspectRatio._19_5x9, scaler.forcedRatio);
        Assert.False(scaler.isPortrait);
        // Pins the numeric values of the enum as 0 to 5 without gaps.
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<AspectRatio>().Select(r => (int)r));
    }

    /// <summary>
    /// The minimum anchor is the safe area's corner divided by the screen size, the maximum is
    /// corner plus size divided likewise. First row: y 100 / 2340 = 0.0427 and (100 + 2100) / 2340
    /// = 0.9402. A safe area equal to the screen gives 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 100, 1080, 2100, 0f, 0.0427f, 1f, 0.9402f)]
    [InlineData(2340, 1080, 132, 0, 2076, 1080, 0.0564f, 0f, 0.9436f, 1f)]
    [InlineData(540, 960, 0, 0, 540, 960, 0f, 0f, 1f, 1f)]
    public void Safe_area_sets_the_anchors_to_the_safe_part_of_the_screen(
        int w, int h, float x, float y, float width, float height, float minX, float minY, float maxX, float maxY)
    {
        engine.Screen.SetSize(w, h);
        engine.Screen.SafeArea = new Rect(x, y, width, height);
        LayoutRect target = null!;
        Build<SafeArea>(s =>
        {
            target = s.GetComponent<LayoutRect>()!;
            target.Stretch();
            // An off-centre pivot, so that a reset to the centre would be noticed below.
            target.Pivot = new Vector2(0.3f, 0.7f);
            s.rect = target;
        });

        Assert.Equal(
            (minX, minY, maxX, maxY),
            (Round(target.AnchorMin.X), Round(target.AnchorMin.Y), Round(target.AnchorMax.X), Round(target.AnchorMax.Y)));

        // Offsets and pivot are left as they were.
        Assert.Equal(Vector2.Zero, target.OffsetMin);
        Assert.Equal(Vector2.Zero, target.OffsetMax);
        Assert.Equal(new Vector2(0.3f, 0.7f), target.Pivot);
    }

    /// <summary>
    /// Four decimals match the precision of the expected values in the table.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 4);

    [Fact]
    public void Safe_area_fits_the_rect_it_is_given_not_its_own()
    {
        engine.Screen.SetSize(1000, 2000);
        engine.Screen.SafeArea = new Rect(100, 200, 800, 1600);
        var other = engine.CreateObject("Panel").AddComponent<LayoutRect>();
        // The component's object has a rectangle too, but the rect field points elsewhere. Only
        // the panel moves, to 100 / 1000 = 0.1 and 900 / 1000 = 0.9; the component's own anchor
        // stays at 0.5.
        var area = Build<SafeArea>(s => s.rect = other);

        Assert.Equal(new Vector2(0.1f, 0.1f), other.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.9f), other.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), area.GetComponent<LayoutRect>()!.AnchorMin);
    }
}
