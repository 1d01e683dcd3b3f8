namespace Tracklayer.Game.Levels.Scenery;

/// <summary>The unit shapes scenery is made of (see <see cref="SceneryShapes"/>).</summary>
public enum SceneryShape
{
    /// <summary>A box of edge 1, centred.</summary>
    Box,

    /// <summary>A seven-sided cone of radius 1 and height 1, base at y = 0.</summary>
    Cone,

    /// <summary>A six-sided prism of radius 1 and height 1, base at y = 0.</summary>
    Column,

    /// <summary>An icosahedron of radius 1, centred: boulders and round tree crowns.</summary>
    Ball,

    /// <summary>A gable: a triangle of width 1 and height 1 over x, base at y = 0, run 1 along z, centred.</summary>
    Gable,
}
