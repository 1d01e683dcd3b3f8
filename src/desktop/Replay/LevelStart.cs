using System.Globalization;
using System.Text.Json;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// Where a recording of one level begins: the scene built, and the engine's random state and clock as they were when
/// it was built. A level loaded by a background load is built at the start of a step whose rest runs on it: the clock
/// before that step is kept too, and the recording's first frame is that step's.
/// </summary>
internal sealed record LevelStart(string Scene, RandomState Random, ClockState Clock, ClockState? ClockBeforeStep)
{
    public const string SceneField = "scene";
    public const string RandomField = "random";
    public const string ClockField = "clock";
    public const string ClockBeforeStepField = "clockBeforeStep";

    /// <summary>Builds the level in <paramref name="engine"/> as it was built where it was recorded, ready for the recording's first frame.</summary>
    public void Enter(GameEngine engine)
    {
        engine.Random.State = Random;
        engine.Time.Restore(Clock);
        engine.Scenes.LoadImmediately(Scene);
        if (ClockBeforeStep is { } before)
        {
            engine.Time.Restore(before);
        }
    }

    /// <summary>The header fields, with their leading comma.</summary>
    public string ToJsonFields()
    {
        var fields = string.Create(
            CultureInfo.InvariantCulture,
            $",\"{SceneField}\":{JsonSerializer.Serialize(Scene)},\"{RandomField}\":[{Random.S0},{Random.S1},{Random.S2},{Random.S3}],\"{ClockField}\":{Json(Clock)}");
        return ClockBeforeStep is { } before ? fields + $",\"{ClockBeforeStepField}\":{Json(before)}" : fields;
    }

    /// <summary>The level start a header gives, null when it gives none (a recording of a whole run).</summary>
    /// <exception cref="InputRecordingException">Some of the fields are there but not all, or one is not what it must be.</exception>
    public static LevelStart? Read(JsonElement root, int seed, string where)
    {
        var hasScene = root.TryGetProperty(SceneField, out var scene);
        var hasRandom = root.TryGetProperty(RandomField, out var random);
        var hasClock = root.TryGetProperty(ClockField, out var clock);
        var hasBefore = root.TryGetProperty(ClockBeforeStepField, out var before);
        if (!hasScene && !hasRandom && !hasClock && !hasBefore)
        {
            return null;
        }

        foreach (var (has, name) in (ReadOnlySpan<(bool, string)>)[(hasScene, SceneField), (hasRandom, RandomField), (hasClock, ClockField)])
        {
            if (!has)
            {
                throw new InputRecordingException($"{where}: field \"{name}\": missing, though the header starts a level.");
            }
        }

        if (scene.ValueKind != JsonValueKind.String || scene.GetString() is not { Length: > 0 } sceneName)
        {
            throw new InputRecordingException($"{where}: field \"{SceneField}\": must be a scene's name.");
        }

        var state = new uint[4];
        if (random.ValueKind != JsonValueKind.Array || random.GetArrayLength() != 4)
        {
            throw new InputRecordingException($"{where}: field \"{RandomField}\": must be a list of 4 whole numbers from 0 to {uint.MaxValue}.");
        }

        for (var i = 0; i < 4; i++)
        {
            if (!random[i].TryGetUInt32(out state[i]))
            {
                throw new InputRecordingException($"{where}: field \"{RandomField}\": must be a list of 4 whole numbers from 0 to {uint.MaxValue}.");
            }
        }

        if ((state[0] | state[1] | state[2] | state[3]) == 0)
        {
            throw new InputRecordingException($"{where}: field \"{RandomField}\": all four are 0, which no generator's state is.");
        }

        return new LevelStart(
            sceneName,
            new RandomState(seed, state[0], state[1], state[2], state[3]),
            ReadClock(clock, ClockField, where),
            hasBefore ? ReadClock(before, ClockBeforeStepField, where) : null);
    }

    private static string Json(ClockState c) => string.Create(
        CultureInfo.InvariantCulture,
        $"[{c.Now:R},{c.UnscaledNow:R},{c.FixedAccumulator:R},{c.TimeScale:R},{c.FrameDeltaTime:R},{c.UnscaledDeltaTime:R},{c.FrameCount},{c.MaximumDeltaTime:R},{c.FixedDeltaTime:R}]");

    private static ClockState ReadClock(JsonElement value, string name, string where)
    {
        var fault = $"{where}: field \"{name}\": must be a list of 9 numbers: game and real seconds, fixed-step time owed, time scale, the last frame's scaled and real time, frames, longest frame and fixed step.";
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 9)
        {
            throw new InputRecordingException(fault);
        }

        double D(int i) => value[i].ValueKind == JsonValueKind.Number && value[i].TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 ? d : throw new InputRecordingException(fault);
        float F(int i) => value[i].ValueKind == JsonValueKind.Number && value[i].TryGetSingle(out var f) && float.IsFinite(f) && f >= 0 ? f : throw new InputRecordingException(fault);
        var frames = value[6].ValueKind == JsonValueKind.Number && value[6].TryGetInt32(out var n) && n >= 0 ? n : throw new InputRecordingException(fault);
        return new ClockState(D(0), D(1), D(2), F(3), F(4), F(5), frames, F(7), F(8));
    }
}
