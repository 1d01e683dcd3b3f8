using System.Text.Json;

namespace VelkLibrary;

/// <summary>
/// Reads the analytics lines back. Every line that ends in a line break counts; what follows the last line break
/// is a line torn by a crash and is dropped.
/// </summary>
public static class AnalyticsLog
{
    /// <summary>The complete lines of a file, first to last; a file that does not exist yet has none.</summary>
    /// <exception cref="InvalidDataException">A complete line is not a JSON object; the message names the file and the line.</exception>
    public static IReadOnlyList<JsonElement> ReadLines(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

        var lines = new List<JsonElement>();
        var start = 0;
        var number = 0;
        while (true)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                break;
            }

            number++;
            var line = bytes.AsMemory(start, end - start);
            start = end + 1;
            if (line.Span.Trim(" \t\r"u8).IsEmpty)
            {
                continue;
            }

            lines.Add(ParseLine(path, number, line));
        }

        return lines;
    }

    /// <summary>The social-analytics client's lines: time, event name and parameters in the order they were given.</summary>
    public static IReadOnlyList<SocialEventLine> ReadSocialEvents(string path)
    {
        var lines = ReadLines(path);
        var events = new List<SocialEventLine>(lines.Count);
        foreach (var line in lines)
        {
            var parameters = line.GetProperty("parameters");
            events.Add(new SocialEventLine(
                ReadTime(line),
                line.GetProperty("event").GetString() ?? "",
                parameters.ValueKind == JsonValueKind.Null ? null : ReadEntries(parameters)));
        }

        return events;
    }

    /// <summary>The attribution client's lines: time, event token and callback parameters in the order they were added.</summary>
    public static IReadOnlyList<AttributionEventLine> ReadAttributionEvents(string path)
    {
        var lines = ReadLines(path);
        var events = new List<AttributionEventLine>(lines.Count);
        foreach (var line in lines)
        {
            var parameters = new List<KeyValuePair<string, string>>();
            foreach (var p in line.GetProperty("callbackParameters").EnumerateObject())
            {
                parameters.Add(new(p.Name, p.Value.GetString() ?? ""));
            }

            events.Add(new AttributionEventLine(ReadTime(line), line.GetProperty("token").GetString() ?? "", parameters));
        }

        return events;
    }

    /// <summary>A written value as it was given: int or long for integers, double for numbers with a fraction or exponent.</summary>
    public static object? ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => ToNumber(element),
        _ => element.Clone(),
    };

    private static JsonElement ParseLine(string path, int number, ReadOnlyMemory<byte> line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{path}: line {number} is not a JSON object.");
            }

            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: line {number} is not valid JSON: {e.Message}", e);
        }
    }

    private static DateTime ReadTime(JsonElement line)
    {
        var text = line.GetProperty("time").GetString();
        return AnalyticsTime.TryParse(text, out var time) ? time : throw new InvalidDataException($"An analytics line has a time that does not parse: \"{text}\".");
    }

    private static List<KeyValuePair<string, object?>> ReadEntries(JsonElement obj)
    {
        var entries = new List<KeyValuePair<string, object?>>();
        foreach (var p in obj.EnumerateObject())
        {
            entries.Add(new(p.Name, ToValue(p.Value)));
        }

        return entries;
    }

    private static object ToNumber(JsonElement element)
    {
        if (element.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            return element.GetDouble();
        }

        if (element.TryGetInt32(out var i))
        {
            return i;
        }

        if (element.TryGetInt64(out var l))
        {
            return l;
        }

        return element.GetDouble();
    }
}
