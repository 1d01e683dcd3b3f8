using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// Starts the analytics services once per engine. It sits next to the bridge in the loader scene; on its first
/// start it stores the first-session date if this is the very first launch, then has the live bridge start the
/// services. It waits for Start so that every bridge of the scene has settled which one is live.
/// </summary>
public sealed class AnalyticsStartup : Component
{
    /// <summary>Whether the services were started in the current engine; outside any engine, false.</summary>
    public static bool ServicesStarted => GameEngine.Current?.FindService<AnalyticsState>()?.ServicesStarted ?? false;

    /// <summary>
    /// Puts a bridge configured from <paramref name="configPath"/> and its start-up component on
    /// <paramref name="obj"/>. Call it from a scene builder, or anywhere: the bridge wakes with its fields already
    /// read from the file either way.
    /// </summary>
    /// <remarks>
    /// Analytics are optional: a configuration that is missing or bad is one error line naming the file and the
    /// field, and the run goes on with a bridge that starts no service and drops every event. It is kept across scene
    /// loads, so the game's calls keep finding it rather than queueing for a bridge that never comes.
    /// </remarks>
    public static SDKInitializer AddBridge(SceneObject obj, string configPath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SDKInitializer? bridge = null;
        obj.Engine.Build(() =>
        {
            bridge = obj.AddComponent<SDKInitializer>();
            try
            {
                AnalyticsConfig.LoadInto(bridge, configPath);
            }
            catch (InvalidDataException e)
            {
                obj.Engine.Log.Error(e.Message + " Analytics are off for this run.", bridge);
                bridge.switchedOff = true;
                bridge.dontDestroy = true;
            }

            obj.AddComponent<AnalyticsStartup>();
        });
        return bridge!;
    }

    protected override void Start()
    {
        var state = AnalyticsState.Of(Engine);
        if (state.ServicesStarted)
        {
            return;
        }

        var bridge = state.Bridge;
        if (!bridge.IsAlive())
        {
            Engine.Log.Error("The analytics services cannot start: there is no analytics bridge.", this);
            return;
        }

        state.ServicesStarted = true;
        var store = Engine.Store;
        if (!store.HasKey(SDKInitializer.FirstSessionDateKey))
        {
            store.SetString(SDKInitializer.FirstSessionDateKey, AnalyticsTime.Format(AnalyticsServices.For(Engine).Now()));
        }

        bridge.InitializeSDKs();
    }
}
