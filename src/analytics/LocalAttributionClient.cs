using System.Text.Json;
using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// The attribution client on this platform: tracked events become lines of analytics/adjust.jsonl in the data
/// folder (time, event token, callback parameters). The configuration, app token included, stays in memory.
/// </summary>
public sealed class LocalAttributionClient : IAttributionClient
{
    private readonly AnalyticsServices services;
    private readonly AnalyticsLineFile lines;
    private bool warnedNoFolder;

    public LocalAttributionClient(AnalyticsServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        this.services = services;
        lines = new AnalyticsLineFile(services);
    }

    public AttributionHost? Host { get; private set; }

    /// <summary>The configuration the client was started with, or null before it starts.</summary>
    public AttributionConfig? Config { get; private set; }

    public bool IsStarted => Config is not null;

    /// <summary>Tracked events whose lines wait for their file to work again.</summary>
    internal int HeldLines => lines.HeldCount;

    public void AttachHost(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host.AddComponent<AttributionHost>();
        Host.Client = this;
    }

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!Host.IsAlive())
        {
            throw new InvalidOperationException("The attribution client starts only once its host component is in the scene.");
        }

        Config = config;
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (!IsStarted)
        {
            throw new InvalidOperationException("The attribution client tracks events only after it has started.");
        }

        var path = services.AttributionLogPath;
        if (path is null)
        {
            if (!warnedNoFolder)
            {
                warnedNoFolder = true;
                services.Engine.Log.Warning("Attribution events are not written anywhere: no data folder is set.");
            }

            return;
        }

        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", AnalyticsTime.Format(services.Now()));
            writer.WriteString("token", attributionEvent.Token);
            writer.WriteStartObject("callbackParameters");
            foreach (var (key, value) in attributionEvent.CallbackParameters)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        lines.Append(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
