/*
 * Checks that UITouchTracker keeps following a press after the pointer leaves its area. The
 * constructor places the tracker on the lower half of a canvas, and a shared helper plays one
 * gesture at one pointer state per frame. One test records the callbacks of that gesture, the
 * other plays it with no subscribers.
 */
using System.Globalization;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Input;

public sealed class UITouchTrackerTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly UITouchTracker tracker;

    public UITouchTrackerTests()
    {
        UITouchTracker? made = null;
        engine.Build(() =>
        {
            var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
            var area = engine.CreateObject("TouchArea", canvas.Transform).AddComponent<LayoutRect>();
            area.Stretch();
            // Set after Stretch, so that only the top edge moves, down to half the canvas height.
            area.AnchorMax = new Vector2(1f, 0.5f);
            area.SceneObject.AddComponent<Image>();
            made = area.SceneObject.AddComponent<UITouchTracker>();
        });
        tracker = made!;
    }

    /// <summary>A press in the bottom half (the touch area), a drag out of it and a release outside it.</summary>
    private void PressDragOutAndRelease()
    {
        foreach (var (x, y, held) in new[] { (100f, 100f, true), (120f, 300f, true), (140f, 700f, true), (140f, 700f, false) })
        {
            engine.Input.SetPointer(new Vector2(x, y), held);
            engine.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_press_that_began_on_the_area_is_followed_wherever_it_goes()
    {
        var log = new List<string>();
        // Invariant formatting keeps the text the same under any machine culture.
        void Add(string kind, Vector2 p) => log.Add(string.Create(CultureInfo.InvariantCulture, $"{kind} {p.X},{p.Y}"));
        tracker.TouchDown += p => Add("down", p);
        tracker.TouchPosition += p => Add("drag", p);
        tracker.TouchUp += p => Add("up", p);

        PressDragOutAndRelease();

        // Four frames give four entries: the press frame adds no drag and the release frame adds
        // only "up". Positions equal those passed to SetPointer.
        Assert.Equal(["down 100,100", "drag 120,300", "drag 140,700", "up 140,700"], log);
    }

    [Fact]
    public void Without_subscribers_the_callbacks_are_ignored()
    {
        Assert.Null(Record.Exception(PressDragOutAndRelease));
    }
}
