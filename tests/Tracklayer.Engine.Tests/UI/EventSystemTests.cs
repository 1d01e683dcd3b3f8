/*
 * Drives a UiScene with a simulated pointer and checks which elements are hit, which events they
 * get and in what order. Boxes are placed in canvas units while Frame takes window pixels, at half
 * a pixel per unit, so a box 200 units wide ends at pixel 100. Listen attaches a journal to an
 * element, and TakeJournal returns the events since the last take as one string, so the order
 * within a frame is checked too. The last tests run the same frames twice and require the second
 * run to allocate nothing.
 */
using System.Numerics;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.UI;

public class EventSystemTests
{
    [Theory]
    [InlineData(CanvasRenderMode.ScreenSpaceOverlay)]
    [InlineData(CanvasRenderMode.ScreenSpaceCamera)]
    public void Ray_casts_list_overlapping_elements_front_most_first(CanvasRenderMode mode)
    {
        // The ray at pixel (100, 100) is canvas point (200, 200). It lies inside Back, BackChild,
        // Front, OnTop and Under; Hidden and NoTarget cover it too but must not be listed, and
        // Elsewhere misses it.
        using var ui = new UiScene(mode);
        var back = ui.Box("Back", 0, 0, 400, 400);
        ui.Box("BackChild", 100, 100, 200, 200, back.Transform);
        ui.Box("Front", 50, 50, 400, 400);
        ui.Box("Hidden", 0, 0, 400, 400).SceneObject.SetActive(false);
        ui.Box("NoTarget", 0, 0, 400, 400).GetComponent<Image>()!.raycastTarget = false;
        ui.Box("Elsewhere", 600, 600, 100, 100);

        var top = ui.Engine.CreateObject("TopCanvas").AddComponent<Canvas>();
        top.sortingOrder = 1;
        ui.Box("OnTop", 0, 0, 400, 400, top.Transform);

        // A later canvas with a lower order stays behind.
        var under = ui.Engine.CreateObject("UnderCanvas").AddComponent<Canvas>();
        under.sortingOrder = -1;
        ui.Box("Under", 0, 0, 400, 400, under.Transform);

        var hits = new List<RaycastResult>();
        EventSystem.Of(ui.Engine).RaycastAll(new Vector2(100, 100), hits);

        // Canvas sorting order decides first, then position in the hierarchy: a later sibling
        // comes before an earlier one, and a child before its parent.
        Assert.Equal(["OnTop", "Front", "BackChild", "Back", "Under"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_element()
    {
        // A covers pixels 0 to 100 across and B 200 to 300, so x = 50 is over A and x = 250 over
        // B.
        using var ui = new UiScene();
        ui.Listen(ui.Box("A", 0, 0, 200, 200));
        ui.Listen(ui.Box("B", 400, 0, 200, 200));

        ui.Frame(50, 50, held: true);
        ui.Frame(50, 50, held: false);
        // The press is handled before the hover update, so down comes ahead of enter even though
        // the pointer has only just arrived.
        Assert.Equal("A.down A.enter A.up A.click", ui.TakeJournal());

        // Pressed on A, let go over B: the release still goes to A, and nobody is clicked.
        ui.Frame(50, 50, held: true);
        ui.Frame(250, 50, held: true);
        ui.Frame(250, 50, held: false);
        Assert.Equal("A.down A.exit B.enter A.drag A.up", ui.TakeJournal());

        // Pressed and released within one frame still clicks.
        ui.Engine.Input.MovePointer(new Vector2(50, 50));
        // Both edges are queued before the single Step, so the frame sees a press and a release
        // although the button is up when it ends. The pointer was last over B, so the hover change
        // follows the click.
        ui.Engine.Input.PressPointer();
        ui.Engine.Input.ReleasePointer();
        ui.Engine.Step(1f / 60f);
        Assert.Equal("A.down A.up A.click B.exit A.enter", ui.TakeJournal());
    }

    [Fact]
    public void Drags_go_to_the_element_the_press_began_on_even_after_the_pointer_left_it()
    {
        using var ui = new UiScene();
        var area = ui.Listen(ui.Box("Area", 0, 0, 200, 200));
        ui.Listen(ui.Box("Other", 400, 0, 200, 200));

        ui.Frame(50, 50, held: true);
        ui.Frame(60, 50, held: true);
        ui.Frame(250, 50, held: true);
        // The pointer has not moved since the last frame, so this one adds no drag.
        ui.Frame(250, 50, held: true);
        ui.Frame(260, 70, held: true);
        ui.Frame(260, 70, held: false);

        Assert.Equal("Area.down Area.enter Area.drag Area.exit Other.enter Area.drag Area.drag Area.up", ui.TakeJournal());
        // Three of the held frames moved the pointer after the press, which gives three drags,
        // reported in window pixels.
        Assert.Equal([new Vector2(60, 50), new Vector2(250, 50), new Vector2(260, 70)], area.DragPositions);
    }

    [Fact]
    public void Exit_fires_once_when_the_pointer_leaves_an_element_and_its_children()
    {
        using var ui = new UiScene();
        // Panel covers pixels 0 to 200 and Child 0 to 50 both ways: 20 is over both, 120 and 130
        // over the panel alone, and 300 and 310 over neither. Enters run from parent to child,
        // exits from child to parent.
        var panel = ui.Box("Panel", 0, 0, 400, 400);
        ui.Listen(panel);
        ui.Listen(ui.Box("Child", 0, 0, 100, 100, panel.Transform));

        ui.Frame(20, 20, held: false);
        ui.Frame(120, 120, held: false);
        ui.Frame(130, 130, held: false);
        ui.Frame(20, 20, held: false);
        ui.Frame(300, 300, held: false);
        ui.Frame(310, 310, held: false);

        // Moving from the child onto the panel only leaves the child; the panel is left once, when the pointer goes.
        Assert.Equal("Panel.enter Child.enter Child.exit Child.enter Child.exit Panel.exit", ui.TakeJournal());
    }

    [Fact]
    public void Handlers_bubble_to_the_nearest_ancestor_that_has_them()
    {
        using var ui = new UiScene();
        var button = ui.Box("Button", 0, 0, 300, 100);
        ui.Listen(button);
        // The label covers the button exactly and lies in front, so it takes the hit; having no
        // journal, it leaves the events to its parent.
        var label = ui.Box("Label", 0, 0, 300, 100, button.Transform);

        ui.Frame(20, 20, held: true);
        ui.Frame(20, 20, held: false);

        Assert.Equal("Button.down Button.enter Button.up Button.click", ui.TakeJournal());
        Assert.Null(label.GetComponent<PointerJournal>());
    }

    [Fact]
    public void A_button_clicks_only_while_it_is_interactable_and_tints_its_graphic_by_state()
    {
        using var ui = new UiScene();
        var rect = ui.Box("Button", 0, 0, 200, 200);
        var button = rect.SceneObject.AddComponent<Button>();
        var image = rect.GetComponent<Image>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.interactable = false;
        // The tint follows the property at once, with no frame in between.
        Assert.Equal(button.disabledColor, image.TintColor);
        ui.Frame(50, 50, held: true);
        ui.Frame(50, 50, held: false);
        Assert.Equal(0, clicks);

        button.interactable = true;
        // The ignored press left the pointer over the button, so enabling it shows the highlighted
        // colour, not the normal one.
        Assert.Equal(button.highlightedColor, image.TintColor);
        ui.Frame(50, 50, held: true);
        Assert.Equal(button.pressedColor, image.TintColor);
        ui.Frame(50, 50, held: false);
        Assert.Equal(1, clicks);
        ui.Frame(300, 300, held: false);
        Assert.Equal(button.normalColor, image.TintColor);
    }

    [Fact]
    public void Hotkeys_click_their_button_through_its_own_click_path()
    {
        using var ui = new UiScene();
        var rect = ui.Box("Loop", 600, 600, 200, 200);
        ui.Listen(rect);
        var button = rect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiBindings.Of(ui.Engine).BindKey(Key.Space, button);
        UiBindings.Of(ui.Engine).BindGamepadButton(GamepadButton.South, button);

        // Holds the input for two steps before letting go, so a binding that fired on each held
        // frame would click more than once per tap.
        void Tap(Action<bool> hold)
        {
            hold(true);
            ui.Engine.Step(1f / 60f);
            ui.Engine.Step(1f / 60f);
            hold(false);
            ui.Engine.Step(1f / 60f);
        }

        Tap(held => ui.Engine.Input.SetKey(Key.Space, held));
        Tap(held => ui.Engine.Input.SetButton(GamepadButton.South, held));
        Assert.Equal(2, clicks);
        // There is no enter or exit: a hotkey sends the press, release and click without touching
        // the pointer's hover.
        Assert.Equal("Loop.down Loop.up Loop.click Loop.down Loop.up Loop.click", ui.TakeJournal());

        button.interactable = false;
        Tap(held => ui.Engine.Input.SetKey(Key.Space, held));
        // Made interactable again so that the next tap is refused only because the object is
        // switched off.
        button.interactable = true;
        rect.SceneObject.SetActive(false);
        Tap(held => ui.Engine.Input.SetKey(Key.Space, held));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_part_of_the_canvas_shown_mid_play_allocates_nothing_when_it_is_first_hit()
    {
        // As the ride's joystick does: built hidden with the screen, shown when play starts, then pressed.
        using var ui = new UiScene();
        ui.Box("Backdrop", 0, 0, 600, 600).SceneObject.AddComponent<Button>();
        // Stretched over the whole canvas and without an image, so it groups the parts without
        // being a target itself.
        var later = ui.Element("Later", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero, image: false);
        for (var i = 0; i < 40; i++)
        {
            // Each part is 4 pixels wide and starts 5 pixels after the last. The pointer moves 10
            // pixels a frame from 20, so it meets the corners of parts 4, 6, 8 and so on up to 38.
            ui.Box($"Part{i}", i * 10, i * 10, 8, 8, later.Transform).SceneObject.AddComponent<Button>();
        }

        later.SceneObject.SetActive(false);
        // Warms up the pointer paths while the parts are hidden. The button is held from frame 6
        // to 24, so the release falls in frame 25.
        for (var f = 0; f < 30; f++)
        {
            ui.Frame(20 + (f * 10), 20 + (f * 10), held: f is > 5 and < 25);
        }

        later.SceneObject.SetActive(true);
        // Read after SetActive, so the cost of showing the parts is left out and only the frames
        // are measured. The counter is a running total for this thread, hence the subtraction.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 30; f++)
        {
            ui.Frame(20 + (f * 10), 20 + (f * 10), held: f is > 5 and < 25);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_pointer_first_coming_over_a_deeply_nested_element_allocates_nothing()
    {
        // Enters go to every object of the chain from the canvas down, so a deep element makes a long hover chain.
        using var ui = new UiScene();
        ui.Box("Shallow", 0, 0, 2000, 2000).SceneObject.AddComponent<Button>();
        var deep = ui.Box("Level0", 0, 0, 2000, 2000);
        var inner = deep;
        // Builds a chain of eight nested boxes with a button on the innermost only. Switching off
        // Level0 hides them all, so the warm-up hovers just Shallow and the long chain is first
        // entered in the measured frames.
        for (var depth = 1; depth < 8; depth++)
        {
            inner = ui.Box($"Level{depth}", 0, 0, 2000, 2000, inner.Transform);
        }

        inner.SceneObject.AddComponent<Button>();
        deep.SceneObject.SetActive(false);
        for (var f = 0; f < 30; f++)
        {
            ui.Frame(100, 100, held: f is > 5 and < 25);
        }

        deep.SceneObject.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 30; f++)
        {
            ui.Frame(100, 100, held: f is > 5 and < 25);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var ui = new UiScene();
        for (var i = 0; i < 20; i++)
        {
            // Boxes are 150 pixels wide and 20 apart, so several lie under the pointer at once and
            // the front-most keeps changing, from Box1 at pixel 30 to Box15 at 310.
            var box = ui.Box($"Box{i}", i * 40, i * 40, 300, 300);
            box.SceneObject.AddComponent<Button>();
        }

        // Hover, press, drag and release over the boxes once to warm every path up, then again, measured.
        void Round()
        {
            for (var f = 0; f < 30; f++)
            {
                ui.Frame(20 + (f * 10), 20 + (f * 10), held: f is > 5 and < 25);
            }
        }

        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
