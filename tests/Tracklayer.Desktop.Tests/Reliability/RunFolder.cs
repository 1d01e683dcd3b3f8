using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>What a run leaves in its data folder and prints, read back for comparing runs.</summary>
internal static partial class RunFolder
{
    /// <summary>
    /// Every stored value, one "key=int|text" line each, in key order; a text that is a time stamp (the analytics'
    /// first-session date, taken from the wall clock) shows as "_".
    /// </summary>
    public static string[] Progress(string dataDir)
    {
        // A run killed in its first moments may leave the store's file before its table: nothing stored yet.
        var file = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(file) || new FileInfo(file).Length == 0)
        {
            return [];
        }

        var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            return [];
        }

        command.CommandText = "SELECT key, int_value, text_value FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)}={(reader.IsDBNull(1) ? "" : reader.GetInt64(1))}|{(reader.IsDBNull(2) ? "" : Stamp(reader.GetString(2)))}");
        }

        return [.. rows];
    }

    private static string Stamp(string text) =>
        DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _) ? "_" : text;

    /// <summary>Every analytics line of the folder, file by file, with its time stamp taken out.</summary>
    public static string[] AnalyticsWithoutTimes(string dataDir)
    {
        var folder = Path.Combine(dataDir, "analytics");
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var lines = new List<string>();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            foreach (var line in File.ReadAllLines(file))
            {
                lines.Add(Path.GetFileName(file) + ": " + TimeField().Replace(line, "\"time\":_"));
            }
        }

        return [.. lines];
    }

    /// <summary>The per-level lines of a run's output.</summary>
    public static string[] LevelLines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    /// <summary>The lines of a run's error output that report an error (warnings are allowed).</summary>
    public static string[] ErrorLines(string error) =>
        [.. error.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase))];

    /// <summary>A file committed beside this source file under Fixtures/.</summary>
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [GeneratedRegex("\"time\":\"[^\"]*\"")]
    private static partial Regex TimeField();
}
