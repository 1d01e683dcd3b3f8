using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Levels.Scenery;

/// <summary>One tree, rock, house or post: where it stands, the box it fills, and the parts it is drawn with.</summary>
public sealed class SceneryPiece(SceneryKind kind, Vector3 position, IReadOnlyList<SceneryPart> parts)
{
    public SceneryKind Kind { get; } = kind;

    /// <summary>Where it stands on the ground.</summary>
    public Vector3 Position { get; } = position;

    public IReadOnlyList<SceneryPart> Parts { get; } = parts;

    /// <summary>The world-space box around all of its parts' vertices.</summary>
    public Bounds Bounds { get; } = Enclose(parts);

    private static Bounds Enclose(IReadOnlyList<SceneryPart> parts)
    {
        var bounds = SceneryShapes.BoundsOf(parts[0]);
        for (var i = 1; i < parts.Count; i++)
        {
            bounds.Encapsulate(SceneryShapes.BoundsOf(parts[i]));
        }

        return bounds;
    }
}
