using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Levels.Geometry;

namespace Tracklayer.Game.Levels;

/// <summary>
/// The drawn ground of a level clone, for what is put on it while the level is played: a support's column stands on
/// it rather than reaching far below it, where it would still cost the renderer every pixel it covers down there.
/// </summary>
public sealed class LevelGround : Component
{
    /// <summary>The heights the ground's mesh was made from, in the object's own space.</summary>
    public LevelTerrain? terrain;

    /// <summary>
    /// The height of the ground under <paramref name="point"/> of the level being played (the last one woken), or null
    /// with no level, or outside its ground.
    /// </summary>
    public static float? HeightUnder(GameEngine engine, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindService<Registry>() is not { } registry)
        {
            return null;
        }

        var grounds = registry.Grounds;
        for (var i = grounds.Count - 1; i >= 0; i--)
        {
            var ground = grounds[i];
            if (ground.terrain is { } t && ground.SceneObject.ActiveInHierarchy && ground.HeightAt(t, point) is { } height)
            {
                return height;
            }
        }

        return null;
    }

    protected override void Awake() => Of(Engine).Grounds.Add(this);

    protected override void OnDestroy() => Of(Engine).Grounds.Remove(this);

    private static Registry Of(GameEngine engine) => engine.GetService(static _ => new Registry());

    private float? HeightAt(LevelTerrain t, Vector3 point)
    {
        var local = Vector3.Transform(point, Transform.WorldToLocalMatrix);
        var min = t.Origin;
        var max = min + (new Vector2(t.CellsX, t.CellsZ) * LevelTerrain.CellSize);
        if (local.X < min.X || local.Z < min.Y || local.X > max.X || local.Z > max.Y)
        {
            return null;
        }

        local.Y = t.SurfaceHeight(local.X, local.Z);
        return Vector3.Transform(local, Transform.LocalToWorldMatrix).Y;
    }

    private sealed class Registry
    {
        public List<LevelGround> Grounds { get; } = [];
    }
}
