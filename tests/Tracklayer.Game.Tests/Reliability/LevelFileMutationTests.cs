/*
 * Feeds LevelLoader.Parse with hostile text and checks how it answers. The first test draws a run
 * of mutants of each committed level from one seeded Random through Mutate, and holds each result
 * to the same rules. The other two aim at single dangers: deeply nested arrays, and photo keys
 * that lead out of the resources folder, tried against a real store and a real picture on disk.
 */
using System.Text;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Tests.Levels;

namespace Tracklayer.Game.Tests.Reliability;

/// <summary>
/// Damaged level files: random mutations of the committed levels always give either a level or faults naming the
/// file and a field, never an exception; and photo keys never reach outside the resources folder.
/// </summary>
public sealed class LevelFileMutationTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    /// <summary>
    /// Raising this keeps the earlier mutants the same and adds new ones after them, since they are
    /// drawn in sequence.
    /// </summary>
    private const int MutantsPerFile = 1000;

    [Theory]
    [MemberData(nameof(CommittedLevels.Files), MemberType = typeof(CommittedLevels))]
    public void Any_mutation_of_a_level_file_is_a_level_or_faults_never_an_exception(string file)
    {
        var original = File.ReadAllText(Path.Combine(committed.LevelsFolder, file));

        // Seeded by the file, so a failure names a mutant that can be made again.
        var random = new Random(StableHash(file));
        // All mutants of a file share one Random, so mutant i depends on the draws before it: to
        // make it again, start from the seed and run through the earlier ones.
        for (var i = 0; i < MutantsPerFile; i++)
        {
            var mutant = Mutate(original, random);
            var faults = new List<LevelFault>();
            LevelData? level;
            try
            {
                level = LevelLoader.Parse(mutant, file, static key => key.StartsWith("Photos/", StringComparison.Ordinal), faults);
            }
            catch (Exception e)
            {
                Assert.Fail($"mutant {i} of {file} threw {e.GetType().Name}: {e.Message}\n--- mutant\n{Cut(mutant)}");
                // The compiler does not treat Assert.Fail as leaving the block, so without this
                // return level would count as unassigned below.
                return;
            }

            Assert.True((level is null) == (faults.Count > 0), $"mutant {i} of {file}: a level must come with no fault, faults with no level\n{Cut(mutant)}");

            // Every fault says where it is; there are never more of them than the file has characters to be wrong.
            Assert.True(faults.Count <= mutant.Length + 1, $"mutant {i} of {file}: {faults.Count} faults");
            // Faults must carry the name handed to Parse and a field, even when the text is too
            // damaged to be read as JSON.
            foreach (var fault in faults)
            {
                Assert.Equal(file, fault.File);
                Assert.False(string.IsNullOrWhiteSpace(fault.Field), $"mutant {i} of {file}: a fault without a field: {fault}");
                Assert.False(string.IsNullOrWhiteSpace(fault.Problem), $"mutant {i} of {file}: a fault without a problem: {fault}");
            }
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(10_000)]
    public void Deep_nesting_is_a_fault_of_the_file(int depth)
    {
        var faults = new List<LevelFault>();
        // The brackets balance, so the text is well-formed and only its depth is wrong. Even 20
        // levels, fewer than the 64 System.Text.Json allows by default, must be blamed on the file
        // as a whole and not on "name".
        var text = "{\"name\":" + new string('[', depth) + new string(']', depth) + "}";

        Assert.Null(LevelLoader.Parse(text, "deep.json", static _ => true, faults));
        Assert.Contains(faults, f => f.File == "deep.json" && f.Field == "(file)");
    }

    /// <summary>
    /// The third key begins with "Photos/", so a check of the prefix alone would let it through: it
    /// climbs from Photos to Resources, then to the temporary folder, and down into outside.
    /// </summary>
    public static TheoryData<string> EscapingKeys => ["../outside/picture", "/ABSOLUTE/outside/picture", "Photos/../../outside/picture", "..\\outside\\picture"];

    [Theory]
    [MemberData(nameof(EscapingKeys))]
    public void A_photo_outside_the_resources_folder_is_a_fault_and_never_opened(string key)
    {
        // A real picture sits just outside the resources folder: a key that reaches it must be refused, not read.
        var temp = Directory.CreateTempSubdirectory("tracklayer-escape-");
        try
        {
            var root = Directory.CreateDirectory(Path.Combine(temp.FullName, "Resources")).FullName;
            Directory.CreateDirectory(Path.Combine(temp.FullName, "outside"));
            File.Copy(Path.Combine(committed.ResourcesFolder, "Photos", "level01-a.png"), Path.Combine(temp.FullName, "outside", "picture.png"));
            // The temporary folder's path is known only now, so the placeholder in the absolute
            // key is filled in here.
            key = key.Replace("/ABSOLUTE", temp.FullName, StringComparison.Ordinal);

            using var engine = new GameEngine();
            var log = new CaptureLogSink();
            engine.Log.AddSink(log);
            var store = committed.Store(engine);
            store.Root = root;
            // Serialize adds the quotes and escapes backslashes, so the last key stays valid JSON
            // and Parse sees it exactly as given.
            var text = File.ReadAllText(Path.Combine(committed.LevelsFolder, "01-meadow-hills.json"))
                .Replace("\"Photos/level01-b\"", System.Text.Json.JsonSerializer.Serialize(key), StringComparison.Ordinal)
                .Replace("\"Photos/level01-a\"", "\"Photos/level01-a\"", StringComparison.Ordinal);
            var faults = new List<LevelFault>();

            var level = LevelLoader.Parse(text, "01-meadow-hills.json", k => LevelCatalog.PictureExists(store, k), faults);

            Assert.Null(level);
            Assert.Contains(faults, f => f.Field == "photos[1]" && f.Problem.Contains(key, StringComparison.Ordinal));
            // The fault alone could mean that the picture was simply not found; the logged refusal
            // shows that the key itself was turned down.
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("refused", StringComparison.Ordinal) && m.Contains(key, StringComparison.Ordinal));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Makes one to four edits, each at a position in the text as the previous edit left it. A cut
    /// at 0 empties the text, and the loop then stops because there is no character left to index.
    /// </summary>
    private static string Mutate(string text, Random random)
    {
        var b = new StringBuilder(text);
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits && b.Length > 0; e++)
        {
            var at = random.Next(b.Length);
            switch (random.Next(8))
            {
                case 0: // a flipped bit
                    // Only bits 0 to 6 are flipped, so an ASCII character stays ASCII: a quote
                    // (34) with bit 0 flipped becomes "#" (35).
                    b[at] = (char)(b[at] ^ (1 << random.Next(7)));
                    break;
                case 1: // cut short
                    b.Length = at;
                    break;
                case 2: // a token deleted
                    b.Remove(at, Math.Min(b.Length - at, 1 + random.Next(12)));
                    break;
                case 3: // a token duplicated
                    var length = Math.Min(b.Length - at, 1 + random.Next(40));
                    b.Insert(at, b.ToString(at, length));
                    break;
                case 4: // a huge, tiny or odd number in place of a digit
                    var digit = IndexOfDigit(b, at);
                    if (digit >= 0)
                    {
                        // Only one digit is replaced and its neighbours stay: "40" hit at the 4
                        // with "1e999" gives "1e9990". The result may be a valid number or broken
                        // JSON.
                        b.Remove(digit, 1).Insert(digit, Huge[random.Next(Huge.Length)]);
                    }

                    break;
                case 5: // deep nesting
                    var depth = random.Next(2, 200);
                    b.Insert(at, new string('[', depth) + new string(']', depth));
                    break;
                case 6: // a value of another kind
                    // Inserted without removing anything, so it can land beside a value or in the
                    // middle of a token.
                    b.Insert(at, Odd[random.Next(Odd.Length)]);
                    break;
                default: // a random byte
                    b[at] = (char)random.Next(0, 256);
                    break;
            }
        }

        return b.ToString();
    }

    /// <summary>
    /// Includes the first integers outside the 32-bit range on both sides, numbers too large or too
    /// small for a double, and NaN, which JSON does not allow.
    /// </summary>
    private static readonly string[] Huge =
        ["1e999", "-1e999", "99999999999999999999999999", "-2147483649", "2147483648", "1e-400", "0.0000000001", "NaN", "-0", "1.5e308"];

    private static readonly string[] Odd = ["null", "true", "{}", "[]", "\"\"", ",", ":", "\"x\":", "{\"a\":1}", "\"\\u0000\""];

    /// <summary>
    /// Searches from the given position to the end and then wraps to the start: with length 10 and
    /// from 8 it looks at 8, 9, 0 and so on to 7. It gives -1 when there is no digit, and the
    /// caller then skips that edit.
    /// </summary>
    private static int IndexOfDigit(StringBuilder b, int from)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var j = (from + i) % b.Length;
            if (char.IsAsciiDigit(b[j]))
            {
                return j;
            }
        }

        return -1;
    }

    /// <summary>
    /// string.GetHashCode differs from one process to the next in .NET, so it could not serve as a
    /// repeatable seed. For "a" this gives 17 * 31 + 97 = 624; longer names overflow and wrap, and
    /// Random accepts a negative seed.
    /// </summary>
    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = (hash * 31) + c;
        }

        return hash;
    }

    private static string Cut(string text) => text.Length <= 4000 ? text : text[..4000] + "...";
}
