using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.CameraRig;

namespace Tracklayer.Game.Tests.CameraRig;

public sealed class ViewClearanceTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 5);
    private readonly Transform camera;
    private readonly Transform train;

    public ViewClearanceTests()
    {
        camera = engine.CreateObject("camera").Transform;
        train = engine.CreateObject("train").Transform;
        train.Position = new Vector3(0f, 0f, 12f);
        camera.SceneObject.AddComponent<ViewClearance>().targets = [train];
    }

    public void Dispose() => engine.Dispose();

    private MeshRenderer Post(string name, Vector3 at)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(0.3f, 6f, 0.3f));
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<ViewOccluder>().renderers = [renderer];
        return renderer;
    }

    [Fact]
    public void What_stands_in_the_view_is_hidden_while_it_does_and_nothing_else_is()
    {
        var between = Post("between", new Vector3(0.5f, 0f, 6f));
        var aside = Post("aside", new Vector3(4f, 0f, 6f));
        var behind = Post("behind", new Vector3(0f, 0f, 16f));
        var atTheEye = Post("at the eye", new Vector3(0.8f, 0f, 0.2f));
        var farAway = Post("far away", new Vector3(200f, 0f, -150f));
        aside.SceneObject.Layer = 5;
        engine.Step(1f / 60f);
        Assert.Equal(
            [true, true, false, false, false],
            new[] { between, atTheEye, aside, behind, farAway }.Select(Hidden));

        // The train moves on: the post between is out of the way and back on its layer, the one aside is in the way.
        train.Position = new Vector3(8f, 0f, 12f);
        engine.Step(1f / 60f);
        Assert.Equal(0, between.SceneObject.Layer);
        Assert.True(Hidden(aside));

        // Far from anything it hid, the camera still gives it back.
        camera.Position = new Vector3(-300f, 0f, 0f);
        train.Position = new Vector3(-300f, 0f, 12f);
        engine.Step(1f / 60f);
        Assert.Equal(5, aside.SceneObject.Layer);
    }

    private static bool Hidden(MeshRenderer renderer) => renderer.SceneObject.Layer == ViewClearance.HiddenLayer;
}
