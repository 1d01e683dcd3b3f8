using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;

namespace VelkLibrary.Analytics.Tests;

/// <summary>
/// One engine with the analytics services pointed at a fresh temporary folder and a clock the test sets.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public static readonly DateTime Start = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "velk-analytics-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine = new GameEngine(seed: 1);
        Engine.Log.AddSink(Log);
        Services = AnalyticsServices.For(Engine);
        Services.Folder = Folder;
        Services.UtcNow = () => Now;
    }

    public GameEngine Engine { get; }

    public CaptureLogSink Log { get; } = new();

    public AnalyticsServices Services { get; }

    public string Folder { get; }

    public DateTime Now { get; set; } = Start;

    public LocalSocialAnalyticsClient Social => (LocalSocialAnalyticsClient)Services.Social;

    public LocalAttributionClient Attribution => (LocalAttributionClient)Services.Attribution;

    public IReadOnlyList<SocialEventLine> FacebookLines => AnalyticsLog.ReadSocialEvents(Services.SocialLogPath!);

    public IReadOnlyList<AttributionEventLine> AdjustLines => AnalyticsLog.ReadAttributionEvents(Services.AttributionLogPath!);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    /// <summary>A bridge whose fields are set before it wakes, as a scene builder sets them.</summary>
    public SDKInitializer Bridge(Action<SDKInitializer>? configure = null, string name = "Analytics")
    {
        SDKInitializer? bridge = null;
        Engine.Build(() =>
        {
            bridge = Engine.CreateObject(name).AddComponent<SDKInitializer>();
            configure?.Invoke(bridge);
        });
        return bridge!;
    }

    /// <summary>Every object of the running scene and of the set kept across loads, roots and children.</summary>
    public List<SceneObject> AllObjects()
    {
        var all = new List<SceneObject>();
        foreach (var scene in new[] { Engine.Scenes.KeepAliveScene, Engine.Scenes.ActiveScene })
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
                {
                    all.Add(t.SceneObject);
                }
            }
        }

        return all;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
