/*
 * Checks which events PointerListener raises, and in what order, for scripted mouse positions. The
 * constructor builds one button on a canvas and makes each event append a word to a shared log.
 * Every Pointer call then plays one frame, and a test compares the whole log with the expected
 * words. xUnit creates a new instance per test, so engine and log start fresh.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Input;

public sealed class PointerListenerTests : IDisposable
{
    private static readonly Vector2 OnButton = new(270f, 480f);
    private static readonly Vector2 OffButton = new(270f, 100f);

    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly List<string> log = [];
    private readonly PointerListener listener;

    public PointerListenerTests()
    {
        PointerListener? made = null;
        engine.Build(() =>
        {
            var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
            var rect = engine.CreateObject("Button", canvas.Transform).AddComponent<LayoutRect>();
            rect.SizeDelta = new Vector2(300f, 150f);
            rect.SceneObject.AddComponent<Image>();
            made = rect.SceneObject.AddComponent<PointerListener>();
        });
        listener = made!;
        listener.onPointerDown.AddListener(() => log.Add("down"));
        listener.onPointerUp.AddListener(() => log.Add("up"));
        listener.onPointerExit.AddListener(() => log.Add("exit"));
        listener.OnClick.AddListener(() => log.Add("click"));
        // One idle frame off the button fixes the starting pointer state. It must log nothing,
        // because the tests compare the log from its first entry.
        Pointer(OffButton, held: false);
    }

    private void Pointer(Vector2 position, bool held)
    {
        engine.Input.SetPointer(position, held);
        engine.Step(1f / 60f);
    }

    /// <summary>
    /// The click is logged after the exit, although the release came a frame earlier. The log is
    /// read only after the third frame, so the order is pinned, not the frame of each entry.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_the_button_reports_down_up_exit_and_still_clicks()
    {
        Pointer(OnButton, held: true);
        Assert.True(listener.IsPressed);
        Assert.Equal(listener.pressedColor, listener.CurrentTint);

        Pointer(OnButton, held: false);
        Pointer(OffButton, held: false);

        Assert.Equal(["down", "up", "exit", "click"], log);
        Assert.False(listener.IsPressed);
        Assert.Equal(listener.normalColor, listener.CurrentTint);
    }

    /// <summary>
    /// Once the exit is logged, the release outside adds neither "up" nor "click", and crossing the
    /// button again unpressed adds no second exit.
    /// </summary>
    [Fact]
    public void Dragging_off_the_button_reports_the_exit_and_the_release_then_reports_nothing()
    {
        Pointer(OnButton, held: true);
        Pointer(OffButton, held: true);
        Pointer(OffButton, held: false);
        Pointer(OnButton, held: false);
        Pointer(OffButton, held: false);

        Assert.Equal(["down", "exit"], log);
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_reports_only_an_exit()
    {
        listener.interactable = false;
        Pointer(OnButton, held: true);
        Pointer(OnButton, held: false);
        Pointer(OffButton, held: false);

        Assert.Equal(["exit"], log);
        Assert.Equal(listener.disabledColor, listener.CurrentTint);
    }
}
