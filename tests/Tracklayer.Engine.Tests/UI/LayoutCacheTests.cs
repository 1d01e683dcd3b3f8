using System.Numerics;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.UI;

/// <summary>
/// Canvases keep their layout while nothing it depends on changes. Each case lays a small scene out, changes one thing
/// between frames under a still pointer, and checks what the pointer is over then: against the element named, and
/// against the same scene built with the change already made (laid out from scratch).
/// </summary>
public class LayoutCacheTests
{
    private static readonly (string Name, Action<Scene> Change, float X, float Y, string Top)[] Cases =
    [
        ("nothing", _ => { }, 50, 50, "Item"),
        ("item switched off", s => s.Item.SceneObject.SetActive(false), 50, 50, "Panel"),
        ("item's image disabled", s => s.Item.GetComponent<Image>()!.Enabled = false, 50, 50, "Panel"),
        ("item stops taking presses", s => s.Item.GetComponent<Image>()!.raycastTarget = false, 50, 50, "Panel"),
        ("item moved by its anchored position", s => s.Item.AnchoredPosition = new Vector2(300f, 300f), 50, 50, "Panel"),
        ("item moved by its transform", s => s.Item.Transform.LocalPosition = new Vector3(300f, 300f, 0f), 50, 50, "Panel"),
        ("item re-anchored", s => s.Item.SetAnchors(new Vector2(0.5f), new Vector2(0.5f)), 50, 50, "Panel"),
        ("item's pivot moved", s => s.Item.Pivot = Vector2.One, 50, 50, "Panel"),
        ("panel turned away", s => s.Panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), 50, 50, "Other"),
        ("panel taken out of the canvas", s => s.Panel.Transform.SetParent(null), 50, 50, "Other"),
        ("panel destroyed", s => s.Ui.Engine.Destroy(s.Panel.SceneObject), 50, 50, "Other"),
        ("element behind brought to the front", s => s.Other.Transform.SetAsLastSibling(), 50, 50, "Other"),
        ("hidden element shown", s => s.Popup.SceneObject.SetActive(true), 50, 50, "Popup"),
        ("element made", s => s.Ui.Box("Made", 0, 0, 120, 120), 50, 50, "Made"),
        ("stretched child's parent grown", s => s.Holder.SizeDelta = new Vector2(300f, 300f), 370, 370, "Fill"),
        ("window made taller", s => s.Ui.Engine.Screen.SetSize(540, 1200), 25, 935, "Back"),
        ("canvas's reference resolution halved", s => s.Ui.Canvas.referenceResolution = new Vector2(540f, 960f), 150, 150, "Item"),
        ("canvas disabled", s => s.Ui.Canvas.Enabled = false, 50, 50, "Low"),
        ("canvas switched off", s => s.Ui.Canvas.SceneObject.SetActive(false), 50, 50, "Low"),
        ("canvas behind brought to the front", s => s.Lower.sortingOrder = 1, 50, 50, "Low"),
        ("disabled canvas in front enabled", s => s.Hidden.Enabled = true, 50, 50, "Late"),
        ("canvas made in front", s => s.Ui.Box("Above", 0, 0, 120, 120, s.Ui.Engine.CreateObject("Upper").AddComponent<Canvas>().Transform), 50, 50, "Above"),
        ("camera's projection changed from outside", s => s.Ui.Camera?.orthographicSize = 1f, 50, 50, "Item"),
    ];

    public static TheoryData<CanvasRenderMode, string> All()
    {
        var data = new TheoryData<CanvasRenderMode, string>();
        foreach (var mode in new[] { CanvasRenderMode.ScreenSpaceOverlay, CanvasRenderMode.ScreenSpaceCamera })
        {
            foreach (var c in Cases)
            {
                data.Add(mode, c.Name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_change_between_frames_is_seen_by_the_next_frame(CanvasRenderMode mode, string name)
    {
        var c = Cases.Single(x => x.Name == name);

        using var changed = new Scene(mode);
        Settle(changed, c.X, c.Y);
        c.Change(changed);
        Settle(changed, c.X, c.Y);

        using var built = new Scene(mode);
        c.Change(built);
        Settle(built, c.X, c.Y);

        Assert.Equal(c.Top, Top(changed));
        Assert.Equal(Hits(built, c.X, c.Y), Hits(changed, c.X, c.Y));
    }

    [Fact]
    public void An_element_moving_under_a_still_pointer_is_left_and_entered()
    {
        using var s = new Scene(CanvasRenderMode.ScreenSpaceOverlay);
        s.Ui.Listen(s.Item);
        s.Ui.Listen(s.Popup);
        Settle(s, 50, 50);
        Assert.Equal("Item.enter", s.Ui.TakeJournal());

        // A knob moved by its anchored position, every frame, as a joystick does.
        for (var x = 0f; x <= 400f; x += 100f)
        {
            s.Item.AnchoredPosition = new Vector2(x, 0f);
            s.Ui.Frame(50, 50, held: false);
        }

        Assert.Equal("Item.exit", s.Ui.TakeJournal());
        s.Item.Transform.LocalPosition = Vector3.Zero;
        s.Ui.Frame(50, 50, held: false);
        Assert.Equal("Item.enter", s.Ui.TakeJournal());

        // A button appearing under the pointer, and going again.
        s.Popup.SceneObject.SetActive(true);
        s.Ui.Frame(50, 50, held: false);
        Assert.Equal("Item.exit Popup.enter", s.Ui.TakeJournal());
        s.Popup.GetComponent<Image>()!.raycastTarget = false;
        s.Ui.Frame(50, 50, held: false);
        Assert.Equal("Popup.exit Item.enter", s.Ui.TakeJournal());
    }

    [Fact]
    public void A_press_on_an_element_that_appeared_under_a_still_pointer_clicks_it()
    {
        using var s = new Scene(CanvasRenderMode.ScreenSpaceOverlay);
        var clicks = 0;
        var button = s.Popup.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        Settle(s, 50, 50);

        s.Popup.SceneObject.SetActive(true);
        s.Ui.Frame(50, 50, held: true);
        s.Ui.Frame(50, 50, held: false);
        Assert.Equal(1, clicks);
    }

    /// <summary>Frames with the pointer still, enough for a change to be laid out and for the layout to be kept.</summary>
    private static void Settle(Scene s, float x, float y)
    {
        for (var i = 0; i < 3; i++)
        {
            s.Ui.Frame(x, y, held: false);
        }
    }

    private static string Top(Scene s) =>
        EventSystem.Of(s.Ui.Engine).PointerData.PointerCurrentRaycast.SceneObject?.Name ?? "";

    private static List<(string, Vector3)> Hits(Scene s, float x, float y)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Of(s.Ui.Engine).RaycastAll(new Vector2(x, y), hits);
        return hits.Select(h => (h.SceneObject.Name, h.WorldPosition)).ToList();
    }

    /// <summary>
    /// On the 540 x 960 window (half a pixel per canvas unit): a backdrop; Other (0..125 px) behind Panel (0..200 px)
    /// and its Item (0..100 px); a hidden Popup over them; Holder (300..350 px) with a child stretched over it; and a
    /// box in the top-left corner (the top 50 px). A second canvas, behind, has a box under them all, and a third,
    /// in front but disabled, one over them all.
    /// </summary>
    internal sealed class Scene : IDisposable
    {
        public Scene(CanvasRenderMode mode)
        {
            Ui = new UiScene(mode);
            Ui.Box("Back", 0, 0, 1080, 1920);
            Other = Ui.Box("Other", 0, 0, 250, 250);
            Panel = Ui.Box("Panel", 0, 0, 400, 400);
            Item = Ui.Box("Item", 0, 0, 200, 200, Panel.Transform);
            Holder = Ui.Box("Holder", 600, 600, 100, 100);
            Ui.Element("Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero, Holder.Transform);
            Ui.Element("Top", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(100f, 100f), Vector2.Zero);
            Popup = Ui.Box("Popup", 0, 0, 150, 150);
            Popup.SceneObject.SetActive(false);

            Lower = Ui.Engine.CreateObject("Lower").AddComponent<Canvas>();
            Lower.sortingOrder = -1;
            Ui.Box("Low", 0, 0, 300, 300, Lower.Transform);

            Hidden = Ui.Engine.CreateObject("Hidden").AddComponent<Canvas>();
            Hidden.sortingOrder = 3;
            Hidden.Enabled = false;
            Ui.Box("Late", 0, 0, 300, 300, Hidden.Transform);
        }

        internal UiScene Ui { get; }

        public LayoutRect Other { get; }

        public LayoutRect Panel { get; }

        public LayoutRect Item { get; }

        public LayoutRect Holder { get; }

        public LayoutRect Popup { get; }

        public Canvas Lower { get; }

        public Canvas Hidden { get; }

        public void Dispose() => Ui.Dispose();
    }
}
