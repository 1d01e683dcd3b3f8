using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Game.Lighting;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Demos;

/// <summary>
/// The screens over a small backdrop, driven through the bus as the game would drive them. "ScreensDemo" is the HUD
/// mid-ride with a button cooling down; "ScreensDemo.Hint" the HUD with the press-button hint of a new player;
/// "ScreensDemo.Start" the start overlay (a press starts the ride); "ScreensDemo.End" the level-complete screen
/// (Next starts again from the start overlay).
/// </summary>
public static class ScreensDemo
{
    public const string RideScene = "ScreensDemo";
    public const string HintScene = "ScreensDemo.Hint";
    public const string StartScene = "ScreensDemo.Start";
    public const string EndScene = "ScreensDemo.End";

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(RideScene, scene => Build(scene, ScreensDemoDriver.Stage.Ride));
        engine.Scenes.Register(HintScene, scene => Build(scene, ScreensDemoDriver.Stage.Hint));
        engine.Scenes.Register(StartScene, scene => Build(scene, ScreensDemoDriver.Stage.Start));
        engine.Scenes.Register(EndScene, scene => Build(scene, ScreensDemoDriver.Stage.End));
    }

    private static void Build(Scene scene, ScreensDemoDriver.Stage stage)
    {
        var engine = scene.Engine;
        BuildBackdrop(engine);
        var canvas = ScreensBuilder.BuildCanvas(engine);
        var screens = ScreensBuilder.BuildAll(engine, canvas, ScreensBuilder.StockPhotoGroups(engine, 3));
        var driver = engine.CreateObject("Demo Driver").AddComponent<ScreensDemoDriver>();
        driver.stage = stage;
        driver.screens = screens;
    }

    private static void BuildBackdrop(GameEngine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        cameraObject.Transform.Position = new Vector3(0f, 3.2f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.6f, 6f));

        var sun = engine.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = EngineMath.Euler(45f, -35f, 0f);

        var lighting = engine.CreateObject("Lighting").AddComponent<LightingChanger>();
        lighting.useFog = true;
        lighting.fogMode = FogMode.Linear;
        lighting.fogColor = new Color(0.78f, 0.89f, 0.98f);
        lighting.fogStartDistance = 15f;
        lighting.fogEndDistance = 70f;
        lighting.useEnvironmentSettings = true;
        lighting.ambientMode = AmbientMode.Trilight;
        lighting.ambientSkyColor = new Color(0.62f, 0.7f, 0.85f);
        lighting.ambientEquatorColor = new Color(0.55f, 0.6f, 0.62f);
        lighting.ambientGroundColor = new Color(0.35f, 0.38f, 0.3f);

        Shape(engine, "Ground", Meshes.Plane(200f, 200f), new Color(0.45f, 0.72f, 0.42f), Vector3.Zero);

        // A rail on posts running away from the camera, so the screens sit over something like a ride.
        for (var i = 0; i < 14; i++)
        {
            var z = i * 4f;
            var x = MathF.Sin(i * 0.45f) * 2.5f;
            var y = 1.6f + (MathF.Sin(i * 0.7f) * 0.8f);
            Shape(engine, "Post", Meshes.Cylinder(0.08f, y), new Color(0.85f, 0.86f, 0.9f), new Vector3(x, y * 0.5f, z));
            Shape(engine, "Sleeper", Meshes.Box(new Vector3(1.3f, 0.12f, 0.4f)), ScreensBuilder.LoopColor, new Vector3(x, y, z));
        }
    }

    private static void Shape(GameEngine engine, string name, Mesh mesh, Color color, Vector3 position)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(color, name);
    }
}
