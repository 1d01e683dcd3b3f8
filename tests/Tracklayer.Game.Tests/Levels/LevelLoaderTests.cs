/*
 * Exercises LevelLoader on single texts and on a whole folder of level files. Good is the shared
 * starting point: it is parsed as it stands, damaged one value at a time through Mutate, and
 * written to a temporary folder beside a damaged copy. Parse returns null for a bad level and
 * appends what it found to the list the caller passes in, so the tests look at both the result and
 * that list.
 */
using System.Text.Json.Nodes;
using Tracklayer.Game.Levels;

namespace Tracklayer.Game.Tests.Levels;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// Parses without a fault, so a fault seen after one change comes from that change. The Faults
    /// table reaches into it by position (path[1][2], photos[1]) and leans on its numbers, such as
    /// 0.92 lying before 0.985, so edit the two together.
    /// </summary>
    private const string Good = """
        {
          "name": "Test Hills",
          "accent": "#ff7a3d",
          "path": [[0, 0, 0], [0, 2, 40], [10, -4, 80], [0, 0, 120], [-5, 3, 160]],
          "events": { "endPointReached": 0.92, "coasterComplete": 0.985 },
          "lighting": {
            "sky": { "top": "#4aa3f0", "horizon": "#cfe9ff" },
            "ambient": { "mode": "trilight", "sky": "#9fd0ff", "equator": "#cfe0e8", "ground": "#7a8f6a", "light": "#b0b0b0" },
            "fog": { "enabled": true, "mode": "linear", "color": "#cfe9ff", "start": 40, "end": 220, "density": 0.01 },
            "sun": { "color": "#fff4e0", "intensity": 1.1, "angles": [50, -30, 0] }
          },
          "scenery": { "seed": 7, "ground": "#7cc36b", "foliage": "#2f9e44", "stone": "#9aa0a6", "trees": 100, "rocks": 20, "houses": 4, "posts": 20 },
          "photos": ["Photos/test-a", "Photos/test-b"]
        }
        """;

    /// <summary>
    /// Judges a key by its prefix alone, so no picture files are needed. "Elsewhere/none" fails the
    /// prefix and becomes the missing photo of the Faults table.
    /// </summary>
    private static bool AnyPicture(string key) => key.StartsWith("Photos/", StringComparison.Ordinal);

    [Fact]
    public void A_good_level_reads_every_field()
    {
        var faults = new List<LevelFault>();
        var level = LevelLoader.Parse(Good, "test.json", AnyPicture, faults);
        Assert.Empty(faults);
        Assert.NotNull(level);
        Assert.Equal("Test Hills", level.Name);
        Assert.Equal(5, level.Path.Count);
        Assert.Equal((0.92, 0.985), (level.EndPointReached, level.CoasterComplete));
        Assert.Equal(Tracklayer.Engine.Rendering.FogMode.Linear, level.Lighting.FogMode);
        Assert.Equal(100, level.Scenery.Trees);
        Assert.Equal(["Photos/test-a", "Photos/test-b"], level.Photos);
        // The accent "#ff7a3d" has red ff, which is 255 / 255 = 1, compared to three decimals.
        Assert.Equal(1f, level.Accent.R, 3);
    }

    /// <summary>
    /// The third string is split at the bar: the left part must equal the fault's field, the right
    /// part must occur in its problem. The field can differ from the one changed: raising
    /// endPointReached to 0.99 passes coasterComplete at 0.985, and the fault is put on
    /// coasterComplete.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // JSON path to change, new value (JSON), the field and a word of the fault.
        { "path", "[[0,0,0],[0,0,1],[0,0,2]]", "path|at least 4" },
        { "path[1][2]", "1e999", "path[1][2]|finite" },
        { "path[2]", "[1, 2]", "path[2]|three numbers" },
        { "path[1][0]", "-4000.5", "path[1][0]|outside -4000..4000" },
        { "events.endPointReached", "0.99", "events.coasterComplete|after" },
        { "events.coasterComplete", "1.5", "events.coasterComplete|outside" },
        { "events.endPointReached", "-0.1", "events.endPointReached|outside" },
        { "photos[1]", "\"Elsewhere/none\"", "photos[1]|missing" },
        { "photos", "[]", "photos|at least one" },
        { "lighting.fog.mode", "\"thick\"", "lighting.fog.mode|one of" },
        { "lighting.fog.end", "10", "lighting.fog.end|beyond" },
        { "accent", "\"orange\"", "accent|colour" },
        { "scenery.trees", "2.5", "scenery.trees|whole" },
        { "scenery.colour", "1", "scenery.colour|not a field" },
        { "name", "\"\"", "name|not empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_the_file_and_the_field(string path, string value, string expected)
    {
        var faults = new List<LevelFault>();
        var level = LevelLoader.Parse(Mutate(Good, path, value), "bad.json", AnyPicture, faults);
        Assert.Null(level);
        var parts = expected.Split('|');
        // Exactly one fault may name the expected field; faults on other fields do not fail the
        // test.
        var fault = Assert.Single(faults, f => f.Field == parts[0]);
        Assert.Contains(parts[1], fault.Problem);
        Assert.StartsWith($"bad.json: field \"{parts[0]}\": ", fault.ToString());
    }

    [Fact]
    public void Broken_JSON_and_missing_sections_are_faults_not_exceptions()
    {
        // The three parses share one list, so the file name is what tells their faults apart.
        var faults = new List<LevelFault>();
        Assert.Null(LevelLoader.Parse("{ \"name\": ", "torn.json", AnyPicture, faults));
        Assert.Null(LevelLoader.Parse("[1, 2]", "list.json", AnyPicture, faults));
        Assert.Null(LevelLoader.Parse("{}", "empty.json", AnyPicture, faults));
        Assert.Contains(faults, f => f.File == "torn.json" && f.Problem.StartsWith("not valid JSON"));
        Assert.Contains(faults, f => f.File == "list.json");
        Assert.Contains(faults, f => f.File == "empty.json" && f.Field == "lighting" && f.Problem == "is missing");
    }

    [Fact]
    public void The_level_list_names_plain_files_only_and_every_fault_is_collected()
    {
        var folder = Directory.CreateTempSubdirectory("tracklayer-levels-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.json"), Good);
            File.WriteAllText(Path.Combine(folder, "b.json"), Mutate(Good, "path", "[]"));
            // Only a.json can load: entry 1 climbs out of the folder, b.json has an empty path and
            // c.json is never written. One bad entry must not stop the later ones from being
            // checked.
            File.WriteAllText(Path.Combine(folder, "levels.json"), """{ "levels": ["a.json", "../outside.json", "b.json", "c.json"] }""");

            var (levels, faults) = LevelLoader.LoadAll(folder, AnyPicture);
            Assert.Single(levels);
            Assert.Contains(faults, f => f.File == "levels.json" && f.Field == "levels[1]" && f.Problem.Contains("not a plain file name"));
            Assert.Contains(faults, f => f.File == "b.json" && f.Field == "path");
            Assert.Contains(faults, f => f.File == "c.json" && f.Problem == "missing");
            var thrown = Assert.Throws<LevelFileException>(() => LevelLoader.LoadAllOrThrow(folder, AnyPicture));
            Assert.Equal(faults.Count, thrown.Faults.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Replaces the value at a dotted path (with [i] indexes) of the good level, or adds it.</summary>
    private static string Mutate(string json, string path, string value)
    {
        var root = JsonNode.Parse(json)!;
        var node = root;
        // Dropping "]" and splitting at "." and "[" turns "path[1][2]" into the steps path, 1 and
        // 2.
        var steps = path.Replace("]", "").Split('.', '[');
        for (var i = 0; i < steps.Length - 1; i++)
        {
            // A number indexes an array and anything else names a property. The walk stops one
            // step short, because the last step is assigned through its parent.
            node = int.TryParse(steps[i], out var index) ? node[index]! : node[steps[i]]!;
        }

        var last = steps[^1];
        // For 1e999 a null is put in the tree and swapped for the number in the finished text. The
        // swap hits every "null" in that text, so the good level must not contain one.
        var replacement = value == "1e999" ? null : JsonNode.Parse(value);
        if (int.TryParse(last, out var at))
        {
            node[at] = replacement;
        }
        else
        {
            // Assigning an absent property adds it, which is how scenery.colour becomes an unknown
            // field.
            node[last] = replacement;
        }

        var text = root.ToJsonString();
        return value == "1e999" ? text.Replace("null", "1e999") : text;
    }
}
