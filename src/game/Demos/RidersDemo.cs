using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Demos;

/// <summary>
/// The riders' states side by side, seen as the ride camera sees them (from ahead and a little above): calm, excited
/// and frightened in the front row, sick, vomiting and fainted behind on a step. Each is held in its state through the
/// animator's own parameters, as the ride would set them.
/// </summary>
public static class RidersDemo
{
    public const string SceneName = "RidersDemo";

    /// <summary>The states shown, front row first, left to right as the camera sees them.</summary>
    public static readonly RidersDemoDirector.Shown[] States =
    [
        RidersDemoDirector.Shown.Calm, RidersDemoDirector.Shown.Excited, RidersDemoDirector.Shown.Frightened,
        RidersDemoDirector.Shown.Sick, RidersDemoDirector.Shown.Vomiting, RidersDemoDirector.Shown.Fainted,
    ];

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(Scene scene) => Build(scene.Engine);

    public static RidersDemoDirector Build(GameEngine engine)
    {
        RidersDemoDirector? director = null;
        engine.Build(() =>
        {
            var settings = RenderSettings.Of(engine);
            var sky = Material.Sky(new Color(0.35f, 0.6f, 0.95f), new Color(0.8f, 0.9f, 0.98f), new Color(0.55f, 0.7f, 0.55f), "DemoSky");
            settings.skybox = sky;
            settings.ambientMode = AmbientMode.Trilight;
            settings.ambientSkyColor = new Color(0.44f, 0.53f, 0.66f);
            settings.ambientEquatorColor = new Color(0.49f, 0.54f, 0.55f);
            settings.ambientGroundColor = new Color(0.3f, 0.35f, 0.24f);

            // The sun from behind the camera's left shoulder, as on a stretch of track that heads towards it.
            var sun = engine.CreateObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = EngineMath.Euler(40f, 160f, 0f);

            var ground = engine.CreateObject("Ground");
            ground.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(40f, 40f);
            ground.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.39f, 0.66f, 0.34f), "Ground");
            ground.Transform.Position = new Vector3(0f, -0.4f, 0f);

            var look = new CoasterLook();
            var figure = new RiderFigure(look);
            var step = Material.Lit(new Color(0.22f, 0.2f, 0.26f), "Step");
            var riders = new Rider[States.Length];
            for (var i = 0; i < States.Length; i++)
            {
                var row = i / 3;
                var seat = engine.CreateObject("Seat" + i);

                // Riders face +z, so the camera at +z sees the first of a row on its right: place them mirrored.
                seat.Transform.Position = new Vector3(0.95f * (1 - (i % 3)), 1.1f * row, -1.2f * row);
                riders[i] = figure.Build(engine, seat.Transform, "Rider" + States[i]);
                var block = engine.CreateObject("Block", seat.Transform);
                block.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(0.8f, 0.3f, 0.8f));
                block.AddComponent<MeshRenderer>().SharedMaterial = step;
                block.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
            }

            var cameraObject = engine.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            var camera = cameraObject.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.Skybox;
            camera.fieldOfView = 50f;
            cameraObject.Transform.Position = new Vector3(0f, 3.1f, 5.4f);
            cameraObject.Transform.LookAt(new Vector3(0f, 1.05f, -0.6f));

            director = engine.CreateObject("Director").AddComponent<RidersDemoDirector>();
            director.riders = riders;
            director.states = States;
        });
        return director!;
    }
}

/// <summary>Holds each rider of <see cref="RidersDemo"/> in its state by writing its animator's parameters.</summary>
public sealed class RidersDemoDirector : Component
{
    /// <summary>A state the demo holds a rider in.</summary>
    public enum Shown
    {
        Calm,
        Excited,
        Frightened,
        Sick,
        Vomiting,
        Fainted,
    }

    /// <summary>Seconds between the vomiting rider's vomits.</summary>
    public float vomitEvery = 1.6f;

    public Rider[] riders = [];

    public Shown[] states = [];

    private Animator?[] anims = [];
    private float vomitTimer;
    private int vomitSide;

    protected override void Start()
    {
        anims = [.. riders.Select(r => r.GetComponent<Animator>())];
        for (var i = 0; i < riders.Length; i++)
        {
            if (anims[i] is not { } anim)
            {
                continue;
            }

            switch (states[i])
            {
                case Shown.Sick:
                case Shown.Vomiting:
                    anim.SetFloat(RiderAnimation.Stress, 0.9f);
                    anim.SetTrigger(RiderAnimation.FeelingSick);
                    anim.SetBool(RiderAnimation.Sickly, true);
                    break;
                case Shown.Fainted:
                    anim.SetFloat(RiderAnimation.Stress, 0.9f);
                    anim.SetBool(RiderAnimation.FaintLeft, true);
                    anim.SetTrigger(RiderAnimation.Faint);
                    break;
            }
        }
    }

    protected override void Update()
    {
        vomitTimer += Time.DeltaTime;
        var vomitNow = vomitTimer >= vomitEvery;
        if (vomitNow)
        {
            vomitTimer = 0f;
            vomitSide = (vomitSide + 1) % RiderAnimation.PukeYaw.Length;
        }

        for (var i = 0; i < anims.Length; i++)
        {
            if (anims[i] is not { } anim)
            {
                continue;
            }

            switch (states[i])
            {
                case Shown.Calm:
                    anim.SetFloat(RiderAnimation.Stress, 0.2f);
                    anim.SetFloat(RiderAnimation.Speed, 0.2f);
                    break;
                case Shown.Excited:
                    anim.SetFloat(RiderAnimation.Stress, 0.55f);
                    anim.SetFloat(RiderAnimation.Speed, 0.6f);
                    break;
                case Shown.Frightened:
                    anim.SetFloat(RiderAnimation.Stress, 0.73f);
                    anim.SetFloat(RiderAnimation.Speed, 0.9f);
                    break;
                case Shown.Vomiting when vomitNow:
                    anim.SetInteger(RiderAnimation.PukeDirection, vomitSide);
                    anim.SetTrigger(RiderAnimation.Puke);
                    break;
            }
        }
    }
}
