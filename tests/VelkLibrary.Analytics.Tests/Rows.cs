/*
 * Builds the token tables and parameter maps the tests feed to the bridge and clients, with tokens
 * short enough for assertions to spell out.
 */
namespace VelkLibrary.Analytics.Tests;

/// <summary>A small event-token table for tests that do not need the shipped one.</summary>
internal static class Rows
{
    public static SDKInitializer.AdjustEvents[] Table() =>
    [
        new("d1_retained", "i-d1", "a-d1"),
        new("d3_retained", "i-d3", "a-d3"),
        new("d7_retained", "i-d7", "a-d7"),
        new("d14_retained", "i-d14", "a-d14"),
        new("tutorial_done", "i-tut", "a-tut"),
        new("purchase", "i-pur", "a-pur"),
    ];

    /// <summary>
    /// Add throws on a repeated key, so a mistyped test row fails at once.
    /// </summary>
    public static Dictionary<string, object> Params(params (string Key, object Value)[] entries)
    {
        var map = new Dictionary<string, object>();
        foreach (var (key, value) in entries)
        {
            map.Add(key, value);
        }

        return map;
    }
}
