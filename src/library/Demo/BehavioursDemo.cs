/*
 * Registers and builds a scene in code, with no scene data to load. BuildWorld makes the camera,
 * light and three moving objects; BuildScreen makes the canvas, banner, dial and buttons, and the
 * two share nothing but the engine. The screen is driven by configurable events: a button calls a
 * ToggleAction, whose on and off lists call the mini game or the banner view and rewrite captions
 * through DemoLabel. Shape, Element, Band, Label and ButtonWithLabel do the repeated construction.
 */
using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// A showroom of the scene behaviours: a spinning box, a bobbing ball, a sign that turns to the camera, a timing dial
/// started and stopped by a button, and a banner view that plays its intro and, on a button, its outro.
/// </summary>
public static class BehavioursDemo
{
    public const string SceneName = "BehavioursDemo";

    private static readonly Color Accent = new(1f, 0.42f, 0.24f);
    private static readonly Color Teal = new(0.16f, 0.72f, 0.68f);
    private static readonly Color Sun = new(1f, 0.8f, 0.2f);
    private static readonly Color Panel = new(0.1f, 0.12f, 0.18f, 0.88f);

    /// <summary>
    /// Build is handed over as a delegate, so the objects are made when the scene system calls it.
    /// </summary>
    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        BuildWorld(engine);
        BuildScreen(engine);
    }

    private static void BuildWorld(GameEngine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        // FaceCamera fetches the main camera in its Start and reads its position every frame, so
        // the scene needs one.
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cameraObject.Transform.Position = new Vector3(0f, 2.6f, -7f);
        // Comes after the position is set, since the direction is worked out from where the camera
        // stands.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.1f, 0f));

        var light = engine.CreateObject("Sun").AddComponent<Light>();
        light.Transform.Rotation = EngineMath.Euler(50f, -30f, 0f);

        Shape(engine, "Ground", null, Meshes.Plane(12f, 12f), new Color(0.35f, 0.62f, 0.42f), Vector3.Zero);

        var box = Shape(engine, "Rotator", null, Meshes.Box(new Vector3(0.9f, 0.9f, 0.9f)), Accent, new Vector3(-1.6f, 1.1f, 0.5f));
        var rotator = box.AddComponent<Rotator>();
        rotator.rotationSpeed = new Vector3(0f, 90f, 25f);

        var ball = Shape(engine, "Oscillator", null, Meshes.Sphere(0.45f, 2), Sun, new Vector3(0f, 1.1f, 0.5f));
        // Swings around the local position Shape gave the ball. The wave is sin(pi * 0.8 * t), so
        // one bob takes 2.5 seconds and the height runs from 0.65 to 1.55. The tilt reaches 20
        // degrees each way; axes left at zero amplitude stay still.
        var oscillator = ball.AddComponent<Oscillator>();
        oscillator.amplitudeY = 0.45f;
        oscillator.frequencyY = 0.8f;
        oscillator.speedZ = 2f;
        oscillator.maxRotationZ = 20f;

        // The sign's own object takes the component's start rotation (upright here, so the post stands); the board is
        // what keeps facing the camera.
        var sign = engine.CreateObject("Sign");
        sign.Transform.Position = new Vector3(1.6f, 0f, 0.5f);
        Shape(engine, "Post", sign.Transform, Meshes.Cylinder(0.06f, 1.2f), new Color(0.85f, 0.85f, 0.9f), new Vector3(0f, 0.6f, 0f));
        // The board spans heights 1.15 to 1.75 and the post ends at 1.2, so they overlap slightly
        // and show no gap.
        var board = Shape(engine, "Board", sign.Transform, Meshes.Box(new Vector3(1f, 0.6f, 0.08f)), Teal, new Vector3(0f, 1.45f, 0f));
        // A child of the board, so that it turns along with it.
        Shape(engine, "Face", board.Transform, Meshes.Box(new Vector3(0.6f, 0.2f, 0.04f)), Color.White, new Vector3(0f, 0f, 0.06f));
        var face = sign.AddComponent<FaceCamera>();
        // Replaces the component's tilted default of (-28, 141, 0), which would lean the post.
        face.initialRotation = Vector3.Zero;
        face.target = board.Transform;
    }

    private static void BuildScreen(GameEngine engine)
    {
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        // The banner view: hidden at first, its intro played shortly after the scene opens.
        var banner = Element(engine, "Banner", root, new Vector2(0.08f, 0.84f), new Vector2(0.92f, 0.95f), Vector2.Zero, Vector2.Zero);
        banner.SceneObject.AddComponent<Image>().color = Accent;
        var bannerText = Label(engine, "BannerText", banner.Transform, "", 56);
        bannerText.Stretch();
        var bannerLabel = banner.SceneObject.AddComponent<DemoLabel>();
        bannerLabel.label = bannerText.SceneObject.GetComponent<Text>();
        var view = banner.SceneObject.AddComponent<ViewTransitionEvents>();
        // The text is stored with the call and handed to SetText when the intro runs.
        view.intro.AddCall(bannerLabel, nameof(DemoLabel.SetText), "Intro played: hello!");
        view.outro.AddCall(bannerLabel, nameof(DemoLabel.SetText), "Outro: see you soon");
        banner.SceneObject.SetActive(false);

        // Sits on an object of its own because the banner is switched off above, and an inactive
        // object has no activation to start the wait.
        var director = engine.CreateObject("ViewDirector", root).AddComponent<OnEnabled>();
        director.delayTime = 0.5f;
        director.enable.AddCall(view, nameof(ViewTransitionEvents.PlayIntro));

        // The timing dial: a panel, a needle turning about its foot, the multiplier above it.
        var dial = Element(engine, "Dial", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(820f, 520f));
        // Lifts the dial to span 330 to 850 above the bottom edge, clear of the buttons, which end
        // at 175.
        dial.AnchoredPosition = new Vector2(0f, 330f);
        dial.SceneObject.AddComponent<Image>().color = Panel;

        // The bands where the needle's tip passes them: x3 within 18 degrees of upright, x2 to 42, x1 beyond.
        Band(engine, dial.Transform, "Band x1 left", 0.183f, 0.256f, Accent);
        // Edges come from the needle, 300 long on a dial 820 wide: at 18 degrees the tip is 300 *
        // sin(18) = 93 sideways, or 0.113 of the width, giving 0.387 and 0.613. The same sum gives
        // the edges for 42 and 60 degrees, so resizing the dial or needle means working them out
        // again.
        Band(engine, dial.Transform, "Band x2 left", 0.256f, 0.387f, Sun);
        Band(engine, dial.Transform, "Band x3", 0.387f, 0.613f, Teal);
        Band(engine, dial.Transform, "Band x2 right", 0.613f, 0.744f, Sun);
        Band(engine, dial.Transform, "Band x1 right", 0.744f, 0.817f, Accent);

        // The pivot at the bottom middle makes the needle turn about its foot, which stands 62
        // above the dial's lower edge.
        var needle = Element(engine, "Needle", dial.Transform, new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0f), new Vector2(18f, 300f));
        needle.SceneObject.AddComponent<Image>().color = Color.White;

        var multiplier = Label(engine, "Multiplier", dial.Transform, "Press Start", 64);
        // Starts at 0.74 of the height, above the upright needle's tip at about 0.70.
        multiplier.SetAnchors(new Vector2(0f, 0.74f), new Vector2(1f, 0.98f));
        // Clears the 600 by 120 that Label set, which would otherwise be added to the anchored
        // area.
        multiplier.SizeDelta = Vector2.Zero;
        var multiplierLabel = multiplier.SceneObject.AddComponent<DemoLabel>();
        multiplierLabel.label = multiplier.SceneObject.GetComponent<Text>();
        multiplierLabel.format = "x{0}";

        var game = dial.SceneObject.AddComponent<TimingMiniGame>();
        game.needle = needle;
        game.rotationAngle = 120f;
        game.moveSpeed = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // These limits must agree with the coloured bands. A sweep of 120 is 60 to each side, and
        // the limits count from the end of the swing towards upright: 60 * (1 - 0.3) = 42 and 60 *
        // (1 - 0.7) = 18.
        game.sections = [new SectionData(0.3f, 1f), new SectionData(0.7f, 2f), new SectionData(1f, 3f)];
        // No fixed argument here: the event's own number goes to ShowValue, which writes 3 as
        // "x3".
        game.OnValueChanged.AddCall(multiplierLabel, nameof(DemoLabel.ShowValue));

        // One button starts the dial and stops it again, showing the result.
        var (startButton, startLabel) = ButtonWithLabel(engine, root, "StartButton", new Vector2(-220f, 110f), "Start");
        var startToggle = startButton.SceneObject.AddComponent<ToggleAction>();
        // Makes the first press run the on list, in line with the "Start" caption.
        startToggle.toggleOn = true;
        startButton.OnClick.PersistentCalls.AddCall(startToggle, nameof(ToggleAction.CallNextToggleableAction));
        startToggle.onEvents.AddCall(game, nameof(TimingMiniGame.StartGame));
        startToggle.onEvents.AddCall(startLabel, nameof(DemoLabel.SetText), "Stop");
        // A lambda, because StopGame's return value is needed for the text. SetText bypasses the
        // label's format, so the "x" is written out here.
        startToggle.offEvents.AddCall(() => multiplierLabel.SetText($"Result x{game.StopGame()}"), game, nameof(TimingMiniGame.StopGame));
        startToggle.offEvents.AddCall(startLabel, nameof(DemoLabel.SetText), "Start");

        // The other hides the banner with its outro and brings it back with its intro.
        var (viewButton, viewLabel) = ButtonWithLabel(engine, root, "ViewButton", new Vector2(220f, 110f), "Outro");
        var viewToggle = viewButton.SceneObject.AddComponent<ToggleAction>();
        viewButton.OnClick.PersistentCalls.AddCall(viewToggle, nameof(ToggleAction.CallNextToggleableAction));
        viewToggle.offEvents.AddCall(view, nameof(ViewTransitionEvents.PlayOutro));
        // The caption names what the next press will do, so it changes in the same list as the
        // action.
        viewToggle.offEvents.AddCall(viewLabel, nameof(DemoLabel.SetText), "Intro");
        viewToggle.onEvents.AddCall(view, nameof(ViewTransitionEvents.PlayIntro));
        viewToggle.onEvents.AddCall(viewLabel, nameof(DemoLabel.SetText), "Outro");
    }

    /// <summary>
    /// Without a parent the local position is also the world position. Size goes into the mesh and
    /// not the transform's scale, so children are not stretched.
    /// </summary>
    private static SceneObject Shape(GameEngine engine, string name, Transform? parent, Mesh mesh, Color color, Vector3 localPosition)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(color, name);
        return obj;
    }

    /// <summary>
    /// With equal anchors sizeDelta is the size itself; with separate anchors it is added to the
    /// area between them, so zero fills that area exactly. Callers that need an offset set
    /// AnchoredPosition afterwards.
    /// </summary>
    private static LayoutRect Element(GameEngine engine, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<LayoutRect>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;

        // A new rectangle adopts where its transform already is (the parent's pivot); place it on its anchors instead.
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Left and right are shares of the dial's width. The bands form a straight row, so only their
    /// sideways position follows the needle's arc.
    /// </summary>
    private static void Band(GameEngine engine, Transform dial, string name, float left, float right, Color color)
    {
        var band = Element(engine, name, dial, new Vector2(left, 0.62f), new Vector2(right, 0.68f), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var image = band.SceneObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    /// <summary>
    /// Returns the rectangle, not the text, because each caller replaces the placeholder size by
    /// stretching or new anchors.
    /// </summary>
    private static LayoutRect Label(GameEngine engine, string name, Transform parent, string text, int fontSize)
    {
        var rect = Element(engine, name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600f, 120f));
        var label = rect.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.White;
        // A caption covers its whole button, so it must not take the pointer in the button's
        // place.
        label.raycastTarget = false;
        return rect;
    }

    /// <summary>
    /// Position is the button's centre, measured from the middle of the bottom edge. At -220 and
    /// 220 with a width of 380, the two buttons leave a gap of 60.
    /// </summary>
    private static (Button Button, DemoLabel Label) ButtonWithLabel(GameEngine engine, Transform parent, string name, Vector2 position, string text)
    {
        var rect = Element(engine, name, parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(380f, 130f));
        rect.AnchoredPosition = position;
        var image = rect.SceneObject.AddComponent<Image>();
        image.color = Teal;
        var button = rect.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;

        var caption = Label(engine, name + "Text", rect.Transform, text, 54);
        caption.Stretch();
        var label = rect.SceneObject.AddComponent<DemoLabel>();
        // The DemoLabel sits on the button but writes the child's text; it must be linked before
        // an event calls it, as SetText does not check for null.
        label.label = caption.SceneObject.GetComponent<Text>();
        return (button, label);
    }
}
