/*
 * Checks which haptic pattern each Vibrations method plays and how the on/off switch silences
 * them. A recording haptics service is installed on the test's engine in place of a real one, and
 * the tests read back what it was asked to play. The static Vibrations methods act on the current
 * engine, so each test makes its engine current first.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Haptics;
using Tracklayer.Game.Feedback;

namespace Tracklayer.Game.Tests.Feedback;

public sealed class VibrationsTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly RecordingHaptics haptics;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty recording
    /// and a switch nobody has touched.
    /// </summary>
    public VibrationsTests()
    {
        haptics = new RecordingHaptics(engine);
        HapticsService.Use(engine, haptics);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// SoftVibration and SelectionVibration share the Selection pattern, so eight methods map to
    /// seven patterns.
    /// </summary>
    public static TheoryData<Action, HapticPattern> Pulses => new()
    {
        { Vibrations.LightVibration, HapticPattern.LightImpact },
        { Vibrations.MediumVibration, HapticPattern.MediumImpact },
        { Vibrations.HeavyVibration, HapticPattern.HeavyImpact },
        { Vibrations.SoftVibration, HapticPattern.Selection },
        { Vibrations.FailureVibration, HapticPattern.Failure },
        { Vibrations.SelectionVibration, HapticPattern.Selection },
        { Vibrations.SuccessVibration, HapticPattern.Success },
        { Vibrations.WarningVibration, HapticPattern.Warning },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void Each_pulse_plays_its_pattern_and_nothing_while_switched_off(Action pulse, HapticPattern pattern)
    {
        using var current = engine.MakeCurrent();
        pulse();
        Assert.Equal([pattern], haptics.Played.Select(p => p.Pattern));
        Vibrations.canVibrate = false;
        pulse();
        // Still one entry: the second pulse, sent with the switch off, added nothing.
        Assert.Single(haptics.Played);
    }

    [Fact]
    public void Switching_plays_through_the_old_switch()
    {
        using var current = engine.MakeCurrent();
        Vibrations.SetHapticsActive(false);
        Vibrations.LightVibration();
        Vibrations.SetHapticsActive(true);
        Vibrations.SetHapticsActive(true);
        // Each call plays its pattern under the switch as it stood before the call. Switching off
        // is heard as Warning, the light pulse is silent, the first switch on is silent because
        // the switch was still off, and the second plays Success.
        Assert.Equal([HapticPattern.Warning, HapticPattern.Success], haptics.Played.Select(p => p.Pattern));
    }
}
