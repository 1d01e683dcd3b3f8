using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Levels;

/// <summary>One level as its file describes it, checked: every number finite, every position in range.</summary>
public sealed class LevelData
{
    /// <summary>The file it came from, for messages.</summary>
    public required string File { get; init; }

    public required string Name { get; init; }

    /// <summary>The level's accent colour: the rail's sleepers, the station's roof.</summary>
    public required Color Accent { get; init; }

    /// <summary>The guide path's control points, in world units relative to the level's spawn point.</summary>
    public required IReadOnlyList<Vector3> Path { get; init; }

    /// <summary>Where the steered part of the ride ends (0..1 of the guide path's length).</summary>
    public required double EndPointReached { get; init; }

    /// <summary>Where the train has arrived at the station (0..1, after <see cref="EndPointReached"/>).</summary>
    public required double CoasterComplete { get; init; }

    public required LevelLighting Lighting { get; init; }

    public required LevelScenery Scenery { get; init; }

    /// <summary>Resource keys of the ready-made photos of this level's ride, at least one.</summary>
    public required IReadOnlyList<string> Photos { get; init; }
}
