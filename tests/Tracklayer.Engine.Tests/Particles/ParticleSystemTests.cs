/*
 * Checks the particle system by stepping a real engine in frames of 1/64 s and comparing particle
 * counts, play states and particle data with values worked out by hand. A test gets its effect
 * from System, changes the settings, starts it with Play or fills it directly with Emit, and then
 * moves time on with Run. Effects made by System live in the one engine of the test instance, so a
 * single Run advances them together. xUnit builds a new instance for each test case and disposes
 * it afterwards, so no particles or clocks carry over between cases.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    // 1/64 s frames keep every clock sum exact in binary floats, so emission counts come out exact.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run, so a failure can be
    /// reproduced.
    /// </summary>
    private readonly GameEngine engine = new(seed: 7);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// 640 frames of 1/64 s are 10 s; at double speed that is 20 s of effect time, and 100 per
    /// second gives 2000 particles. A pool of 5000 holds them, while one of 1500 caps the count at
    /// 1500. The 30 s lifetime outlasts the run, so no death lowers the count.
    /// </summary>
    [Theory]
    [InlineData(5000, 2000)]
    [InlineData(1500, 1500)]
    public void Ten_seconds_at_double_speed_emit_twenty_seconds_worth_without_allocating(int pool, int expected)
    {
        // A system of the same kind run through a full pool first, so the runtime's own first-use work on the full
        // pool's path (its process-wide type-check table grows on whichever thread fills it) is not counted here.
        var warm = System();
        // Two seconds at 100 per second ask for 200 particles, so a pool of 100 is sure to fill
        // and the full-pool path is taken before the measurement.
        warm.main.maxParticles = 100;
        warm.emission.rateOverTime = 100f;
        warm.main.startLifetime = 30f;
        warm.Play();
        Run(128);
        Assert.Equal(100, warm.ParticleCount);

        var system = System();
        system.main.maxParticles = pool;
        system.main.simulationSpeed = 2f;
        system.main.startLifetime = 30f;
        system.emission.rateOverTime = 100f;
        system.Play();

        // The first frame makes the pool; after that nothing is allocated.
        Run(1);
        // The counter covers only the current thread, so this holds for work the engine does on
        // the thread that calls Step.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // With the one frame above this makes 640, exactly 10 s.
        Run(639);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected, system.ParticleCount);
        Assert.Equal(expected, system.Particles.Length);
        Assert.Equal(0, allocated);
        Assert.Equal(2f, system.main.simulationSpeed);
    }

    /// <summary>
    /// After 1 s at 50 per second about 50 particles live. The lifetime is also 1 s, so the oldest
    /// are just about to die, hence a range and not an exact count.
    /// </summary>
    [Fact]
    public void Stop_ends_emission_and_lets_the_live_particles_finish()
    {
        var system = System();
        system.main.startLifetime = 1f;
        system.emission.rateOverTime = 50f;
        system.Play();
        Run(64);
        var alive = system.ParticleCount;
        Assert.InRange(alive, 45, 51);

        system.Stop();
        Assert.False(system.IsPlaying);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsAlive);

        var last = alive;
        // 57 frames are 0.89 s. The youngest particles were born at most about 0.02 s before Stop,
        // so they still have roughly 0.09 s left when the loop ends. Without emission the count
        // may only fall or stay level.
        for (var i = 0; i < 57; i++)
        {
            Run(1);
            Assert.True(system.ParticleCount <= last);
            last = system.ParticleCount;
        }

        Assert.True(system.ParticleCount > 0, "the youngest particles still have a few frames to live");
        // Now 65 frames have passed since Stop, just over the 1 s lifetime, so even the youngest
        // particle is gone.
        Run(8);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);

        // Playing again starts a fresh cycle.
        system.Play();
        // 32 frames are 0.5 s, which at 50 per second gives 25 particles, with one either way for
        // where the emission clock starts.
        Run(32);
        Assert.InRange(system.ParticleCount, 24, 26);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle()
    {
        // The rate is zero and the lifetime 100 s, so the count is simply the sum of the bursts
        // fired so far.
        var once = System();
        once.main.loop = false;
        once.main.duration = 2f;
        once.main.startLifetime = 100f;
        once.emission.rateOverTime = 0f;
        once.emission.bursts = [new Burst(0f, 10), new Burst(1f, 5), new Burst(2f, 99)];

        var looping = System();
        looping.main.duration = 1f;
        looping.main.startLifetime = 100f;
        // At half speed the 1 s cycle lasts 2 s of engine time, so its burst at 0.5 fires 1 s into
        // each cycle.
        looping.main.simulationSpeed = 0.5f;
        looping.emission.rateOverTime = 0f;
        looping.emission.bursts = [new Burst(0.5f, 3)];

        once.Play();
        looping.Play();
        Run(1);
        Assert.Equal(10, once.ParticleCount);
        Run(63);
        Assert.Equal(10, once.ParticleCount);

        // A burst fires in the step that starts at or before its time and ends after it: 1 s ends frame 64.
        Run(1);
        Assert.Equal(15, once.ParticleCount);

        // The non-looping cycle ends at 2 s: a burst at the very end never fires, the system still plays while particles live.
        Run(128);
        Assert.Equal(15, once.ParticleCount);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsPlaying);
        // With lifetimes of 100 s the system would go on playing; emptying it lets the next step
        // see that emission is over and nothing is alive.
        once.Clear();
        Run(1);
        Assert.False(once.IsPlaying);

        // Half speed: 3.2 cycle-seconds after 6.4 s, bursts at 0.5, 1.5 and 2.5.
        Run(410 - 194);
        // The 194 subtracted above is the frames already run: 1 + 63 + 1 + 128 + 1. Three bursts
        // of 3 make 9, and the next one, at 3.5 cycle-seconds, is not reached.
        Assert.Equal(9, looping.ParticleCount);
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_local_ones_ride_with_the_system()
    {
        var world = System();
        world.main.simulationSpace = SimulationSpace.World;
        var local = System();
        foreach (var s in new[] { world, local })
        {
            // With no start speed and no shape, a particle is born exactly at the system's origin,
            // so its stored position shows only which space it is kept in.
            s.main.startSpeed = 0f;
            s.shape.enabled = false;
            s.Transform.Position = new Vector3(5, 0, 0);
            s.Emit(1);
        }

        // Emit has filled the particle list already, before any engine step. World space stores
        // (5, 0, 0); local space stores the offset from the system, which is zero.
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].position);
        Assert.Equal(Vector3.Zero, local.Particles[0].position);

        // Neither stored position may change now: the world particle stays behind at x = 5, while
        // the local one keeps offset zero and so moves along with its system.
        world.Transform.Position = local.Transform.Position = new Vector3(0, 3, 0);
        Run(10);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].position);
        Assert.Equal(Vector3.Zero, local.Particles[0].position);
    }

    /// <summary>
    /// 500 random samples per shape are checked against the shape's limits. The system keeps its
    /// default transform, so positions and velocities can be compared directly with the world axes.
    /// </summary>
    [Theory]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Box)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Edge)]
    public void Shapes_place_and_aim_new_particles(ParticleShape shape)
    {
        var system = System();
        system.shape.shapeType = shape;
        system.shape.radius = 2f;
        system.shape.angle = 30f;
        system.shape.boxSize = new Vector3(1, 2, 3);
        system.main.startSpeed = 1f;
        system.Emit(500);

        foreach (var p in system.Particles)
        {
            var q = p.position;
            var v = p.velocity;
            // The start speed is 1, so the velocity is also the unit direction of aim and the
            // angle and axis checks below can use it as it is.
            Assert.Equal(1f, v.Length(), 4);
            switch (shape)
            {
                case ParticleShape.Cone:
                    Assert.Equal(0f, q.Z, 5);
                    Assert.True(new Vector2(q.X, q.Y).Length() <= 2.0001f);
                    // The cone opens around +z, and its angle of 30 is measured from that axis,
                    // not across the whole opening.
                    Assert.True(EngineMath.Angle(v, Vector3.UnitZ) <= 30.01f);
                    break;
                case ParticleShape.Sphere:
                case ParticleShape.Hemisphere:
                    Assert.True(q.Length() <= 2.0001f);
                    // Particles leave along the line from the centre. Within 1e-4 of the centre
                    // that direction is too poorly defined to compare, so such samples pass.
                    Assert.True(q.Length() < 1e-4f || Vector3.Distance(Vector3.Normalize(q), v) < 1e-3f);
                    Assert.True(shape == ParticleShape.Sphere || v.Z >= 0f);
                    break;
                case ParticleShape.Box:
                    // boxSize holds full lengths: (1, 2, 3) gives limits of 0.5, 1 and 1.5 on
                    // either side.
                    Assert.True(MathF.Abs(q.X) <= 0.5f && MathF.Abs(q.Y) <= 1f && MathF.Abs(q.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, v);
                    break;
                case ParticleShape.Circle:
                    Assert.Equal(0f, q.Z, 5);
                    Assert.True(q.Length() <= 2.0001f);
                    Assert.Equal(0f, v.Z, 5);
                    break;
                default:
                    // Edge is the case left for default: a line along x from -radius to radius,
                    // aiming along +y.
                    Assert.True(MathF.Abs(q.X) <= 2f && q.Y == 0f && q.Z == 0f);
                    Assert.Equal(Vector3.UnitY, v);
                    break;
            }
        }

        // The sphere family really fills its volume rather than sitting on one spot.
        Assert.True(system.Particles[0].position != system.Particles[1].position);
    }

    /// <summary>
    /// 64 frames are 1 s, half of the 2 s lifetime, so each blend is checked at its midpoint.
    /// </summary>
    [Fact]
    public void Gravity_and_the_over_lifetime_blends_shape_each_particle()
    {
        var system = System();
        system.main.startLifetime = 2f;
        system.main.startSpeed = 0f;
        system.main.startSize = 2f;
        system.main.startColor = new Color(1f, 0.5f, 1f, 1f);
        system.main.gravityModifier = 0.5f;
        system.sizeOverLifetime.enabled = true;
        system.sizeOverLifetime.end = 0f;
        system.colorOverLifetime.enabled = true;
        system.colorOverLifetime.end = new Color(1f, 1f, 1f, 0f);
        system.Emit(1);

        Run(64);
        var p = system.Particles[0];
        // Half of normal gravity for 1 s gives -9.81 * 0.5 = -4.905.
        Assert.Equal(-9.81f * 0.5f, p.velocity.Y, 3);
        Assert.Equal(0.5f, p.NormalizedAge, 4);
        // The size factor is halfway from 1 to 0, so the start size of 2 becomes 1. The colour
        // factor likewise halves alpha, and it multiplies the start colour, which keeps green at
        // 0.5.
        Assert.Equal(1f, p.size, 4);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), p.color);
    }

    [Fact]
    public void Live_particles_age_by_exactly_the_blend_arithmetic_of_the_engine()
    {
        var system = System();
        system.main.simulationSpace = SimulationSpace.World;
        system.main.startLifetime = new MinMaxFloat(3f, 5f);
        system.main.startSpeed = new MinMaxFloat(1f, 4f);
        system.main.startSize = new MinMaxFloat(0.5f, 2f);
        system.main.startColor = new MinMaxColor(new Color(1f, 0.2f, 0.3f), new Color(0.1f, 0.9f, 0.6f, 0.7f));
        system.main.gravityModifier = 0.7f;
        system.sizeOverLifetime.enabled = true;
        system.sizeOverLifetime.start = 0.3f;
        system.sizeOverLifetime.end = 1.7f;
        system.colorOverLifetime.enabled = true;
        system.colorOverLifetime.start = new Color(0.9f, 1f, 0.8f, 1f);
        system.colorOverLifetime.end = new Color(0.2f, 0.4f, 1f, 0f);
        system.Transform.Position = new Vector3(1f, 2f, 3f);
        system.Transform.LocalRotation = EngineMath.Euler(20f, 70f, 5f);
        system.Emit(7);

        // ToArray copies the particles, so the reference ages separately from the system's own.
        var expected = system.Particles.ToArray();
        // The order of the multiplications matters, since grouping them differently could change
        // the last bit of the result.
        var fall = PhysicsWorld.DefaultGravity * 0.7f * Frame;
        // 90 frames are about 1.4 s, less than the shortest lifetime of 3 s, so no particle dies
        // and index i means the same particle on both sides.
        for (var frame = 0; frame < 90; frame++)
        {
            // Moving the emitter must not move particles already in the world.
            system.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Run(1);
            for (var i = 0; i < expected.Length; i++)
            {
                // The ref edits the array element in place. Lifetime drops first so that size and
                // colour use the new age, and velocity changes before position so that the move
                // uses the new velocity.
                ref var p = ref expected[i];
                p.remainingLifetime -= Frame;
                p.velocity += fall;
                p.position += p.velocity * Frame;
                p.size = p.startSize * EngineMath.Lerp(0.3f, 1.7f, p.NormalizedAge);
                p.color = p.startColor * Color.Lerp(system.colorOverLifetime.start, system.colorOverLifetime.end, p.NormalizedAge);
            }

            // Comparing bytes is stricter than comparing floats: it covers the whole struct and
            // also tells 0 from -0.
            Assert.True(
                MemoryMarshal.AsBytes(system.Particles).SequenceEqual(MemoryMarshal.AsBytes(expected.AsSpan())),
                $"frame {frame}: the particles differ from the reference in some bit");
        }
    }

    [Fact]
    public void A_waiting_effect_makes_its_pool_in_its_first_frame_and_fires_and_finishes_without_allocating()
    {
        var system = System();
        system.main.loop = false;
        system.main.duration = 0.25f;
        system.main.startLifetime = 0.5f;
        system.main.maxParticles = 64;
        system.emission.rateOverTime = 64f;
        // This step comes before Play and builds the pool, so that cost falls outside the
        // measurement that starts next.
        Run(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(30);
        system.Play();
        // 16 frames are the full 0.25 s cycle, and 64 per second for that long gives 16 particles,
        // or 15 if the last has not come out yet.
        Run(16);
        var mid = system.ParticleCount;
        // Another 32 frames equal the 0.5 s lifetime, so the last particles die and the system
        // stops by itself.
        Run(32);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(mid, 15, 16);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.False(system.IsEmitting);

        // Stopped and empty, it wakes up again on the next play, and a bigger pool takes effect on its next step.
        system.main.maxParticles = 8;
        // The cycle would again emit 16 particles, but the limit is now 8 instead of 64. They live
        // 0.5 s, so none has died when they are counted after 0.25 s.
        system.Play();
        Run(16);
        Assert.Equal(8, system.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_starts_a_system_in_its_first_frame_unless_code_decided_first()
    {
        var plain = System(playOnAwake: true);
        var stopped = System(playOnAwake: true);
        // Stop comes before the first frame, so it must outrank the play-on-awake flag that the
        // frame would otherwise act on.
        stopped.Stop();
        var manual = System();

        Run(1);
        Assert.True(plain.IsPlaying);
        Assert.False(stopped.IsPlaying);
        Assert.False(manual.IsPlaying);
    }

    [Fact]
    public void Play_and_stop_reach_systems_below_unless_told_not_to_and_the_same_seed_repeats()
    {
        var parent = System();
        var child = System();
        child.Transform.SetParent(parent.Transform);

        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);

        // Each call builds its own engine, so equal results must come from the seed and not from
        // shared random state.
        Assert.Equal(Positions(11), Positions(11));
        Assert.NotEqual(Positions(11), Positions(12));
    }

    private static Vector3[] Positions(int seed)
    {
        using var engine = new GameEngine(seed);
        var system = engine.CreateObject("Sparks").AddComponent<ParticleSystem>();
        system.main.startSpeed = new MinMaxFloat(1f, 4f);
        system.Emit(20);
        // Adding the velocity to the position puts the random place and the random speed into one
        // value to compare. The array is a copy, so it outlives the engine disposed on return.
        return system.Particles.ToArray().Select(p => p.position + p.velocity).ToArray();
    }

    private ParticleSystem System(bool playOnAwake = false)
    {
        var system = engine.CreateObject("Effect").AddComponent<ParticleSystem>();
        // The flag is set after the component is added, which works because it is read in the
        // first frame, not on adding. It is off unless asked for, so tests control the start
        // themselves.
        system.main.playOnAwake = playOnAwake;
        return system;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Frame);
        }
    }
}
