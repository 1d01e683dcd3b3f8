using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Haptics;

/// <summary>A port for tests: remembers every pattern played, with the engine time of the call.</summary>
public sealed class RecordingHaptics(GameEngine engine) : IHapticsPort
{
    private readonly List<HapticRecord> played = [];

    public bool IsSupported { get; set; } = true;

    /// <summary>Every pattern played so far, oldest first.</summary>
    public IReadOnlyList<HapticRecord> Played => played;

    public void Play(HapticPattern pattern) => played.Add(new HapticRecord(pattern, engine.Time.Now, engine.Time.FrameCount));

    public int Count(HapticPattern pattern)
    {
        var n = 0;
        foreach (var record in played)
        {
            if (record.Pattern == pattern)
            {
                n++;
            }
        }

        return n;
    }

    public void Clear() => played.Clear();
}
