/*
 * Passes a key of over 100,000 characters to the level parser and to the resource store, and
 * checks that each reports it in a message under 300 characters that still gives the key's full
 * length.
 */
using System.Text.Json.Nodes;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;
using Tracklayer.Game.Levels;

namespace Tracklayer.Desktop.Tests.Reliability;

public sealed class LongKeyTests
{
    /// <summary>
    /// "Photos/" is 7 characters, which makes 100007 in all; the resource test puts "../" in front,
    /// which makes 100010.
    /// </summary>
    private static readonly string HugeKey = "Photos/" + new string('p', 100_000);

    [Fact]
    public void A_huge_photo_key_is_cut_in_the_level_fault()
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelLoader.DefaultFolder, "01-meadow-hills.json")))!;
        level["photos"] = new JsonArray(HugeKey);
        var faults = new List<LevelFault>();

        // The check accepts every key but the huge one, so that key is the only cause of a fault.
        LevelLoader.Parse(level.ToJsonString(), "01-meadow-hills.json", key => key != HugeKey, faults);

        var fault = Assert.Single(faults).ToString();
        Assert.Contains("photos[0]", fault, StringComparison.Ordinal);
        Assert.Contains("(100007 characters)", fault, StringComparison.Ordinal);
        Assert.True(fault.Length < 300, fault);
    }

    [Fact]
    public void A_huge_refused_resource_key_is_cut_in_the_log()
    {
        using var engine = new GameEngine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);

        Assert.Null(ResourceStore.Of(engine).Load<Texture2D>("../" + HugeKey));

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("(100010 characters)", error, StringComparison.Ordinal);
        Assert.True(error.Length < 300, error);
    }
}
