using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// The attribution client's component in the scene. The client's session lasts as long as the process, so its
/// object outlives scene loads whatever scene it was made in.
/// </summary>
public sealed class AttributionHost : Component
{
    public IAttributionClient? Client { get; internal set; }

    protected override void Awake() => Engine.Scenes.DontDestroyOnLoad(SceneObject);
}
