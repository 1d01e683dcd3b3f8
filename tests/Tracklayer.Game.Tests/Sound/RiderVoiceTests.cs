using Tracklayer.Engine.Audio;
using Tracklayer.Game.Riders;
using Tracklayer.Game.Sound;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Sound;

/// <summary>Two rides alike but for the riders' mood: what the sick ones add over the bored ones is their own voices.</summary>
public sealed class RiderVoiceTests
{
    [Fact]
    public void Sick_riders_groan_splat_at_each_vomit_and_sigh_once_when_they_faint_then_fall_quiet()
    {
        using var calm = Heard(sick: false, out var calmRiders);
        using var ill = Heard(sick: true, out var illRiders);
        var calmMixer = AudioService.For(calm.Engine).Mixer;
        var illMixer = AudioService.For(ill.Engine).Mixer;

        var extra = new List<long>();
        for (var second = 0; second < 6; second++)
        {
            calm.StepSeconds(1f);
            ill.StepSeconds(1f);
            extra.Add(illMixer.VoicesStarted - calmMixer.VoicesStarted);
        }

        Assert.All(calmRiders, r => Assert.Equal(0, r.pukeCount));
        Assert.All(illRiders, r => Assert.True(r.fainted));

        // Each rider: two splats and a sigh; and a few groans, one voice for the sick group every second or two.
        Assert.InRange(extra[^1] - (3 * illRiders.Count), 1, 4);

        // Fainted riders make no sound: once all are out, the count stands still.
        Assert.Equal(extra[^2], extra[^1]);
    }

    private static TestRide Heard(bool sick, out List<Rider> riders)
    {
        var ride = new TestRide(seed: 4);
        AudioService.For(ride.Engine).PaceByGameClock(new NullAudioSink());
        var sound = ride.Engine.CreateObject("RideSound").AddComponent<RideSound>();
        sound.coaster = ride.Coaster;
        ride.Start();
        if (sick)
        {
            // Steering raises the mood: at once past the riders' sickness threshold.
            ride.Coaster.scoreGainRate = 1000f;
        }
        else
        {
            // Bored riders, neither cheering nor sick: their ride is heard only in its wind and clatter.
            ride.Coaster.scoreGainRate = 0f;
            ride.Coaster.score = 0.1f * ride.Coaster.maxScore;
        }

        ride.Push(new System.Numerics.Vector2(0.3f, 0f));
        riders = ride.Coaster.riders;
        Assert.NotEmpty(riders);
        return ride;
    }
}
