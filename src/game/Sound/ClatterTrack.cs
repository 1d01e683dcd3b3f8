using Tracklayer.Engine.Audio;

namespace Tracklayer.Game.Sound;

/// <summary>
/// The rail's clatter: one click for every sleeper the cart passes, each a little different in pitch and level, so
/// its rate is the sleepers' and a run of them never sounds like a loop.
/// </summary>
public sealed class ClatterTrack(SoundBank bank, Mixer mixer)
{
    // More than this in one frame is a jump (a scene's first frame, a track laid at once), not a ride.
    private const int MostPerFrame = 8;

    private int last = -1;

    /// <summary>Clicks for <paramref name="sleepers"/> sleepers passed this frame, louder with <paramref name="speedFraction"/> (0 to 1).</summary>
    public void Passed(int sleepers, float speedFraction)
    {
        if (sleepers <= 0 || sleepers > MostPerFrame)
        {
            return;
        }

        var random = mixer.Random;
        var loudness = 0.35f + (0.65f * Math.Clamp(speedFraction, 0f, 1f));
        for (var i = 0; i < sleepers; i++)
        {
            var patch = bank.Clatter[SoundBank.Pick(bank.Clatter.Length, ref last, random)];
            mixer.Play(patch with
            {
                Gain = patch.Gain * loudness * random.Range(0.8f, 1.1f),
                FilterStart = patch.FilterStart * random.Range(0.92f, 1.08f),

                // Sleepers passed in one frame are spread over it rather than struck together.
                Delay = i * 0.012f,
                PanStart = random.Range(-0.2f, 0.2f),
            });
        }
    }
}
