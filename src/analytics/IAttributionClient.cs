using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>What the bridge asks of the attribution service.</summary>
public interface IAttributionClient
{
    /// <summary>Puts the client's own component on <paramref name="host"/>, its place in the scene for the life of the process.</summary>
    void AttachHost(SceneObject host);

    void Start(AttributionConfig config);

    void TrackEvent(AttributionEvent attributionEvent);
}
