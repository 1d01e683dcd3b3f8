/*
 * Checks small components whose effect depends on the engine's clock, its fixed steps or the start
 * of a component. Build creates a component with its fields set, and Run advances the engine by a
 * span of host time cut into equal frames. Many tests change TimeScale so that host time and game
 * time differ, which shows the clock a component follows. The fixed step is 0.02 s of game time,
 * and several expected values rest on it. ToggleAction is driven by direct calls instead, and the
 * MeshSwitcher tests look at what happens on start.
 */
using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary.Tests.Behaviours;

public sealed class TimedBehavioursTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes the engine's random sequence the same on each run.
    /// </summary>
    private readonly GameEngine engine = new(seed: 17);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Creates the object and applies setUp inside one engine.Build call, so the fields hold their
    /// values before the first step. The object is named after the component type, and the
    /// MeshSwitcher log messages below contain that name.
    /// </summary>
    private T Build<T>(Action<T> setUp, Transform? parent = null)
        where T : Component, new()
    {
        T? component = null;
        engine.Build(() =>
        {
            component = engine.CreateObject(typeof(T).Name, parent).AddComponent<T>();
            setUp(component);
        });
        return component!;
    }

    private void Run(float seconds, float dt = 0.1f)
    {
        // Rounds because a float quotient such as 1.9 / 0.1 can land just below 19, and a plain
        // cast would then lose a frame.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            engine.Step(dt);
        }
    }

    [Fact]
    public void AnimStartOffset_with_equal_bounds_enables_the_animator_after_exactly_that_time()
    {
        var offset = Build<AnimStartOffset>(c =>
        {
            // Equal bounds take the chance out of the wait: a pick between 2 and 2 can only be 2.
            c.minSec = 2f;
            c.maxSec = 2f;
            c.SceneObject.AddComponent<Animator>().Enabled = false;
        });
        var animator = offset.GetComponent<Animator>()!;

        // The wait begins when the component starts, in the first frame.
        engine.Step(0.1f);
        // Brings the clock to 2.0 s, which is 1.9 s after the start at 0.1 s; the single frame
        // after it completes the two seconds.
        Run(1.9f);
        Assert.False(animator.Enabled);
        Run(0.1f);
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void DisableTimed_counts_down_on_scaled_time_and_starts_again_on_each_activation()
    {
        var timed = Build<DisableTimed>(c => c.disableAfterSeconds = 1f);
        var obj = timed.SceneObject;
        // At half speed one scaled second takes 2 s of host time: 19 frames reach 0.95 s and the
        // twentieth reaches 1.0 s.
        engine.Time.TimeScale = 0.5f;
        Run(1.9f);
        Assert.True(obj.ActiveSelf);
        Run(0.1f);
        Assert.False(obj.ActiveSelf);

        // Switched back on: a full new second of scaled time, however long it was off.
        Run(1f);
        obj.SetActive(true);
        Run(1.9f);
        Assert.True(obj.ActiveSelf);

        // Switched off early and on again: the old countdown is gone.
        obj.SetActive(false);
        obj.SetActive(true);
        Run(1.9f);
        Assert.True(obj.ActiveSelf);
        Run(0.1f);
        Assert.False(obj.ActiveSelf);
        // With destroy left unset the object is switched off but still exists, unlike in the next
        // test.
        Assert.True(obj.IsAlive());
    }

    [Fact]
    public void DisableTimed_with_destroy_removes_the_object()
    {
        var timed = Build<DisableTimed>(c =>
        {
            c.disableAfterSeconds = 0.5f;
            c.destroy = true;
        });
        Run(0.4f);
        Assert.True(timed.SceneObject.IsAlive());
        Run(0.1f);
        Assert.False(timed.SceneObject.IsAlive());
    }

    [Fact]
    public void OnEnabled_and_OnDisabled_react_after_their_delay_even_while_off()
    {
        var log = new List<string>();
        var enabled = Build<OnEnabled>(c =>
        {
            c.delayTime = 0.5f;
            c.enable.AddCall(() => log.Add($"on@{engine.Time.Now:0.0}"));
        });
        var disabled = enabled.SceneObject.AddComponent<OnDisabled>();
        disabled.delayTime = 0.3f;
        disabled.disabled.AddCall(() => log.Add($"off@{engine.Time.Now:0.0}"));
        // Doubles game time, so each 0.1 s frame adds 0.2 s. The 0.5 s delay passes in the third
        // frame, at 0.6; on host time it would still be waiting.
        engine.Time.TimeScale = 2f;

        Run(0.3f);
        Assert.Equal(["on@0.6"], log);
        // Switched off at 0.6, so the 0.3 s delay ends at 0.9 and the callback comes in the next
        // frame, at 1.0, while the object is inactive.
        enabled.SceneObject.SetActive(false);
        Run(0.2f);
        Assert.Equal(["on@0.6", "off@1.0"], log);
        Assert.False(enabled.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Rotator_in_world_space_turns_about_world_up_under_a_turned_parent()
    {
        var parent = engine.CreateObject("parent");
        // A tilted parent makes its own up axis differ from the world's, so a turn about the wrong
        // axis would show.
        parent.Transform.Rotation = EngineMath.Euler(30, 0, 70);
        var rotator = Build<Rotator>(c => c.RotationSpeed = new Vector3(0, 90, 0), parent.Transform);
        var before = rotator.Transform.Rotation;
        engine.Time.TimeScale = 2f;
        // Ten frames of 0.05 s at double speed make 1 s of game time, hence a turn of 90 degrees.
        Run(0.5f, 0.05f);

        // A turn about a world axis multiplies from the left; the own-space test below multiplies
        // from the right.
        var expected = EngineMath.Euler(0, 90, 0) * before;
        Assert.True(EngineMath.Angle(expected, rotator.Transform.Rotation) < 0.01f);
        Assert.Equal(Space.World, rotator.RotationSpace);
    }

    [Fact]
    public void Rotator_in_own_space_turns_about_its_own_axes()
    {
        var rotator = Build<Rotator>(c =>
        {
            c.rotationSpeed = new Vector3(0, 0, 45);
            c.rotationSpace = Space.Self;
            c.Transform.Rotation = EngineMath.Euler(0, 90, 0);
        });
        // Two seconds at 45 degrees per second give 90 degrees about the object's own Z axis.
        Run(2f);
        var expected = EngineMath.Euler(0, 90, 0) * EngineMath.Euler(0, 0, 90);
        Assert.True(EngineMath.Angle(expected, rotator.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Offset 0 begins at the centre of the swing and offset 0.5 at its peak, since sin(π × 0.5) is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Oscillator_swings_one_unit_about_its_start_with_a_two_second_period(float timeOffsetY)
    {
        var osc = Build<Oscillator>(c =>
        {
            c.amplitudeY = 1f;
            c.timeOffsetY = timeOffsetY;
            c.Transform.LocalPosition = new Vector3(2, 3, 4);
            c.Transform.LocalRotation = EngineMath.Euler(10, 20, 30);
        });

        // Half speed: each frame of 0.04 s host time is one fixed step of game time.
        engine.Time.TimeScale = 0.5f;
        var highest = float.MinValue;
        var lowest = float.MaxValue;
        // A hundred fixed steps of 0.02 s cover 2 s, one full period, so both ends of the swing
        // are visited. With no offset the peak of 4 comes at frame 25 and the low of 2 at frame
        // 75.
        for (var frame = 1; frame <= 100; frame++)
        {
            engine.Step(0.04f);
            var t = frame * 0.02f;
            var y = osc.Transform.LocalPosition.Y;
            Assert.Equal(3f + MathF.Sin(MathF.PI * (t + timeOffsetY)), y, 3);
            highest = MathF.Max(highest, y);
            lowest = MathF.Min(lowest, y);
            // The position swings about its starting value, but the starting rotation is replaced:
            // with no maximum rotation set, the result is the identity, not Euler(10, 20, 30).
            Assert.Equal(Quaternion.Identity, osc.Transform.LocalRotation);
            Assert.Equal(new Vector3(2, 0, 4), osc.Transform.LocalPosition with { Y = 0 });
        }

        Assert.Equal(4f, highest, 3);
        Assert.Equal(2f, lowest, 3);
    }

    [Fact]
    public void Oscillator_translation_moves_at_the_fixed_rate_and_rotation_at_the_frame_rate()
    {
        var osc = Build<Oscillator>(c =>
        {
            c.amplitudeX = 1f;
            c.speedY = 2f;
            c.maxRotationY = 30f;
        });
        engine.Step(0.05f);

        // 0.05 s holds two whole fixed steps: the translation reads 0.04 s, the rotation 0.05 s.
        Assert.Equal(MathF.Sin(MathF.PI * 0.04f), osc.Transform.LocalPosition.X, 4);
        // 30 × sin(0.1) is about 3.00 degrees, whereas reading the fixed clock's 0.04 s would give
        // about 2.40. The rotation multiplies time by speedY alone, without the π used for
        // translation.
        var expected = EngineMath.Euler(0, 30f * MathF.Sin(2f * 0.05f), 0);
        Assert.True(EngineMath.Angle(expected, osc.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void FaceCamera_sets_its_own_rotation_and_turns_its_target_to_the_main_camera()
    {
        var cameraObj = engine.CreateObject("camera");
        // playerCamera is left unset, so the component has to find the camera itself, and this tag
        // marks the main one.
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.AddComponent<Camera>();
        cameraObj.Transform.Position = new Vector3(0, 0, 10);
        var sign = engine.CreateObject("sign");
        sign.Transform.Position = new Vector3(10, 0, 0);
        var face = Build<FaceCamera>(c => c.target = sign.Transform);
        engine.Step(0.1f);

        Assert.Same(cameraObj.GetComponent<Camera>(), face.playerCamera);
        Assert.True(EngineMath.Angle(EngineMath.Euler(-28, 141, 0), face.Transform.Rotation) < 0.01f);
        // From the sign at (10, 0, 0) to the camera at (0, 0, 10) the direction is (-10, 0, 10),
        // so the target's forward axis points at the camera.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-10, 0, 10)), sign.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void FixedTransform_keeps_the_pinned_scale_under_a_scaled_parent_and_the_world_pose_in_its_steps()
    {
        var parent = engine.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var pinned = Build<FixedTransform>(c =>
        {
            // Each pinned value uses a different update type, so one short run shows when each is
            // enforced.
            c.fixedScale = new FixedData(UpdateType.FrameStep, new Vector3(1, 2, 3));
            c.fixedPosition = new FixedData(UpdateType.AfterFrameStep, new Vector3(5, 0, 0));
            c.fixedRotation = new FixedData(UpdateType.FixedStep, new Vector3(0, 90, 0));
        }, parent.Transform);
        // The parent turns every frame and sits off the origin, so the pinned child would be
        // carried away unless its world position were set again after that turn.
        parent.AddComponent<Rotator>().rotationSpeed = new Vector3(0, 0, 90);
        parent.Transform.Position = new Vector3(0, 1, 0);

        // Less than a fixed step: the rotation is not enforced yet.
        engine.Step(0.01f);
        // The pinned scale is a world scale: (1, 2, 3) divided by the parent's 2 gives this local
        // scale.
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), pinned.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), pinned.Transform.Position) < 1e-4f);
        Assert.False(EngineMath.Angle(EngineMath.Euler(0, 90, 0), pinned.Transform.Rotation) < 1f);

        // Brings the total to 0.02 s, one whole fixed step, so the rotation is now applied.
        engine.Step(0.01f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), pinned.Transform.Position) < 1e-4f);

        // The parent turned again in this frame's Update, after the fixed step set the world rotation.
        var parentTurn = EngineMath.Euler(0, 0, 90 * 0.01f);
        Assert.True(EngineMath.Angle(parentTurn * EngineMath.Euler(0, 90, 0), pinned.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void ToggleAction_runs_off_first_by_default_and_follows_the_state_it_is_given()
    {
        var log = new List<string>();
        var toggle = engine.CreateObject("toggle").AddComponent<ToggleAction>();
        toggle.onEvents.AddCall(() => log.Add("on"));
        toggle.offEvents.AddCall(() => log.Add("off"));

        // The first call runs the off events, so CallOffActionIfOn adds nothing; the next call
        // runs the on events.
        toggle.CallNextToggleableAction();
        toggle.CallOffActionIfOn();
        toggle.CallNextToggleableAction();
        Assert.Equal(["off", "on"], log);

        toggle.CallOffActionIfOn();
        Assert.Equal(["off", "on", "off"], log);
        // toggleOn reads true here although the last events to run were the off ones.
        Assert.True(toggle.toggleOn);

        log.Clear();
        // Passing true makes the next call run the off events and passing false the on events, so
        // the argument reads as the state to leave, not the one to enter.
        toggle.SetNextState(true);
        toggle.CallNextToggleableAction();
        toggle.SetNextState(false);
        toggle.CallNextToggleableAction();
        Assert.Equal(["off", "on"], log);
    }

    [Fact]
    public void MeshSwitcher_picks_from_its_lists_and_fails_on_an_empty_one()
    {
        var meshes = new[] { new Mesh("a"), new Mesh("b") };
        var seen = new HashSet<Mesh>();
        // If both meshes are equally likely, the odds of twenty picks all giving the same one are
        // 2 in 2^20, about one in 500,000.
        for (var i = 0; i < 20; i++)
        {
            var switcher = Build<MeshSwitcher>(c =>
            {
                c.SceneObject.AddComponent<MeshFilter>();
                c.meshes = meshes;
                c.useRandomRot = true;
                // A single entry makes the random turn predictable; it is applied on top of the
                // starting rotation, in the object's own axes.
                c.randomRotations = [new Vector3(0, 90, 0)];
                c.Transform.LocalRotation = EngineMath.Euler(90, 0, 0);
            });
            engine.Step(0.02f);
            seen.Add(switcher.GetComponent<MeshFilter>()!.SharedMesh!);
            Assert.True(EngineMath.Angle(EngineMath.Euler(90, 0, 0) * EngineMath.Euler(0, 90, 0), switcher.Transform.LocalRotation) < 0.01f);
        }

        Assert.Equal(meshes.ToHashSet(), seen);

        var empty = Build<MeshSwitcher>(c =>
        {
            c.SceneObject.AddComponent<MeshFilter>();
            c.useRandomRot = true;
            c.meshes = meshes;
        });
        // No rotations were given, so picking one fails on start, and without FaultPolicy.Contain
        // the exception comes out of Step.
        var error = Assert.Throws<IndexOutOfRangeException>(() => engine.Step(0.02f));
        Assert.Equal("Cannot select a random item from an empty list", error.Message);
        Assert.Equal(Quaternion.Identity, empty.Transform.LocalRotation);
    }

    [Fact]
    public void MeshSwitcher_with_an_empty_list_in_a_containing_engine_logs_the_error_and_leaves_its_object_as_it_was()
    {
        // Contain turns a failed start into a log entry and lets the step go on, so both
        // components below get their turn.
        engine.Faults = FaultPolicy.Contain;
        var log = new Tracklayer.Engine.Logging.CaptureLogSink();
        engine.Log.AddSink(log);
        var mesh = new Mesh("kept");
        var empty = Build<MeshSwitcher>(c =>
        {
            c.SceneObject.AddComponent<MeshFilter>().Mesh = mesh;
            c.useRandomRot = true;
        });
        // This one has a mesh but no rotations. The mesh is assigned before the rotation pick
        // fails, so "only" stays in place while the rotation is unchanged.
        var turnsEmpty = Build<MeshSwitcher>(c =>
        {
            c.SceneObject.AddComponent<MeshFilter>();
            c.meshes = [new Mesh("only")];
            c.useRandomRot = true;
        });
        engine.Step(0.02f);
        // A second step shows that a failed start is not tried again: the log still holds one
        // entry per component.
        engine.Step(0.02f);

        Assert.Equal(
            [
                "Start of MeshSwitcher on \"MeshSwitcher\" failed: IndexOutOfRangeException: Cannot select a random item from an empty list (in Collections.RandomItem)",
                "Start of MeshSwitcher on \"MeshSwitcher\" failed: IndexOutOfRangeException: Cannot select a random item from an empty list (in Collections.RandomItem)",
            ],
            log.Messages(Tracklayer.Engine.Logging.LogLevel.Error));
        Assert.Same(mesh, empty.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("only", turnsEmpty.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        Assert.Equal(Quaternion.Identity, empty.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, turnsEmpty.Transform.LocalRotation);
    }
}
