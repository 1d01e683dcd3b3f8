/*
 * Carries the sky, ambient, fog and sun settings of one level as plain values, set when the object
 * is created. LevelLoader fills it from the lighting section of a level file and does the range
 * checks; this type does none.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Levels;

/// <summary>A level's light: the values its lighting changer writes into the render settings.</summary>
public sealed class LevelLighting
{
    public required Color SkyTop { get; init; }

    public required Color SkyHorizon { get; init; }

    public required AmbientMode AmbientMode { get; init; }

    public required Color AmbientSky { get; init; }

    public required Color AmbientEquator { get; init; }

    public required Color AmbientGround { get; init; }

    public required Color AmbientLight { get; init; }

    public required bool Fog { get; init; }

    public required FogMode FogMode { get; init; }

    public required Color FogColor { get; init; }

    /// <summary>
    /// LevelLoader demands 0 &lt;= start &lt; end &lt;= 100,000 whatever the fog mode, and even
    /// with Fog false.
    /// </summary>
    public required float FogStart { get; init; }

    public required float FogEnd { get; init; }

    public required float FogDensity { get; init; }

    public required Color SunColor { get; init; }

    public required float SunIntensity { get; init; }

    /// <summary>The sun's Euler angles in degrees.</summary>
    public required Vector3 SunAngles { get; init; }
}
