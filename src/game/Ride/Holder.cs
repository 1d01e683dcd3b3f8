using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Levels;

namespace Tracklayer.Game.Ride;

/// <summary>
/// A track support left behind the cart: its column stands vertical whatever the holder's own rotation and, on a
/// level's ground, reaches just below the ground under it rather than its full built length.
/// </summary>
public sealed class Holder : Component
{
    /// <summary>How far below the ground a column sized to it ends: a column on a slope sinks into it all round.</summary>
    public const float GroundSink = 0.3f;

    /// <summary>The hinge part of the support, shown by <see cref="EnableColumn"/>.</summary>
    public SceneObject? hingeObj;

    /// <summary>The column of the support, kept upright.</summary>
    public SceneObject? columnObj;

    /// <summary>
    /// The column's radius when it is to end at the ground under it; 0 keeps the length it was built with (a
    /// preview's stub). The longest it grows is that built length.
    /// </summary>
    public float groundedRadius;

    public void EnableColumn() => hingeObj?.SetActive(true);

    protected override void Start()
    {
        if (columnObj is not null)
        {
            columnObj.Transform.Up = EngineMath.WorldUp;
            if (groundedRadius > 0f)
            {
                StandOnGround(columnObj.Transform);
            }
        }
    }

    /// <summary>The column is a unit-long shape hanging from its top, scaled to its length along its own up.</summary>
    private void StandOnGround(Transform column)
    {
        var top = column.Position;
        var lowest = float.MaxValue;
        ReadOnlySpan<Vector2> around = [Vector2.Zero, Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];
        foreach (var offset in around)
        {
            var at = top + new Vector3(offset.X * groundedRadius, 0f, offset.Y * groundedRadius);
            if (LevelGround.HeightUnder(Engine, at) is not { } height)
            {
                // Off the ground's edge, or no level at all: nothing to stand on, so the column keeps its length.
                return;
            }

            lowest = MathF.Min(lowest, height);
        }

        var scale = column.LocalScale;
        var length = Math.Clamp(top.Y - lowest + GroundSink, GroundSink, scale.Y);
        column.LocalScale = scale with { Y = length };
    }
}
