/*
 * Turns a folder's level list and JSON level files into LevelData objects, with readable faults
 * for what is wrong in them. LoadAll takes the file names from ReadList and sends each through
 * LoadFile to Parse, which has one reader per section; these fetch their values through
 * FieldReader. One fault list is handed down the whole way and is the only state shared. A reader
 * that meets a bad value notes a fault and returns a placeholder, so that reading can go on. Parse
 * then compares the fault count with the count at its start and drops the level if it grew, which
 * keeps placeholders out of the game.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Game.Levels;

/// <summary>
/// Reads the level list and every level file it names, checking each field. A fault never stops the reading: every
/// fault of every file is collected, so one run of the validator shows them all.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Looked up inside the folder given to LoadAll, and also the file name that faults of the list
    /// itself carry.
    /// </summary>
    public const string ListFileName = "levels.json";

    /// <summary>Level files are small: anything larger is not a level.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>
    /// The largest count accepted: 4096 points pass, while a 4097th raises one fault and ends the
    /// reading of the path.
    /// </summary>
    public const int MaxPathPoints = 4096;

    /// <summary>
    /// Applies to trees, rocks, houses and posts separately, so one level may ask for up to 20,000
    /// of them together.
    /// </summary>
    public const int MaxSceneryCount = 5000;

    /// <summary>
    /// How far from the origin a guide path may go, on each axis. The world is drawn in single precision: out here a
    /// float's step is a quarter of a thousandth of a unit, and laid rail lands within a fifth of a pixel of where it
    /// would land at the origin, seen from the camera's distance; sixteen times further out it is off by two pixels,
    /// and at a million units by some forty, so the joints visibly part. The committed levels stay within 310 units.
    /// </summary>
    public const float MaxCoordinate = 4000f;

    /// <summary>
    /// The deepest value a level needs is the sun's angle list (root, lighting, sun, angles), 4
    /// levels down. Nesting beyond 8 makes the parser throw a JsonException, which is reported as
    /// invalid JSON.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// Used for the list and the level files alike, so both may hold comments and trailing commas,
    /// which strict JSON refuses.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Built from the program's own folder, so the working directory the game is started from does
    /// not matter.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>
    /// Loads the list in <paramref name="folder"/> and its levels, in order. <paramref name="pictureExists"/> says
    /// whether a photo's resource key names a picture.
    /// </summary>
    public static (IReadOnlyList<LevelData> Levels, IReadOnlyList<LevelFault> Faults) LoadAll(string folder, Func<string, bool> pictureExists)
    {
        var faults = new List<LevelFault>();
        var levels = new List<LevelData>();
        foreach (var name in ReadList(folder, faults))
        {
            // A level with faults comes back null and the loop goes on: with three files and a bad
            // second one, the result holds the first and third levels plus the second's faults. A
            // name listed twice is loaded twice.
            var level = LoadFile(Path.Combine(folder, name), name, pictureExists, faults);
            if (level is not null)
            {
                levels.Add(level);
            }
        }

        return (levels, faults);
    }

    /// <summary>Loads every level or throws one exception naming all the faults.</summary>
    public static IReadOnlyList<LevelData> LoadAllOrThrow(string folder, Func<string, bool> pictureExists)
    {
        var (levels, faults) = LoadAll(folder, pictureExists);
        // A single fault, even one in the list file, discards the levels that did load.
        return faults.Count > 0 ? throw new LevelFileException(faults) : levels;
    }

    /// <summary>Reads one level file; null, with the faults added, when it cannot be played.</summary>
    public static LevelData? LoadFile(string path, string displayName, Func<string, bool> pictureExists, List<LevelFault> faults)
    {
        var text = ReadText(path, displayName, faults);
        // ReadText has already noted the fault when the text is null, so none is added here.
        return text is null ? null : Parse(text, displayName, pictureExists, faults);
    }

    /// <summary>Parses one level's text; null, with the faults added, when it cannot be played.</summary>
    public static LevelData? Parse(string json, string displayName, Func<string, bool> pictureExists, List<LevelFault> faults)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // Broken syntax leaves no document to look into, so this one fault stands for the
            // whole file.
            faults.Add(new LevelFault(displayName, "(file)", $"not valid JSON: {e.Message}"));
            return null;
        }

        // Elements are valid only until their document is disposed, so the values are turned into
        // strings, numbers and vectors inside this block.
        using (document)
        {
            // The list may already hold faults of earlier files. Only growth past this count
            // condemns this level: 2 before and 2 after means it is good.
            var before = faults.Count;
            var r = new FieldReader(displayName, faults);
            var root = document.RootElement;
            // Looking up properties throws on anything but an object, so a root such as [] has to
            // be turned away first.
            if (root.ValueKind != JsonValueKind.Object)
            {
                r.Fault("(file)", "must be a JSON object");
                return null;
            }

            r.RejectUnknown(root, "", "name", "accent", "path", "events", "lighting", "scenery", "photos");
            var name = r.String(root, "name");
            var accent = r.Color(root, "accent");
            var path = ReadPath(r, root);
            var (endPoint, complete) = ReadEvents(r, root);
            var lighting = ReadLighting(r, root);
            var scenery = ReadScenery(r, root);
            var photos = ReadPhotos(r, root, pictureExists);
            if (faults.Count > before)
            {
                return null;
            }

            // ReadLighting and ReadScenery return null only after noting a fault, and the check
            // above has then already returned; that is what the two ! marks rely on.
            return new LevelData
            {
                File = displayName,
                Name = name,
                Accent = accent,
                Path = path,
                EndPointReached = endPoint,
                CoasterComplete = complete,
                Lighting = lighting!,
                Scenery = scenery!,
                Photos = photos,
            };
        }
    }

    private static List<string> ReadList(string folder, List<LevelFault> faults)
    {
        var names = new List<string>();
        var text = ReadText(Path.Combine(folder, ListFileName), ListFileName, faults);
        if (text is null)
        {
            // Without a readable list there are no names, so LoadAll ends with no levels and this
            // one fault.
            return names;
        }

        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            var r = new FieldReader(ListFileName, faults);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                r.Fault("(file)", "must be a JSON object");
                return names;
            }

            r.RejectUnknown(document.RootElement, "", "levels");
            if (!r.Array(document.RootElement, "levels", out var list))
            {
                return names;
            }

            // Counts refused entries too, so the index in a message matches the place in the file,
            // and a list of nothing but bad names is not also called empty.
            var i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var field = $"levels[{i++}]";
                if (entry.ValueKind != JsonValueKind.String || entry.GetString() is not { Length: > 0 } fileName)
                {
                    r.Fault(field, "must be a level file name");
                }
                else if (!IsPlainFileName(fileName))
                {
                    // A level list names files beside it; a path could make the game read anything on the machine.
                    r.Fault(field, $"\"{fileName}\" is not a plain file name in the levels folder");
                }
                else
                {
                    names.Add(fileName);
                }
            }

            if (i == 0)
            {
                r.Fault("levels", "names no level; the game needs at least one");
            }
        }
        catch (JsonException e)
        {
            faults.Add(new LevelFault(ListFileName, "(file)", $"not valid JSON: {e.Message}"));
        }

        return names;
    }

    /// <summary>
    /// Accepts "hills.json" but refuses "../hills.json", ".hills.json" and "hills.JSON", as the
    /// ending is compared by exact case. Slash, backslash and colon are named outright because the
    /// system's own set of invalid characters differs by platform; on Unix it lacks the last two.
    /// </summary>
    private static bool IsPlainFileName(string name) =>
        name.EndsWith(".json", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name != ".json"
        && !name.StartsWith('.')
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static string? ReadText(string path, string displayName, List<LevelFault> faults)
    {
        try
        {
            // Only a regular file, and no more of it than a level may have: a named pipe would hang the start and a
            // link to a device would pass a size check (its size reads 0) and then never end.
            return RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions derive from IOException, so this handler must stay ahead of the
            // general one below, or a missing file would be reported as unreadable.
            faults.Add(new LevelFault(displayName, "(file)", "missing"));
            return null;
        }
        catch (FileRefusedException e)
        {
            faults.Add(new LevelFault(displayName, "(file)", e.Message));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(new LevelFault(displayName, "(file)", $"cannot be read: {e.Message}"));
            return null;
        }
    }

    private static List<Vector3> ReadPath(FieldReader r, JsonElement root)
    {
        var points = new List<Vector3>();
        if (!r.Array(root, "path", out var array))
        {
            return points;
        }

        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (i >= MaxPathPoints)
            {
                r.Fault("path", $"has more than {MaxPathPoints} points");
                break;
            }

            // A bad point is added as its placeholder and still counts: four entries that are not
            // lists give four faults, without a further complaint about too few points.
            points.Add(r.Vector(item, $"path[{i}]", MaxCoordinate));
            i++;
        }

        if (points.Count < 4)
        {
            r.Fault("path", $"has {points.Count} points; a guide path needs at least 4");
        }

        return points;
    }

    private static (double EndPoint, double Complete) ReadEvents(FieldReader r, JsonElement root)
    {
        if (!r.Object(root, "events", out var events))
        {
            return (0, 0);
        }

        r.RejectUnknown(events, "events", "endPointReached", "coasterComplete");
        var before = r.Faults.Count;
        var end = r.Number(events, "endPointReached", "events.endPointReached", 0, 1);
        var complete = r.Number(events, "coasterComplete", "events.coasterComplete", 0, 1);
        // The order is tested only when both numbers are good, since comparing a placeholder would
        // add a misleading fault. Equal values are refused too: 0.9 and 0.9 fail, 0.9 and 0.95
        // pass.
        if (r.Faults.Count == before && !(end < complete))
        {
            r.Fault("events.coasterComplete", $"{Format(complete)} must come after events.endPointReached ({Format(end)})");
        }

        return (end, complete);
    }

    private static LevelLighting? ReadLighting(FieldReader r, JsonElement root)
    {
        if (!r.Object(root, "lighting", out var lighting))
        {
            return null;
        }

        r.RejectUnknown(lighting, "lighting", "sky", "ambient", "fog", "sun");
        // The four results are ignored here so that each lookup runs: a file lacking both fog and
        // sun gets both faults in one go.
        r.Object(lighting, "sky", out var sky, "lighting.sky");
        r.Object(lighting, "ambient", out var ambient, "lighting.ambient");
        r.Object(lighting, "fog", out var fog, "lighting.fog");
        r.Object(lighting, "sun", out var sun, "lighting.sun");
        // A failed lookup leaves an Undefined element, on which the property reads below would
        // throw. The faults are already noted, so null is enough.
        if (sky.ValueKind != JsonValueKind.Object || ambient.ValueKind != JsonValueKind.Object || fog.ValueKind != JsonValueKind.Object || sun.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        r.RejectUnknown(sky, "lighting.sky", "top", "horizon");
        r.RejectUnknown(ambient, "lighting.ambient", "mode", "sky", "equator", "ground", "light");
        r.RejectUnknown(fog, "lighting.fog", "enabled", "mode", "color", "start", "end", "density");
        r.RejectUnknown(sun, "lighting.sun", "color", "intensity", "angles");

        var before = r.Faults.Count;
        var fogStart = (float)r.Number(fog, "start", "lighting.fog.start", 0, 100_000);
        var fogEnd = (float)r.Number(fog, "end", "lighting.fog.end", 0, 100_000);
        // Compared as floats, the form that is stored: two distances that become the same float
        // count as equal and are refused.
        if (fogEnd <= fogStart && r.Faults.Count == before)
        {
            r.Fault("lighting.fog.end", $"{Format(fogEnd)} must be beyond lighting.fog.start ({Format(fogStart)})");
        }

        // Built even when faults were noted, so that the remaining fields are checked as well;
        // Parse throws the object away. Missing angles are passed on as an Undefined element,
        // which Vector reports as missing.
        return new LevelLighting
        {
            SkyTop = r.Color(sky, "top", "lighting.sky.top"),
            SkyHorizon = r.Color(sky, "horizon", "lighting.sky.horizon"),
            AmbientMode = r.Enum(ambient, "mode", "lighting.ambient.mode", AmbientModes),
            AmbientSky = r.Color(ambient, "sky", "lighting.ambient.sky"),
            AmbientEquator = r.Color(ambient, "equator", "lighting.ambient.equator"),
            AmbientGround = r.Color(ambient, "ground", "lighting.ambient.ground"),
            AmbientLight = r.Color(ambient, "light", "lighting.ambient.light"),
            Fog = r.Bool(fog, "enabled", "lighting.fog.enabled"),
            FogMode = r.Enum(fog, "mode", "lighting.fog.mode", FogModes),
            FogColor = r.Color(fog, "color", "lighting.fog.color"),
            FogStart = fogStart,
            FogEnd = fogEnd,
            FogDensity = (float)r.Number(fog, "density", "lighting.fog.density", 0, 10),
            SunColor = r.Color(sun, "color", "lighting.sun.color"),
            SunIntensity = (float)r.Number(sun, "intensity", "lighting.sun.intensity", 0, 10),
            SunAngles = r.Vector(sun.TryGetProperty("angles", out var angles) ? angles : default, "lighting.sun.angles"),
        };
    }

    private static LevelScenery? ReadScenery(FieldReader r, JsonElement root)
    {
        if (!r.Object(root, "scenery", out var scenery))
        {
            return null;
        }

        r.RejectUnknown(scenery, "scenery", "seed", "ground", "foliage", "stone", "trees", "rocks", "houses", "posts");
        // A double holds every int exactly, so once the range and whole-number checks pass, the
        // casts to int lose nothing.
        return new LevelScenery
        {
            Seed = (int)r.Number(scenery, "seed", "scenery.seed", int.MinValue, int.MaxValue, whole: true),
            Ground = r.Color(scenery, "ground", "scenery.ground"),
            Foliage = r.Color(scenery, "foliage", "scenery.foliage"),
            Stone = r.Color(scenery, "stone", "scenery.stone"),
            Trees = (int)r.Number(scenery, "trees", "scenery.trees", 0, MaxSceneryCount, whole: true),
            Rocks = (int)r.Number(scenery, "rocks", "scenery.rocks", 0, MaxSceneryCount, whole: true),
            Houses = (int)r.Number(scenery, "houses", "scenery.houses", 0, MaxSceneryCount, whole: true),
            Posts = (int)r.Number(scenery, "posts", "scenery.posts", 0, MaxSceneryCount, whole: true),
        };
    }

    private static List<string> ReadPhotos(FieldReader r, JsonElement root, Func<string, bool> pictureExists)
    {
        var photos = new List<string>();
        if (!r.Array(root, "photos", out var array))
        {
            return photos;
        }

        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The index advances for refused entries as well, so it names the position in the file
            // and not the one in the returned list.
            var field = $"photos[{i++}]";
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } key)
            {
                r.Fault(field, "must be the resource key of a picture");
            }
            else if (!pictureExists(key))
            {
                r.Fault(field, $"the picture \"{RegularFile.Shorten(key)}\" is missing");
            }
            else
            {
                photos.Add(key);
            }
        }

        // Reached with zero only by an empty list. Keys whose pictures are missing have faults of
        // their own, which already reject the level.
        if (i == 0)
        {
            r.Fault("photos", "names no picture; the level-complete screen needs at least one");
        }

        return photos;
    }

    /// <summary>
    /// The spellings a file may use, matched by exact case. The first entry doubles as the
    /// placeholder Enum returns after a fault, so the table must not be empty.
    /// </summary>
    private static readonly (string Name, AmbientMode Value)[] AmbientModes =
        [("skybox", AmbientMode.Skybox), ("trilight", AmbientMode.Trilight), ("flat", AmbientMode.Flat), ("custom", AmbientMode.Custom)];

    /// <summary>
    /// Both the accepted names and the list in the error message come from this table, so a mode
    /// added here appears in both.
    /// </summary>
    private static readonly (string Name, FogMode Value)[] FogModes =
        [("linear", FogMode.Linear), ("exponential", FogMode.Exponential), ("exponentialSquared", FogMode.ExponentialSquared)];

    /// <summary>
    /// Rounds to three decimals for messages only, with a point as the separator in every locale:
    /// 0.12345 is shown as 0.123.
    /// </summary>
    private static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Reads typed fields, noting a fault (and giving a neutral value) for each one that is missing or wrong.</summary>
    private readonly struct FieldReader(string file, List<LevelFault> faults)
    {
        /// <summary>
        /// Lets a section reader compare counts before and after some reads, to learn whether those
        /// reads went well.
        /// </summary>
        public List<LevelFault> Faults => faults;

        public void Fault(string field, string problem) => faults.Add(new LevelFault(file, field, problem));

        /// <summary>
        /// Catches misspelt names that would otherwise be ignored. Case matters: "Name" is reported
        /// here, and "name" is then reported as missing. A known name given twice passes, and
        /// lookups take the last one.
        /// </summary>
        public void RejectUnknown(JsonElement obj, string prefix, params string[] known)
        {
            foreach (var property in obj.EnumerateObject())
            {
                // System.Array is written in full because this struct's own Array method hides the
                // type's name.
                if (System.Array.IndexOf(known, property.Name) < 0)
                {
                    Fault(Join(prefix, property.Name), "is not a field of a level (a typo?)");
                }
            }
        }

        /// <summary>
        /// The name is what is looked up in the parent, while field is the full path shown in
        /// messages; at the root they are the same, so field may be left out.
        /// </summary>
        public bool Object(JsonElement parent, string name, out JsonElement value, string? field = null)
        {
            field ??= name;
            if (!parent.TryGetProperty(name, out value))
            {
                Fault(field, "is missing");
                return false;
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                Fault(field, "must be an object");
                value = default;
                return false;
            }

            return true;
        }

        /// <summary>
        /// On a wrong kind the out value still holds the element that was found, so callers must go
        /// by the result and not by the value.
        /// </summary>
        public bool Array(JsonElement parent, string name, out JsonElement value)
        {
            if (!parent.TryGetProperty(name, out value))
            {
                Fault(name, "is missing");
                return false;
            }

            if (value.ValueKind != JsonValueKind.Array)
            {
                Fault(name, "must be a list");
                return false;
            }

            return true;
        }

        public string String(JsonElement parent, string name)
        {
            if (parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
            {
                return s;
            }

            // The second lookup only picks the wording, telling a field that is absent from one
            // that is empty or of another kind.
            Fault(name, parent.TryGetProperty(name, out _) ? "must be a text that is not empty" : "is missing");
            return "";
        }

        public bool Bool(JsonElement parent, string name, string field)
        {
            // The "or" belongs to the pattern, so both kinds are tested after the lookup has
            // succeeded. A quoted "true" is a string and is refused.
            if (parent.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }

            Fault(field, parent.TryGetProperty(name, out _) ? "must be true or false" : "is missing");
            return false;
        }

        public double Number(JsonElement parent, string name, string field, double min, double max, bool whole = false)
        {
            if (!parent.TryGetProperty(name, out var v))
            {
                Fault(field, "is missing");
                // The lower bound serves as the placeholder, because it is in range for whatever
                // the caller does with it before Parse drops the level.
                return min;
            }

            return Number(v, field, min, max, whole);
        }

        /// <summary>
        /// Checks run from kind to finiteness to range to wholeness, and the first three return at
        /// once, so one value gets at most one fault. Both bounds are allowed values.
        /// </summary>
        public double Number(JsonElement v, string field, double min, double max, bool whole = false)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            {
                Fault(field, "must be a number");
                return Math.Max(min, 0);
            }

            // A literal too large for a double, such as 1e999, can be read as infinity without the
            // read failing, and is caught here.
            if (!double.IsFinite(d))
            {
                Fault(field, "is not a finite number");
                return Math.Max(min, 0);
            }

            if (d < min || d > max)
            {
                Fault(field, $"{Format(d)} is outside {Format(min)}..{Format(max)}");
                return Math.Clamp(d, min, max);
            }

            // Judged by value and not by spelling: 3.0 and 1e3 are whole, 2.5 is not.
            if (whole && Math.Floor(d) != d)
            {
                Fault(field, $"{Format(d)} must be a whole number");
            }

            return d;
        }

        public Vector3 Vector(JsonElement v, string field, double limit = 1e6)
        {
            // The kind is tested first because asking for the length of anything but an array
            // throws. Undefined means the caller found no such field.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            {
                Fault(field, v.ValueKind == JsonValueKind.Undefined ? "is missing" : "must be a list of three numbers [x, y, z]");
                return Vector3.Zero;
            }

            // Each component is checked on its own: with the default limit, [1, "a", 9e9] gives
            // one fault for [1] and another for [2].
            var x = (float)Number(v[0], field + "[0]", -limit, limit);
            var y = (float)Number(v[1], field + "[1]", -limit, limit);
            var z = (float)Number(v[2], field + "[2]", -limit, limit);
            return new Vector3(x, y, z);
        }

        public Color Color(JsonElement parent, string name, string? field = null)
        {
            field ??= name;
            if (!parent.TryGetProperty(name, out var v))
            {
                Fault(field, "is missing");
                // The type is qualified because inside this struct the bare name Color means this
                // method.
                return Engine.Mathematics.Color.White;
            }

            if (v.ValueKind == JsonValueKind.String && TryParseColor(v.GetString()!, out var color))
            {
                return color;
            }

            Fault(field, "must be a colour written #rrggbb or #rrggbbaa");
            return Engine.Mathematics.Color.White;
        }

        public T Enum<T>(JsonElement parent, string name, string field, (string Name, T Value)[] values)
            where T : struct
        {
            if (parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
            {
                foreach (var (n, value) in values)
                {
                    // An exact comparison, so "Linear" does not match "linear" and falls through
                    // to the fault that lists the accepted names.
                    if (n == v.GetString())
                    {
                        return value;
                    }
                }
            }

            Fault(field, parent.TryGetProperty(name, out _) ? $"must be one of {string.Join(", ", values.Select(x => x.Name))}" : "is missing");
            return values[0].Value;
        }

        /// <summary>
        /// Gives "events.speed" for the prefix "events", and the bare name at the root, where the
        /// prefix is empty.
        /// </summary>
        private static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;
    }

    internal static bool TryParseColor(string text, out Color color)
    {
        // Set before any check, so a caller that gets false finds white in the out value.
        color = Engine.Mathematics.Color.White;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[4];
        // Alpha starts opaque and is overwritten only when the text has a fourth pair of digits.
        bytes[3] = 255;
        // Seven characters give 3 rounds and nine give 4, each reading the two digits at 1 + 2i:
        // "#ff8000" becomes 255, 128, 0 with alpha 255, and "#ff800040" has alpha 64.
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + (i * 2), 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out bytes[i]))
            {
                return false;
            }
        }

        color = Engine.Mathematics.Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        return true;
    }
}
