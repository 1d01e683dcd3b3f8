using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.UI;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Screens;
using Tracklayer.Game.Settings;
using Tracklayer.Game.Sound;
using VelkLibrary;

namespace Tracklayer.Game.Scenes;

/// <summary>
/// The game's two scenes: "Loader", a splash with the game's name while "Game" loads behind it, and "Game", one level
/// of the ride, rebuilt for every level.
/// </summary>
public static class GameScenes
{
    public const string LoaderScene = "Loader";
    public const string GameScene = GameManager.GameSceneName;

    public static readonly Color SplashTop = new(0.99f, 0.55f, 0.3f);
    public static readonly Color SplashBottom = new(0.35f, 0.2f, 0.62f);

    public static void Register(GameEngine engine, GameContent content)
    {
        engine.Scenes.Register(LoaderScene, scene => BuildLoader(scene, content));
        engine.Scenes.Register(GameScene, scene => BuildGame(scene, content));
    }

    public static void BuildLoader(Scene scene, GameContent content)
    {
        var engine = scene.Engine;
        var canvas = engine.CreateObject("Splash").AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.referenceResolution = CanvasViewport.DefaultReferenceResolution;

        var background = Stretched(engine, "Background", canvas.Transform);
        var image = background.SceneObject.AddComponent<Image>();
        image.sprite = Sprite.Whole(Gradient(SplashTop, SplashBottom));

        Label(engine, canvas.Transform, "Title", "Tracklayer", 150, new Vector2(0f, 180f), bold: true);
        Label(engine, canvas.Transform, "Tagline", "Lay the rail. Thrill the riders.", 54, new Vector2(0f, 20f), bold: false);

        var loader = engine.CreateObject("GameLoader").AddComponent<GameLoader>();
        loader.sceneName = GameScene;

        // What the game scene needs is prepared while the splash shows, not when the game scene is built.
        loader.SceneObject.AddComponent<Preloader>().content = content;

        AnalyticsStartup.AddBridge(engine.CreateObject("Analytics"), content.AnalyticsConfigPath);
        engine.CreateObject("DeviceManager").AddComponent<DeviceManager>();
    }

    public static void BuildGame(Scene scene, GameContent content)
    {
        var engine = scene.Engine;
        engine.CreateObject("DeviceManager").AddComponent<DeviceManager>();

        // Made on first use; made here, neither grows or is made in the middle of a ride.
        _ = Tracklayer.Engine.Haptics.HapticsService.Of(engine);
        SceneWarmUp.FillTypeCheckCache();

        // The joystick before the rig: steps run in creation order, so the direction it raises in a frame reaches the
        // coaster's step of that same frame, not the next one's.
        var joystick = JoystickBuilder.Build(engine);

        // The level brings its own sun and sky: its template carries them with its lighting changer.
        var rig = CoasterRig.Build(engine);

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.SetPositionAndRotation(rig.CameraTarget.Position, rig.CameraTarget.Rotation);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 700f;
        camera.cullingMask = ~((1 << JoystickBuilder.UiLayer) | (1 << ViewClearance.HiddenLayer));
        var camCtrl = cameraObject.AddComponent<CameraController>();
        cameraObject.AddComponent<ViewClearance>().targets = [rig.LeadCart, rig.Carts[^1]];

        // Much firmer than the defaults: the camera target is smooth by itself, and at full speed or round a loop a
        // softer chase lags so far behind it that the train leaves the picture.
        camCtrl.followSpeed = 30f;
        camCtrl.turnSpeed = 30f;

        // The touch area comes before the screens, so the screens drawn over it catch their own presses.
        rig.Coaster.joystick = joystick;

        var canvas = ScreensBuilder.BuildCanvas(engine);
        var screens = ScreensBuilder.BuildAll(engine, canvas, content.Photos);

        // The desktop's keys beside the screens' own hotkeys: L and C for the manoeuvres, Space for Next.
        var bindings = UiBindings.Of(engine);
        bindings.BindKey(Key.L, screens.Hud.View.loopBtn);
        bindings.BindKey(Key.C, screens.Hud.View.corkscrewBtn);
        bindings.BindKey(Key.Space, screens.End.View.nextBtn);
        var fps = AddFpsCounter(engine, canvas.Transform);

        // Over everything, the screens included: while it shows, it catches every press.
        var menu = PauseMenuBuilder.Build(engine);
        var applier = engine.CreateObject("Settings").AddComponent<SettingsApplier>();
        applier.camCtrl = camCtrl;
        applier.fpsLabel = fps;
        applier.alwaysShowFps = content.ShowFps;

        var spawn = engine.CreateObject("LevelSpawn").Transform;

        var manager = engine.CreateObject("GameManager").AddComponent<GameManager>();
        manager.coaster = rig.Coaster;
        manager.camTarget = rig.CameraTarget;
        manager.camCtrl = camCtrl;
        manager.levelConfig = content.Levels;
        manager.levelSpawn = spawn;
        manager.uiManager = screens.Manager;

        // The ride heard: it only reads the game, so it comes last and changes nothing that was built before it.
        var sound = engine.CreateObject("RideSound").AddComponent<RideSound>();
        sound.coaster = rig.Coaster;
        sound.manager = manager;
        sound.buttonsRoot = screens.Root;
        sound.menuRoot = menu.SceneObject;
        sound.nextButton = screens.End.View.nextBtn;
    }

    private static SceneObject AddFpsCounter(GameEngine engine, Transform canvas)
    {
        var rect = engine.CreateObject("FPS", canvas).AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 0f));
        rect.Pivot = new Vector2(0f, 0f);
        rect.SizeDelta = new Vector2(300f, 70f);
        rect.AnchoredPosition = new Vector2(24f, 24f);
        var text = rect.SceneObject.AddComponent<Text>();
        text.fontSize = 42;
        text.alignment = TextAnchor.LowerLeft;
        text.raycastTarget = false;
        rect.SceneObject.AddComponent<FPSCounter>().label = text;
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    private static LayoutRect Stretched(GameEngine engine, string name, Transform parent)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<LayoutRect>();
        rect.Stretch();
        return rect;
    }

    private static void Label(GameEngine engine, Transform parent, string name, string text, int size, Vector2 position, bool bold)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(1000f, size * 1.6f);
        rect.AnchoredPosition = position;
        var label = rect.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
    }

    /// <summary>A tall two-colour gradient, stretched over the screen.</summary>
    private static Texture2D Gradient(Color top, Color bottom)
    {
        const int height = 256;
        var texture = new Texture2D(4, height, name: "SplashGradient");
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (height - 1f));
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, c);
            }
        }

        return texture;
    }
}
