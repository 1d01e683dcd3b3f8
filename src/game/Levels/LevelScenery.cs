using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Levels;

/// <summary>What stands along the track: generated from a seed so a level file stays short and a level looks the same every time.</summary>
public sealed class LevelScenery
{
    public required Color Ground { get; init; }

    public required int Seed { get; init; }

    public required int Trees { get; init; }

    public required int Rocks { get; init; }

    public required int Houses { get; init; }

    public required int Posts { get; init; }

    public required Color Foliage { get; init; }

    public required Color Stone { get; init; }
}
