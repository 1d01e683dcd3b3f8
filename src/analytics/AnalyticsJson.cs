using System.Globalization;
using System.Text.Json;

namespace VelkLibrary;

/// <summary>How parameter values are written to the analytics lines: integers as integers, and floating-point values always with a fraction or an exponent, so a reader can tell the two apart.</summary>
internal static class AnalyticsJson
{
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int or short or sbyte or byte or ushort or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float f:
                WriteReal(writer, float.IsFinite(f), f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                WriteReal(writer, double.IsFinite(d), d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case decimal m:
                WriteReal(writer, true, m.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    public static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object>> entries)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }

        writer.WriteEndObject();
    }

    private static void WriteReal(Utf8JsonWriter writer, bool finite, string text)
    {
        if (!finite)
        {
            // JSON has no infinities or NaN; their text is the most faithful thing left.
            writer.WriteStringValue(text);
            return;
        }

        writer.WriteRawValue(IsIntegral(text) ? text + ".0" : text);
    }

    private static bool IsIntegral(string number) => number.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
}
