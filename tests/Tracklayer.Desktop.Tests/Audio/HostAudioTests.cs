/*
 * Drives the host's audio headless with simulated key presses, checking what the mute key and the
 * mute option do to the mixer and to the stored setting. Two engines run one after the other on
 * the same in-memory store, so the second starts from what the first saved.
 */
using Tracklayer.Desktop.Audio;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop.Tests.Audio;

public sealed class HostAudioTests
{
    [Fact]
    public void M_toggles_the_stored_mute_and_the_mute_flag_silences_one_run_without_storing()
    {
        var store = new MemoryStore();
        using (var engine = new GameEngine(1, store))
        using (var audio = HostAudio.Start(engine, new HostOptions { Headless = true }, window: false))
        {
            var mixer = audio.Service.Mixer;
            Assert.False(mixer.Muted);
            Press(engine, audio, Key.M);
            Assert.True(mixer.Muted);
            Assert.Equal(1, store.GetInt(AudioService.MutedKey));

            // Held across frames it is one press, not one a frame.
            engine.Step(0.02f);
            audio.BeforeStep();
            Assert.True(mixer.Muted);
            // Press leaves the key down, so it has to be released before another press can count
            // as new.
            engine.Input.SetKey(Key.M, false);
            Press(engine, audio, Key.M);
            Assert.False(mixer.Muted);
            Assert.Equal(0, store.GetInt(AudioService.MutedKey));
        }

        // The store holds 0 by now, so the mute seen here comes from the option alone.
        using var next = new GameEngine(2, store);
        using var muted = HostAudio.Start(next, new HostOptions { Headless = true, Mute = true }, window: false);
        Assert.True(muted.Service.Mixer.Muted);
        Assert.Equal(0, store.GetInt(AudioService.MutedKey));

        // Nothing to hear and no file: no frames are rendered headless.
        next.Step(0.5f);
        Assert.Equal(0, muted.Service.Mixer.RenderedFrames);
    }

    /// <summary>
    /// The engine steps with the key down before the audio's BeforeStep runs, and the callers check
    /// the mixer after that.
    /// </summary>
    private static void Press(GameEngine engine, HostAudio audio, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Step(0.02f);
        audio.BeforeStep();
    }
}
