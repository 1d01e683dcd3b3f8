using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Scenes;

namespace Tracklayer.Game.Demos;

/// <summary>
/// The ride on its own: the coaster rig on the test track, the chasing camera and the joystick (press anywhere and
/// drag; L for a loop, C for a corkscrew). No HUD, no game manager: <see cref="CoasterDemoDirector"/> starts the ride.
/// </summary>
public static class CoasterDemo
{
    public const string SceneName = "CoasterDemo";

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(Scene scene) => Build(scene.Engine);

    /// <summary>Builds the demo into the running scene and returns its director.</summary>
    public static CoasterDemoDirector Build(GameEngine engine)
    {
        GameEvents.Init();
        CoasterDemoDirector? director = null;
        engine.Build(() =>
        {
            var track = TestTrack.Build(engine);
            var rig = CoasterRig.Build(engine);

            var settings = RenderSettings.Of(engine);
            var sky = Material.Sky(new Color(0.35f, 0.6f, 0.95f), new Color(0.8f, 0.9f, 0.98f), new Color(0.55f, 0.7f, 0.55f), "DemoSky");
            settings.skybox = sky;
            settings.ambientMode = AmbientMode.Trilight;
            settings.ambientSkyColor = new Color(0.62f, 0.7f, 0.82f);
            settings.ambientEquatorColor = new Color(0.55f, 0.6f, 0.62f);
            settings.ambientGroundColor = new Color(0.35f, 0.4f, 0.3f);
            settings.fog = true;
            settings.fogMode = FogMode.Linear;
            settings.fogColor = sky.SkyHorizonColor;
            settings.fogStartDistance = 45f;
            settings.fogEndDistance = 180f;

            var cameraObject = engine.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            var camera = cameraObject.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.Skybox;
            camera.farClipPlane = 400f;
            var chase = cameraObject.AddComponent<CameraController>();

            // Quicker than the controller's default, so the steering box stays in view at full speed.
            chase.followSpeed = 8f;
            chase.turnSpeed = 5f;

            camera.cullingMask = ~(1 << JoystickBuilder.UiLayer);
            rig.Coaster.joystick = JoystickBuilder.Build(engine);

            director = engine.CreateObject("Director").AddComponent<CoasterDemoDirector>();
            director.coaster = rig.Coaster;
            director.spline = track.Spline;
            director.cameraController = chase;
            director.cameraTarget = rig.CameraTarget;
        });
        return director!;
    }
}
