using System.Numerics;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Particles;

/// <summary>
/// A CPU particle effect with a fixed pool: nothing is allocated while it runs (the pool is made again only when
/// <see cref="MainModule.maxParticles"/> changes). The engine advances it after LateUpdate by the frame's scaled
/// time times <see cref="MainModule.simulationSpeed"/>; every random draw comes from the engine's generator, so a
/// seeded run repeats exactly.
/// </summary>
/// <remarks>
/// <see cref="IsPlaying"/>: from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle has ended
/// and its last particle has died. <see cref="IsEmitting"/>: playing and inside its cycle (a looping system always).
/// Live particles go on moving and dying whether the system emits or not.
/// </remarks>
public sealed class ParticleSystem : Component
{
    public readonly MainModule main = new();
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly SizeOverLifetimeModule sizeOverLifetime = new();
    public readonly ParticleRenderModule render = new();

    // A non-looping system gives up after this many cycles' worth of time in one step; keeps a zero duration finite.
    private const int MaxCyclesPerStep = 64;

    private Particle[] pool = [];
    private int count;
    private bool playing;
    private bool emitting;
    private bool commanded;
    private float cycleTime;
    private float delayLeft;
    private float emitDebt;

    // The system's placement, read once per step at the first birth into world space: nothing moves it mid-step.
    private bool placementRead;
    private Matrix4x4 placement;
    private Quaternion placementTurn;

    // The cone's lean and rise for the angle they were worked out for; the angle rarely changes.
    private float coneAngle = float.NaN;
    private float coneLean = float.NaN;
    private float coneRise = float.NaN;

    // The shape's turn for the Euler angles it was made from.
    private Vector3 shapeEuler;
    private Quaternion shapeTurn = Quaternion.Identity;

    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    /// <summary>The live particles, valid until the next simulation step. See <see cref="Particle"/> for their space.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    /// <summary>Starts a new cycle (live particles stay). Already playing: nothing changes.</summary>
    public void Play(bool withChildren = true)
    {
        commanded = true;
        if (!emitting)
        {
            playing = true;
            emitting = true;
            cycleTime = 0f;
            delayLeft = MathF.Max(0f, main.startDelay);
            emitDebt = 0f;
        }

        if (withChildren)
        {
            ForChildren(Transform, ChildCall.Play);
        }
    }

    /// <summary>Stops emitting; particles already born live out their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        commanded = true;
        playing = false;
        emitting = false;
        if (withChildren)
        {
            ForChildren(Transform, ChildCall.Stop);
        }
    }

    /// <summary>Removes every live particle at once; emission goes on if the system is playing.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
        {
            ForChildren(Transform, ChildCall.Clear);
        }
    }

    /// <summary>Births <paramref name="particles"/> particles now, whether the system plays or not (up to the pool's size).</summary>
    public void Emit(int particles)
    {
        EnsurePool();
        placementRead = false;
        var gravity = ParticleSimulation.WorldGravity(Engine);
        for (var i = 0; i < particles; i++)
        {
            Spawn(0f, gravity);
        }
    }

    protected internal override void OnEnable() => ParticleSimulation.Of(Engine).Add(this);

    protected internal override void OnDisable() => ParticleSimulation.Of(Engine).Remove(this);

    protected internal override void Start()
    {
        // Code that played or stopped the system before its first frame has decided for it.
        if (main.playOnAwake && !commanded)
        {
            Play(false);
        }
    }

    /// <summary>
    /// Stopped, empty and with its pool made: a step would change nothing, so the simulation passes it by without
    /// looking at its object or its settings.
    /// </summary>
    internal bool IsDormant => !playing && !emitting && count == 0 && pool.Length == Math.Max(0, main.maxParticles);

    /// <summary>One step of <paramref name="dt"/> seconds of this system's own (speed-scaled) time.</summary>
    internal void Simulate(float dt, Vector3 worldGravity)
    {
        if (dt <= 0f)
        {
            return;
        }

        EnsurePool();
        if (count == 0 && !emitting)
        {
            // Nothing to age and nothing to emit: only a finished cycle has to stop playing.
            playing = false;
            return;
        }

        placementRead = false;
        var gravity = GravityInSpace(worldGravity);
        Age(dt, gravity);
        if (emitting)
        {
            RunCycle(dt, gravity);
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    private void Age(float dt, Vector3 gravity)
    {
        var n = count;
        if (n == 0)
        {
            return;
        }

        // The module settings are read once; each particle then costs a few multiplies and adds.
        var particles = pool;
        var fall = gravity * dt;
        var sizing = sizeOverLifetime.enabled;
        var sizeStart = sizeOverLifetime.start;
        var sizeEnd = sizeOverLifetime.end;
        var tinting = colorOverLifetime.enabled;
        var tintStart = colorOverLifetime.start;
        var tintEnd = colorOverLifetime.end;
        var i = 0;
        while (i < n)
        {
            ref var p = ref particles[i];
            var remaining = p.remainingLifetime - dt;
            if (remaining <= 0f)
            {
                p = particles[--n];
                continue;
            }

            p.remainingLifetime = remaining;
            p.velocity += fall;
            p.position += p.velocity * dt;
            OverLifetime(ref p, sizing, sizeStart, sizeEnd, tinting, tintStart, tintEnd);
            i++;
        }

        count = n;
    }

    private void RunCycle(float dt, Vector3 gravity)
    {
        var left = dt;
        if (delayLeft > 0f)
        {
            if (left <= delayLeft)
            {
                delayLeft -= left;
                return;
            }

            left -= delayLeft;
            delayLeft = 0f;
        }

        var duration = MathF.Max(main.duration, 1e-3f);
        for (var cycles = 0; left > 0f && emitting && cycles < MaxCyclesPerStep; cycles++)
        {
            var span = MathF.Min(left, duration - cycleTime);
            var from = cycleTime;
            var to = cycleTime + span;
            left -= span;
            if (emission.enabled)
            {
                // A particle's age at the end of the step is the time left after its moment of birth.
                var bursts = emission.bursts;
                for (var b = 0; b < bursts.Length; b++)
                {
                    var burst = bursts[b];
                    if (burst.Time >= from && burst.Time < to)
                    {
                        var age = left + (to - burst.Time);
                        for (var k = 0; k < burst.Count; k++)
                        {
                            Spawn(age, gravity);
                        }
                    }
                }

                emitDebt += emission.rateOverTime * span;
                var n = (int)emitDebt;
                emitDebt -= n;
                for (var k = 0; k < n; k++)
                {
                    Spawn(left + (span * (k + 0.5f) / n), gravity);
                }
            }

            cycleTime = to;
            if (cycleTime >= duration)
            {
                if (main.loop)
                {
                    cycleTime -= duration;
                }
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
        }
    }

    private void Spawn(float age, Vector3 gravity)
    {
        if (count >= pool.Length)
        {
            return;
        }

        var random = Random;
        var lifetime = main.startLifetime.Evaluate(random);
        ShapePoint(random, out var position, out var direction);
        var speed = main.startSpeed.Evaluate(random);
        var size = main.startSize.Evaluate(random);
        var color = main.startColor.Evaluate(random);
        if (lifetime <= age)
        {
            return;
        }

        var velocity = direction * speed;
        if (main.simulationSpace == SimulationSpace.World)
        {
            if (!placementRead)
            {
                placement = Transform.LocalToWorldMatrix;
                placementTurn = Transform.Rotation;
                placementRead = true;
            }

            position = Vector3.Transform(position, placement);
            velocity = Vector3.Transform(velocity, placementTurn);
        }

        ref var p = ref pool[count++];
        p.position = position + (velocity * age) + (gravity * (0.5f * age * age));
        p.velocity = velocity + (gravity * age);
        p.startLifetime = lifetime;
        p.remainingLifetime = lifetime - age;
        p.startSize = size;
        p.startColor = color;
        ApplyOverLifetime(ref p);
    }

    private void ApplyOverLifetime(ref Particle p) => OverLifetime(
        ref p,
        sizeOverLifetime.enabled,
        sizeOverLifetime.start,
        sizeOverLifetime.end,
        colorOverLifetime.enabled,
        colorOverLifetime.start,
        colorOverLifetime.end);

    // The size and tint blends written out so that they inline into the particle loop, with the very operations of
    // EngineMath.Lerp and Color.Lerp: the particles come out the same to the bit. The JIT finds it too large to
    // inline by itself, and a call per particle with both colours passed by value costs more than the blend.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void OverLifetime(ref Particle p, bool sizing, float sizeStart, float sizeEnd, bool tinting, Color tintStart, Color tintEnd)
    {
        var t = p.startLifetime > 0f ? 1f - (p.remainingLifetime / p.startLifetime) : 1f;
        var k = EngineMath.Clamp01(t);
        p.size = sizing ? p.startSize * (sizeStart + ((sizeEnd - sizeStart) * k)) : p.startSize;
        if (tinting)
        {
            var c = p.startColor;
            p.color = new Color(
                c.R * (tintStart.R + ((tintEnd.R - tintStart.R) * k)),
                c.G * (tintStart.G + ((tintEnd.G - tintStart.G) * k)),
                c.B * (tintStart.B + ((tintEnd.B - tintStart.B) * k)),
                c.A * (tintStart.A + ((tintEnd.A - tintStart.A) * k)));
        }
        else
        {
            p.color = p.startColor;
        }
    }

    private void ShapePoint(EngineRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!shape.enabled)
        {
            position = Vector3.Zero;
            direction = UnitOr(random.InsideUnitSphere, Vector3.UnitZ);
            return;
        }

        var radius = shape.radius;
        var thickness = EngineMath.Clamp01(shape.radiusThickness);
        switch (shape.shapeType)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var q = random.InsideUnitSphere;
                var u = UnitOr(q, Vector3.UnitZ);
                if (shape.shapeType == ParticleShape.Hemisphere)
                {
                    u.Z = MathF.Abs(u.Z);
                }

                position = u * (Shell(q.Length(), thickness) * radius);
                direction = u;
                break;
            }

            case ParticleShape.Box:
                position = new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f)) * shape.boxSize;
                direction = Vector3.UnitZ;
                break;

            case ParticleShape.Circle:
            {
                var d = random.InsideUnitCircle;
                var u = UnitOr(d, Vector2.UnitX);
                position = new Vector3(u * (Shell(d.Length(), thickness) * radius), 0f);
                direction = new Vector3(u, 0f);
                break;
            }

            case ParticleShape.Edge:
                position = new Vector3(random.Range(-radius, radius), 0f, 0f);
                direction = Vector3.UnitY;
                break;

            default:
            {
                // Cone: the farther out on the base a particle starts, the more it leans, up to the cone's angle.
                var d = random.InsideUnitCircle;
                var u = UnitOr(d, Vector2.UnitX) * Shell(d.Length(), thickness);
                if (BitConverter.SingleToInt32Bits(shape.angle) != BitConverter.SingleToInt32Bits(coneAngle))
                {
                    coneAngle = shape.angle;
                    coneLean = MathF.Sin(EngineMath.Clamp(coneAngle, 0f, 90f) * EngineMath.Deg2Rad);
                    coneRise = MathF.Cos(EngineMath.Clamp(coneAngle, 0f, 90f) * EngineMath.Deg2Rad);
                }

                position = new Vector3(u * radius, 0f);
                direction = Vector3.Normalize(new Vector3(u * coneLean, coneRise));
                break;
            }
        }

        if (shape.rotation != Vector3.Zero)
        {
            if (!SameBits(shape.rotation, shapeEuler))
            {
                shapeEuler = shape.rotation;
                shapeTurn = EngineMath.Euler(shapeEuler);
            }

            var turn = shapeTurn;
            position = Vector3.Transform(position, turn);
            direction = Vector3.Transform(direction, turn);
        }

        position += shape.position;
    }

    private Vector3 GravityInSpace(Vector3 worldGravity)
    {
        if (main.gravityModifier == 0f)
        {
            return Vector3.Zero;
        }

        var g = worldGravity * main.gravityModifier;
        return main.simulationSpace == SimulationSpace.World ? g : Transform.InverseTransformVector(g);
    }

    private void EnsurePool()
    {
        var size = Math.Max(0, main.maxParticles);
        if (pool.Length == size)
        {
            return;
        }

        var next = new Particle[size];
        count = Math.Min(count, size);
        Array.Copy(pool, next, count);
        pool = next;
    }

    // Maps a point's distance from the centre (0..1) into the emitting shell [1 - thickness, 1].
    private static float Shell(float distance, float thickness) => 1f - (thickness * (1f - MathF.Min(distance, 1f)));

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static Vector3 UnitOr(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : fallback;
    }

    private static Vector2 UnitOr(Vector2 v, Vector2 fallback)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : fallback;
    }

    // A kind rather than a lambda: the compiler makes a lambda's delegate at its first call, which for a stop is mid-play.
    private enum ChildCall
    {
        Play,
        Stop,
        Clear,
    }

    private static void ForChildren(Transform parent, ChildCall call)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var components = child.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is ParticleSystem system && !system.IsDestroyed)
                {
                    switch (call)
                    {
                        case ChildCall.Play:
                            system.Play(false);
                            break;
                        case ChildCall.Stop:
                            system.Stop(false);
                            break;
                        default:
                            system.Clear(false);
                            break;
                    }
                }
            }

            ForChildren(child, call);
        }
    }
}
