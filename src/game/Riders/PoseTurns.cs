using System.Numerics;
using System.Runtime.Intrinsics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game;

/// <summary>
/// The part turns worked out for the rider figures of one engine, kept for reuse. The riders of a train are fed the
/// same ride, so in most frames they strike the same pose from the same rotations, and held poses ask for the same
/// angles frame after frame. A turn from the same rotation towards the same angles by the same weight (compared bit
/// for bit) is the very same computation, so its result is taken as it was, and a part already at it is not written.
/// </summary>
internal sealed class PoseTurns
{
    // Direct-mapped: a clash only costs the work of a miss. A train asks for a few dozen distinct turns a frame.
    private const int TurnSlots = 128;
    private const int RotationSlots = 64;

    private readonly Turn[] turns = new Turn[TurnSlots];
    private readonly Rotation[] rotations = new Rotation[RotationSlots];

    public static PoseTurns Of(GameEngine engine) => engine.GetService(static _ => new PoseTurns());

    /// <summary>Slerps <paramref name="part"/> from its rotation towards the Euler angles by <paramref name="weight"/>.</summary>
    public void Apply(Transform part, Vector3 euler, float weight)
    {
        var from = part.LocalRotation;
        var start = from.AsVector128().AsInt32();
        var aim = Vector128.Create(euler.X, euler.Y, euler.Z, weight).AsInt32();
        ref var turn = ref turns[Hash(start ^ (aim * 3)) & (TurnSlots - 1)];
        if (turn.Used && turn.From == start && turn.Aim == aim)
        {
            if (turn.Stored != start)
            {
                part.LocalRotation = turn.Result;
            }

            return;
        }

        var result = EngineMath.Slerp(from, Rotate(euler), weight);
        part.LocalRotation = result;

        // What the transform kept of the result (it normalises); a part that already holds it needs no write.
        turn = new Turn(start, aim, result, part.LocalRotation.AsVector128().AsInt32());
    }

    private Quaternion Rotate(Vector3 euler)
    {
        var key = Vector128.Create(euler.X, euler.Y, euler.Z, 0f).AsInt32();
        ref var slot = ref rotations[Hash(key) & (RotationSlots - 1)];
        if (!slot.Used || slot.Euler != key)
        {
            slot = new Rotation(key, EngineMath.Euler(euler));
        }

        return slot.Quaternion;
    }

    private static int Hash(Vector128<int> bits)
    {
        var h = (uint)bits.GetElement(0) * 0x9E3779B1u;
        h = (h ^ (h >> 15) ^ (uint)bits.GetElement(1)) * 0x85EBCA77u;
        h = (h ^ (h >> 13) ^ (uint)bits.GetElement(2)) * 0xC2B2AE3Du;
        h = (h ^ (h >> 16) ^ (uint)bits.GetElement(3)) * 0x27D4EB2Fu;
        return (int)(h ^ (h >> 15));
    }

    private readonly record struct Turn(Vector128<int> From, Vector128<int> Aim, Quaternion Result, Vector128<int> Stored)
    {
        public bool Used { get; } = true;
    }

    private readonly record struct Rotation(Vector128<int> Euler, Quaternion Quaternion)
    {
        public bool Used { get; } = true;
    }
}
