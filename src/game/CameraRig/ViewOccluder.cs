using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game;

/// <summary>
/// Marks scenery that may stand between the camera and the train (a support's column from an earlier stretch of the
/// track, say): <see cref="ViewClearance"/> stops drawing its renderers while they are in the way.
/// </summary>
public sealed class ViewOccluder : Component
{
    /// <summary>The renderers to hide, each on its own: the ones out of the way stay drawn.</summary>
    public Renderer[] renderers = [];

    /// <summary>Which of <see cref="renderers"/> the clearance has hidden, so it shows again only what it hid.</summary>
    internal bool[] hidden = [];

    protected override void Awake() => All(Engine).Add(this);

    protected override void OnDestroy() => All(Engine).Remove(this);

    /// <summary>The live occluders of the engine, kept by the occluders themselves.</summary>
    internal static List<ViewOccluder> All(GameEngine engine) => engine.GetService(static _ => new Registry()).Occluders;

    private sealed class Registry
    {
        public List<ViewOccluder> Occluders { get; } = [];
    }
}
