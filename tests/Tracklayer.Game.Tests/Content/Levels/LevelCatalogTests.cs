/*
 * Checks that a level's faults are found and pinned to the right file and field, both for levels
 * built in memory and for JSON files on disk. The theory starts from one level that passes
 * LevelBuilder.Check, spoils one aspect per case through With, and expects a single fault back.
 * The other test writes a small catalog to a temporary folder and compares LevelCatalog.Validate,
 * which returns the faults, with LevelCatalog.Load, which throws them. The committed levels come
 * from a class fixture that the cases share, so changes are made on copies.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Levels;

namespace Tracklayer.Game.Tests.Content.Levels;

public sealed class LevelCatalogTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    /// <summary>A straight, level path of <paramref name="length"/> units at <paramref name="height"/>, points 20 apart.</summary>
    private static Vector3[] Straight(float length, float height) =>
        [.. Enumerable.Range(0, (int)(length / 20f) + 1).Select(i => new Vector3(0f, height, i * 20f))];

    /// <summary>
    /// The first string selects an arm of the switch in the theory. The last row, "curved end", has
    /// no arm of its own and is reached through the default, so a new row without a matching arm
    /// would silently run the curved case.
    /// </summary>
    public static TheoryData<string, string, string> DesignFaults => new()
    {
        // What is changed, the field at fault, a word of the problem.
        { "low", "path", "dips into the ground" },
        { "short", "path", "s of riding" },
        { "long", "path", "s of riding" },
        { "tight finish", "events.coasterComplete", "the station needs" },
        { "no room past the stop", "events.coasterComplete", "far end" },
        { "curved end", "path", "straight and level" },
    };

    [Theory]
    [MemberData(nameof(DesignFaults))]
    public void The_builder_checks_name_what_the_ride_needs_of_a_level(string change, string field, string words)
    {
        // The baseline must be free of faults, or the single fault expected below could come from
        // it. Straight(300f, 12f) gives 300 / 20 + 1 = 16 points, from z = 0 to z = 300.
        var good = With(committed.Levels[0], path: Straight(300f, 12f), end: 0.92, complete: 0.965);
        Assert.Empty(LevelBuilder.Check(good));

        // Each arm breaks one rule and keeps the others. "tight finish" narrows the gap between
        // end and complete from 0.045 to 0.02, while "short" sets both fractions anew along with
        // the path. The curved case moves only the last point sideways, the one at z = 300.
        var bad = change switch
        {
            "low" => With(good, path: [.. good.Path.Select((p, i) => i == 5 ? p with { Y = 6f } : p)]),
            "short" => With(good, path: Straight(160f, 12f), end: 0.9, complete: 0.967),
            "long" => With(good, path: Straight(560f, 12f)),
            "tight finish" => With(good, complete: 0.94),
            "no room past the stop" => With(good, complete: 0.995),
            _ => With(good, path: [.. good.Path.Select(p => p.Z >= 300f ? p with { X = 10f } : p)]),
        };

        var fault = Assert.Single(LevelBuilder.Check(bad));
        Assert.Equal(field, fault.Field);
        Assert.Contains(words, fault.Problem);
        Assert.Equal(good.File, fault.File);
    }

    [Fact]
    public void Validation_reads_the_pictures_from_the_resources_and_adds_the_builder_checks()
    {
        var folder = Directory.CreateTempSubdirectory("tracklayer-catalog-").FullName;
        try
        {
            // One level names a picture that is not there; another dips into the ground, which only the builder sees.
            var text = File.ReadAllText(Path.Combine(committed.LevelsFolder, committed.Levels[0].File));
            var unpictured = JsonNode.Parse(text)!;
            unpictured["photos"]![1] = "Photos/not-there";
            var low = JsonNode.Parse(text)!;
            // Index 3 is the fourth path point and index 1 its second coordinate, the height.
            low["path"]![3]![1] = 4;
            File.WriteAllText(Path.Combine(folder, "unpictured.json"), unpictured.ToJsonString());
            File.WriteAllText(Path.Combine(folder, "low.json"), low.ToJsonString());
            File.WriteAllText(Path.Combine(folder, "levels.json"), """{ "levels": ["unpictured.json", "low.json"] }""");

            using var engine = new GameEngine();
            var faults = LevelCatalog.Validate(folder, committed.Store(engine));
            Assert.Equal(2, faults.Count);
            Assert.Contains(faults, f => f.File == "unpictured.json" && f.Field == "photos[1]" && f.Problem.Contains("missing"));
            Assert.Contains(faults, f => f.File == "low.json" && f.Field == "path" && f.Problem.Contains("ground"));
            // Load has to refuse the same folder with as many faults as Validate listed, so the
            // two faults arrive together and not just the first one met.
            var thrown = Assert.Throws<LevelFileException>(() => LevelCatalog.Load(engine, folder));
            Assert.Equal(faults.Count, thrown.Faults.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A copy of <paramref name="level"/> with some fields replaced.</summary>
    public static LevelData With(LevelData level, IReadOnlyList<Vector3>? path = null, double? end = null, double? complete = null, LevelScenery? scenery = null) => new()
    {
        File = level.File,
        Name = level.Name,
        Accent = level.Accent,
        Path = path ?? level.Path,
        EndPointReached = end ?? level.EndPointReached,
        CoasterComplete = complete ?? level.CoasterComplete,
        Lighting = level.Lighting,
        Scenery = scenery ?? level.Scenery,
        Photos = level.Photos,
    };
}
