using System.Text.Json;
using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// The social-analytics client on this platform: app events become lines of analytics/facebook.jsonl in the data
/// folder. Initialisation reports back on a later frame, from the engine's frame loop, and can be made to fail, so
/// that the bridge really has to hold its events meanwhile.
/// </summary>
public sealed class LocalSocialAnalyticsClient : ISocialAnalyticsClient, IEngineSystem
{
    private readonly AnalyticsServices services;
    private readonly List<PendingInit> pending = [];
    private bool registered;
    private readonly AnalyticsLineFile lines;
    private bool warnedNoFolder;
    private int initFrames = 1;

    public LocalSocialAnalyticsClient(AnalyticsServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        this.services = services;
        lines = new AnalyticsLineFile(services);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>How many frames after the request an initialisation reports back; at least 1.</summary>
    public int InitFrames
    {
        get => initFrames;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            initFrames = value;
        }
    }

    /// <summary>When set, initialisations report back without the client becoming initialised.</summary>
    public bool FailInit { get; set; }

    /// <summary>How many initialisations are still waiting to report back.</summary>
    public int PendingInits => pending.Count;

    public int ActivationCount { get; private set; }

    /// <summary>Logged events whose lines wait for their file to work again.</summary>
    internal int HeldLines => lines.HeldCount;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        var engine = services.Engine;
        if (!registered)
        {
            // Stays registered: removing a system while the engine walks its systems would skip the next one.
            engine.AddSystem(FramePhase.AfterSequences, this);
            registered = true;
        }

        pending.Add(new PendingInit(engine.Time.FrameCount + initFrames, onInitComplete));
    }

    public void ActivateApp()
    {
        EnsureInitialized();
        ActivationCount++;
    }

    public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        EnsureInitialized();
        var path = services.SocialLogPath;
        if (path is null)
        {
            WarnNoFolder();
            return;
        }

        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", AnalyticsTime.Format(services.Now()));
            writer.WriteString("event", eventName);
            if (valueToSum is { } sum)
            {
                writer.WritePropertyName("valueToSum");
                AnalyticsJson.WriteValue(writer, sum);
            }

            writer.WritePropertyName("parameters");
            if (parameters is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                AnalyticsJson.WriteObject(writer, parameters);
            }

            writer.WriteEndObject();
        }

        lines.Append(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    void IEngineSystem.Run(GameEngine engine)
    {
        if (pending.Count == 0)
        {
            return;
        }

        var frame = engine.Time.FrameCount;
        for (var i = 0; i < pending.Count; i++)
        {
            var request = pending[i];
            if (frame < request.DueFrame)
            {
                continue;
            }

            pending.RemoveAt(i);
            i--;
            if (!FailInit)
            {
                IsInitialized = true;
            }

            // The callback may ask for another initialisation; it joins the list and waits its own frames.
            request.OnComplete();
        }
    }

    private void EnsureInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The social-analytics client is not initialised yet.");
        }
    }

    private void WarnNoFolder()
    {
        if (!warnedNoFolder)
        {
            warnedNoFolder = true;
            services.Engine.Log.Warning("Analytics events are not written anywhere: no data folder is set.");
        }
    }

    private readonly record struct PendingInit(int DueFrame, Action OnComplete);
}
