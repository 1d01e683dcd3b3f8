using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// Marks scenery that may stand between the camera and the train (a support's column from an earlier stretch of the
/// track, say): <see cref="ViewClearance"/> takes its renderers out of the camera's view while they are in the way. It is taken to stay
/// where it was put.
/// </summary>
public sealed class ViewOccluder : Component
{
    /// <summary>The renderers to hide, each on its own: the ones out of the way stay drawn.</summary>
    public Renderer[] renderers = [];

    /// <summary>
    /// How far its renderers reach sideways (in x and z) from this object's position: what lies further from every line
    /// of sight is passed over without looking at its meshes. Their height is not limited (a support's column runs down
    /// to the ground).
    /// </summary>
    public float reach = 1.5f;

    /// <summary>How far each renderer's box must keep from a line of sight; null for the clearance's own.</summary>
    public float? margin;

    /// <summary>Which of <see cref="renderers"/> the clearance has hidden, so it shows again only what it hid.</summary>
    internal bool[] hidden = [];

    /// <summary>The layers of <see cref="renderers"/> when they were taken in, given back when they are out of the way.</summary>
    internal int[] layers = [];

    /// <summary>Whether any of <see cref="renderers"/> is on the hidden layer now.</summary>
    internal bool anyHidden;

    /// <summary>The clearance's frame in which it was last looked at (it may be filed in several squares).</summary>
    internal int checkedFrame = -1;

    /// <summary>The meshes of <see cref="renderers"/>, found once.</summary>
    internal MeshFilter?[] filters = [];

    /// <summary>Sizes the clearance's per-renderer state for <see cref="renderers"/> now, so that taking it in later allocates nothing.</summary>
    public void SizeForRenderers()
    {
        if (hidden.Length != renderers.Length)
        {
            hidden = new bool[renderers.Length];
            filters = new MeshFilter?[renderers.Length];
            layers = new int[renderers.Length];
        }
    }

    protected override void Awake() => Of(Engine).Added.Add(this);

    // Gone before a clearance took it in (a scene without one): the engine's list must not keep the scene alive.
    protected override void OnDestroy() => Of(Engine).Added.Remove(this);

    /// <summary>The occluders made since a clearance last took them in, kept by the occluders themselves.</summary>
    internal static Registry Of(GameEngine engine) => engine.GetService(static _ => new Registry());

    internal sealed class Registry
    {
        public List<ViewOccluder> Added { get; } = [];
    }
}
