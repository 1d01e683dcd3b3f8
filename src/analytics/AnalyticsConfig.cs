using System.Text.Json;

namespace VelkLibrary;

/// <summary>
/// Reads the bridge's editor data from assets/analytics.json: the service switches, <c>dontDestroy</c>, the app
/// tokens, the environment and the event-token table. Fields left out keep the bridge's defaults; an unknown field
/// or a value of the wrong kind is an error naming the file and the field. Values are never quoted back in an
/// error, since the tokens are among them.
/// </summary>
public static class AnalyticsConfig
{
    private static readonly string[] Switches =
    [
        "dontDestroy",
        "initializeFacebook",
        "initializeAppsFlyer",
        "initializeFireBase",
        "initializeAdjust",
        "initializeMax",
        "initializeBanners",
        "initializeRateBox",
        "initializeGameAnalytics",
    ];

    /// <summary>Where the host finds the file: next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "analytics.json");

    /// <summary>Reads the file into the bridge's fields; on any fault nothing is changed.</summary>
    /// <exception cref="InvalidDataException">The file is missing, is not JSON, or has a bad field.</exception>
    public static void LoadInto(SDKInitializer bridge, string path)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(path);
        ReadInto(bridge, ReadText(path), path);
    }

    /// <summary>The most bytes the file may hold; the shipped one has under 1 KB.</summary>
    public const int MaxBytes = 64 * 1024;

    private static string ReadText(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                throw new InvalidDataException($"{path}: the analytics configuration is a folder, not a file.");
            }

            // A pipe or a device reads as empty here, before anything opens it: opening a pipe would wait for a writer.
            // A link is judged by what it finally leads to, not by its own size.
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? new FileInfo(path);
            if (target is DirectoryInfo)
            {
                throw new InvalidDataException($"{path}: the analytics configuration is a folder, not a file.");
            }

            var size = ((FileInfo)target).Length;
            if (size == 0)
            {
                throw new InvalidDataException($"{path}: the analytics configuration is empty or not a regular file.");
            }

            if (size > MaxBytes)
            {
                throw new InvalidDataException($"{path}: the analytics configuration is larger than {MaxBytes / 1024} KiB.");
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var bytes = new byte[MaxBytes + 1];
            var count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (count > MaxBytes)
            {
                throw new InvalidDataException($"{path}: the analytics configuration is larger than {MaxBytes / 1024} KiB.");
            }

            return new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes, 0, count).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the analytics configuration cannot be read: {e.Message}", e);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException($"{path}: the analytics configuration is not UTF-8 text.", e);
        }
    }

    /// <summary>Reads configuration text into the bridge's fields; <paramref name="source"/> names it in errors.</summary>
    public static void ReadInto(SDKInitializer bridge, string json, string source)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fault(source, "(top level)", "must be an object");
            }

            // Everything is checked before anything is set, so a bad file leaves the bridge as it was.
            var apply = new List<Action<SDKInitializer>>();
            foreach (var field in root.EnumerateObject())
            {
                apply.Add(ReadField(source, field));
            }

            foreach (var set in apply)
            {
                set(bridge);
            }
        }
    }

    private static Action<SDKInitializer> ReadField(string source, JsonProperty field)
    {
        var name = field.Name;
        var value = field.Value;
        switch (name)
        {
            case "androidAppToken":
            {
                var token = Text(source, name, value);
                return b => b.androidAppToken = token;
            }

            case "iosAppToken":
            {
                var token = Text(source, name, value);
                return b => b.iosAppToken = token;
            }

            case "adjustEnvironment":
            {
                var environment = Environment(source, name, value);
                return b => b.adjustEnvironment = environment;
            }

            case "adjustEvents":
            {
                var rows = Rows(source, name, value);
                return b => b.adjustEvents = rows;
            }
        }

        if (Array.IndexOf(Switches, name) >= 0)
        {
            var on = Switch(source, name, value);
            return name switch
            {
                "dontDestroy" => b => b.dontDestroy = on,
                "initializeFacebook" => b => b.initializeFacebook = on,
                "initializeAppsFlyer" => b => b.initializeAppsFlyer = on,
                "initializeFireBase" => b => b.initializeFireBase = on,
                "initializeAdjust" => b => b.initializeAdjust = on,
                "initializeMax" => b => b.initializeMax = on,
                "initializeBanners" => b => b.initializeBanners = on,
                "initializeRateBox" => b => b.initializeRateBox = on,
                _ => b => b.initializeGameAnalytics = on,
            };
        }

        throw Fault(source, name, "is not a field of the analytics configuration");
    }

    private static bool Switch(string source, string field, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(source, field, "must be true or false"),
    };

    private static string Text(string source, string field, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fault(source, field, "must be text");

    private static AttributionEnvironment Environment(string source, string field, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() switch
        {
            "sandbox" => AttributionEnvironment.Sandbox,
            "production" => AttributionEnvironment.Production,
            _ => throw Fault(source, field, "must be \"sandbox\" or \"production\""),
        }
        : throw Fault(source, field, "must be \"sandbox\" or \"production\"");

    private static SDKInitializer.AdjustEvents[] Rows(string source, string field, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fault(source, field, "must be a list of rows");
        }

        var rows = new List<SDKInitializer.AdjustEvents>();
        var i = 0;
        foreach (var row in value.EnumerateArray())
        {
            var at = $"{field}[{i}]";
            if (row.ValueKind != JsonValueKind.Object)
            {
                throw Fault(source, at, "must be an object with name, iosToken and androidToken");
            }

            string? name = null, iosToken = null, androidToken = null;
            foreach (var cell in row.EnumerateObject())
            {
                var cellAt = $"{at}.{cell.Name}";
                switch (cell.Name)
                {
                    case "name":
                        name = Text(source, cellAt, cell.Value);
                        break;
                    case "iosToken":
                        iosToken = Text(source, cellAt, cell.Value);
                        break;
                    case "androidToken":
                        androidToken = Text(source, cellAt, cell.Value);
                        break;
                    default:
                        throw Fault(source, cellAt, "is not a field of an event-token row");
                }
            }

            if (string.IsNullOrEmpty(name))
            {
                throw Fault(source, $"{at}.name", "is missing or empty");
            }

            rows.Add(new SDKInitializer.AdjustEvents(
                name,
                iosToken ?? throw Fault(source, $"{at}.iosToken", "is missing"),
                androidToken ?? throw Fault(source, $"{at}.androidToken", "is missing")));
            i++;
        }

        return [.. rows];
    }

    private static InvalidDataException Fault(string source, string field, string problem) =>
        new($"{source}: field \"{field}\" {problem}.");
}
