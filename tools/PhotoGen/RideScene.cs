using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.PhotoGen;

/// <summary>
/// A level and the real coaster rig in an engine of their own, ridden headless by a steady hand at a fixed frame time
/// until the moment of a photo, then a camera placed for it. The same seed and shot give the same picture.
/// </summary>
public sealed class RideScene : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly CoasterRig rig;
    private readonly Camera camera;
    private readonly SceneObject level;
    private float riding;

    public RideScene(LevelData data, Template template, int width, int height)
    {
        GameEvents.Init();
        Engine = new GameEngine(seed: 7);
        Engine.Screen.SetSize(width, height);
        SceneObject? clone = null;
        CoasterRig? built = null;
        Camera? view = null;
        Engine.Build(() =>
        {
            clone = Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            built = CoasterRig.Build(Engine, new CoasterLook(data.Accent));
            var eye = Engine.CreateObject("Photographer");
            eye.Tag = Camera.MainCameraTag;
            view = eye.AddComponent<Camera>();
            view.clearFlags = CameraClearFlags.Skybox;
            view.nearClipPlane = 0.2f;
            view.farClipPlane = 900f;
        });
        level = clone!;
        rig = built!;
        camera = view!;
        rig.Coaster.SetSpline(level.GetComponent<LevelRefs>()!.MoveSpline!);
        Engine.Step(Dt);
        rig.Coaster.Init();
        GameEvents.Publish(new GameEvents.LevelStart(0));
    }

    public GameEngine Engine { get; }

    public double Percent => rig.Coaster.follower!.GetPercent();

    /// <summary>Rides on until the train has covered <paramref name="shot"/>'s share of the path, then frames the photo.</summary>
    public void RideTo(Shot shot)
    {
        var looped = shot.LoopAt is null;
        var twisted = shot.CorkscrewAt is null;
        var frames = 0;
        while (Percent < shot.At && frames++ < 60 * 600)
        {
            if (!looped && Percent >= shot.LoopAt)
            {
                looped = true;
                using (Engine.MakeCurrent())
                {
                    GameEvents.Publish(new GameEvents.DoLoop());
                }
            }

            if (!twisted && Percent >= shot.CorkscrewAt)
            {
                twisted = true;
                using (Engine.MakeCurrent())
                {
                    GameEvents.Publish(new GameEvents.DoCorkscrew());
                }
            }

            Steer();
            Engine.Step(Dt);
        }

        Frame(shot);
    }

    public void Dispose()
    {
        GameEvents.Dispose();
        Engine.Dispose();
    }

    /// <summary>What the joystick handler would do with a hand that weaves and dives, as a keen player does.</summary>
    private void Steer()
    {
        var c = rig.Coaster;
        riding += Dt;
        if (c.inLoop || c.inCorkscrew || c.coasterComplete)
        {
            return;
        }

        var dir = new Vector2(MathF.Sin(riding * 0.9f), MathF.Sin(riding * 0.55f) < 0f ? -1f : 0.6f);
        dir = Vector2.Normalize(dir);
        c.moveDir = new Vector3(-dir.X, dir.Y, 0f);
        c.riderXDir = dir.X;
        c.riderYDir = dir.Y;
        // Excited, not sick: the score hovers a little above half, where the riders throw their arms up.
        c.scoreDecay = c.score > 12f;
    }

    private void Frame(Shot shot)
    {
        if (shot.FromCameraTarget)
        {
            camera.fieldOfView = 60f;
            camera.Transform.SetPositionAndRotation(rig.CameraTarget.Position, rig.CameraTarget.Rotation);
            return;
        }

        var follower = rig.Root.Transform;
        var forward = follower.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var cart = rig.LeadCart.Position;
        Vector3 At(Vector3 offset) => cart + (right * offset.X) + (Vector3.UnitY * offset.Y) + (flat * offset.Z);
        var eye = At(shot.Eye);
        var target = At(shot.Look);
        camera.fieldOfView = shot.FieldOfView;
        camera.Transform.SetPositionAndRotation(eye, EngineMath.LookRotation(target - eye, Vector3.UnitY));
    }
}
