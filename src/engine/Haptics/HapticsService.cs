using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Haptics;

/// <summary>Which haptics port an engine plays through: silent until a host or a test chooses another.</summary>
public sealed class HapticsService
{
    private IHapticsPort port = SilentHaptics.Instance;

    /// <summary>The engine's haptics port.</summary>
    public static IHapticsPort Of(GameEngine engine) => For(engine).port;

    /// <summary>Makes <paramref name="port"/> the engine's haptics port (null goes back to silence).</summary>
    public static void Use(GameEngine engine, IHapticsPort? port) => For(engine).port = port ?? SilentHaptics.Instance;

    private static HapticsService For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new HapticsService());
    }
}
