/*
 * Checks that a camera's frustum rejects boxes wholly outside the view and keeps those that reach
 * into it, in perspective and orthographic mode. Each row gives a box centre in the camera's
 * frame, which the test turns into world space before asking Intersects.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public class FrustumTests
{
    /// <summary>
    /// The boxes reach 1 each way from their centre. In the orthographic rows the half-height is 5
    /// and the half-width 5 * 9 / 16 = 2.8125, so a box at x = 3.5 starts at 2.5 and is seen, while
    /// one at 4 starts at 3 and is not.
    /// </summary>
    public static TheoryData<bool, Vector3, bool> Boxes => new()
    {
        { false, new Vector3(0, 0, 20), true },
        { false, new Vector3(0, 0, -20), false },
        { false, new Vector3(0, 0, 150), false },
        { false, new Vector3(0, 0, 0.1f), true },
        { false, new Vector3(40, 0, 20), false },
        { false, new Vector3(5, 0, 20), true },
        { false, new Vector3(0, 30, 20), false },
        { true, new Vector3(3.5f, 0, 50), true },
        { true, new Vector3(4, 0, 50), false },
        { true, new Vector3(0, 8, 50), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Only_boxes_wholly_outside_the_view_are_culled(bool orthographic, Vector3 local, bool seen)
    {
        using var engine = new GameEngine();
        var camera = engine.CreateObject("camera").AddComponent<Camera>();
        camera.farClipPlane = 100f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;

        // The camera looks along -x from x = 10; "local" is in its own frame (x right, y up, z ahead).
        camera.Transform.Position = new Vector3(10, 0, 0);
        camera.Transform.Rotation = EngineMath.Euler(0, -90, 0);
        var world = camera.Transform.TransformPoint(local);

        var frustum = Frustum.Of(camera, 9f / 16f);

        Assert.Equal(seen, frustum.Intersects(new Bounds(world, new Vector3(1, 1, 1))));
    }
}
