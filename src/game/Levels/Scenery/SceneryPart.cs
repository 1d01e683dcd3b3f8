using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Levels.Scenery;

/// <summary>
/// One unit shape of a scenery piece, placed in the level by <paramref name="Transform"/> (row-vector convention),
/// in one colour. A glowing part is drawn unlit (windows at night).
/// </summary>
public readonly record struct SceneryPart(SceneryShape Shape, Matrix4x4 Transform, Color Color, bool Glow = false);
