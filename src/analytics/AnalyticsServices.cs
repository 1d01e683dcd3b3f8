using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// What the analytics bridge needs from its surroundings, one set per engine: the data folder its local clients
/// write to, the clock they stamp lines with, and the two service clients themselves. The host sets the folder and
/// the real clock; tests set a temporary folder, fixed times, or clients of their own.
/// </summary>
public sealed class AnalyticsServices
{
    /// <summary>The default of <see cref="LineFileLimit"/>: about 15,000 levels' events in one file.</summary>
    public const long DefaultLineFileLimit = 4L * 1024 * 1024;

    private readonly HashSet<string> faultedClients = [];
    private ISocialAnalyticsClient? social;
    private IAttributionClient? attribution;
    private long lineFileLimit = DefaultLineFileLimit;
    private int failingLineFiles;

    private AnalyticsServices(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    /// <summary>
    /// The data folder; the lines go to its analytics/ subfolder. Without one the local clients write nothing and
    /// say so once in the log.
    /// </summary>
    public string? Folder { get; set; }

    /// <summary>
    /// UTC now as the host knows it. Simulation code may not read the wall clock, so the host hands it in here; until
    /// it does, asking for the time is a wiring error.
    /// </summary>
    public Func<DateTime> UtcNow { get; set; } = static () =>
        throw new InvalidOperationException("The analytics clock is not set: the host sets AnalyticsServices.UtcNow to the real UTC clock.");

    /// <summary>The social-analytics client; a <see cref="LocalSocialAnalyticsClient"/> unless one was set before first use.</summary>
    public ISocialAnalyticsClient Social
    {
        get => social ??= new LocalSocialAnalyticsClient(this);
        set => social = value;
    }

    /// <summary>The attribution client; a <see cref="LocalAttributionClient"/> unless one was set before first use.</summary>
    public IAttributionClient Attribution
    {
        get => attribution ??= new LocalAttributionClient(this);
        set => attribution = value;
    }

    /// <summary>
    /// The most bytes an analytics file may hold. An append that would pass it first trims the file to its newest
    /// lines, half the limit at most.
    /// </summary>
    public long LineFileLimit
    {
        get => lineFileLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 2);
            lineFileLimit = value;
        }
    }

    public string? SocialLogPath => Folder is null ? null : Path.Combine(Folder, "analytics", "facebook.jsonl");

    public string? AttributionLogPath => Folder is null ? null : Path.Combine(Folder, "analytics", "adjust.jsonl");

    /// <summary>The engine's analytics services, made on first use.</summary>
    public static AnalyticsServices For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new AnalyticsServices(e));
    }

    /// <summary>UTC now from <see cref="UtcNow"/>; a time of unspecified kind is taken to be UTC already.</summary>
    public DateTime Now()
    {
        var now = UtcNow();
        return now.Kind switch
        {
            DateTimeKind.Utc => now,
            DateTimeKind.Local => now.ToUniversalTime(),
            _ => DateTime.SpecifyKind(now, DateTimeKind.Utc),
        };
    }

    /// <summary>
    /// What the bridge does with a fault of a service client: the event in hand is dropped, and the first fault of
    /// each client is logged as an error, so a client that fails every time fills no log.
    /// </summary>
    internal void ReportClientFault(string client, Exception fault, object? context)
    {
        if (faultedClients.Add(client))
        {
            Engine.Log.Error($"The {client} client failed ({fault.GetType().Name}: {fault.Message}); what it was asked to do is dropped and later faults of it are not logged.", context);
        }
    }

    /// <summary>
    /// A line file began to fail. Only the first of the files to fail is an error line: the two files share one folder
    /// and one disk, and a folder that is in the way stops both.
    /// </summary>
    internal void LineFileFailed(string path, string reason)
    {
        if (failingLineFiles++ == 0)
        {
            Engine.Log.Error(
                $"The analytics lines cannot be written to '{path}': {reason.TrimEnd().TrimEnd('.')}. They are kept in memory (the newest " +
                $"{AnalyticsLineFile.HeldLimit} of each file) and written when the file can be written again; the game plays on.");
        }
    }

    /// <summary>A line file that failed took its held lines.</summary>
    internal void LineFileRecovered(string path, int written, int dropped)
    {
        failingLineFiles--;
        var lost = dropped > 0 ? $"; {dropped} older ones were dropped" : "";
        Engine.Log.Info($"The analytics lines are written to '{path}' again: {written} held line(s) written{lost}.");
    }
}
