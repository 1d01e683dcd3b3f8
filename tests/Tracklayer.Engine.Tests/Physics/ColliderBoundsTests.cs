using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Tests.Physics;

/// <summary>A collider's world box is the smallest world-aligned box around its volume, under the whole parent chain.</summary>
public sealed class ColliderBoundsTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    public static TheoryData<string, float, float, float, float, float, float> Cases => new()
    {
        // Box of half-size (1, 1, 2), object scaled (1, 1, 2) under a parent of scale 2: half-size (2, 2, 8) before turning.
        { "box", 0f, 1f, 1f, 2f, 2f, 8f },
        { "box", 90f, 1f, 1f, 2f, 8f, 2f },
        { "box", 45f, 1f, 1f, 2f, 10f / MathF.Sqrt(2f), 10f / MathF.Sqrt(2f) },

        // A sphere grows with the largest axis of the world scale, whatever its turn and the scale's sign.
        { "sphere", 0f, 1f, -3f, 2f, 3f, 3f },
        { "sphere", 30f, 1f, 1f, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_world_box_surrounds_the_turned_and_scaled_volume(string kind, float turn, float sx, float sy, float sz, float extentX, float extentZ)
    {
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f);
        var obj = engine.CreateObject(kind, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        obj.Transform.LocalRotation = EngineMath.Euler(0f, turn, 0f);
        obj.Transform.LocalScale = new Vector3(sx, sy, sz);

        var local = new Vector3(0.5f, 0f, 0f);
        Collider collider;
        float extentY;
        if (kind == "box")
        {
            var box = obj.AddComponent<BoxCollider>();
            box.center = local;
            box.size = new Vector3(2f, 2f, 4f);
            collider = box;
            extentY = 2f * sy;
        }
        else
        {
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.center = local;
            sphere.radius = 0.5f;
            collider = sphere;
            extentY = extentX;
        }

        var bounds = collider.WorldBounds;
        AssertNear(obj.Transform.TransformPoint(local), bounds.Center);
        AssertNear(new Vector3(extentX, extentY, extentZ), bounds.Extents);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
