using System.Globalization;

namespace VelkLibrary;

/// <summary>The one text form of a date and time that the analytics lines and "FirstSessionDate" use: round-trip "O", in UTC.</summary>
public static class AnalyticsTime
{
    public static string Format(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Reads a date and time back as UTC; a text without an offset is taken to be UTC.</summary>
    public static bool TryParse(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}
