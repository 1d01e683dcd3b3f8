/*
 * Checks how the audio service ties a mixer to a game engine, and how samples end up in a WAV
 * file. Stepping the engine drives the sound: each step moves the clock that paces rendering into
 * a sink and carries the time scale over to the mixer's pause. Volumes and mute go through a
 * key-value store that outlives the engines, so a later engine can load them back.
 */
using System.Buffers.Binary;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Audio;

public sealed class AudioServiceTests
{
    [Theory]
    [InlineData(1f / 60f, 600)]
    [InlineData(1f / 144f, 1000)]
    [InlineData(0.0173f, 777)]
    public void Paced_by_the_game_clock_it_renders_exactly_the_frames_the_steps_cover(float dt, int steps)
    {
        // At 48 kHz a step of 1/144 s covers 333.3 frames, so the fraction has to carry from step
        // to step; rounding each step alone would drift away from the total checked below.
        using var engine = new GameEngine(1);
        var sink = new Counter();
        AudioService.For(engine).PaceByGameClock(sink);
        double seconds = 0;
        for (var i = 0; i < steps; i++)
        {
            // A pause in the middle: the clock the sound follows is the unscaled one.
            engine.Time.TimeScale = i is > 100 and < 200 ? 0f : 1f;
            // Steps 101 to 199 run at time scale 0, yet their dt still counts towards the expected
            // frames.
            engine.Step(dt);
            seconds += dt;
        }

        Assert.Equal((long)Math.Round(seconds * Mixer.SampleRate), sink.Frames);
        Assert.Equal(sink.Frames, AudioService.For(engine).Mixer.RenderedFrames);
    }

    [Fact]
    public void The_pause_follows_the_time_scale_and_the_settings_keep_in_the_store()
    {
        var store = new MemoryStore();
        using (var engine = new GameEngine(1, store))
        {
            var service = AudioService.For(engine);
            engine.Time.TimeScale = 0f;
            // The pause is read after a step because changing the time scale is followed by the
            // mixer only once the engine has stepped.
            engine.Step(0.01f);
            Assert.True(service.Mixer.Paused);
            engine.Time.TimeScale = 1f;
            engine.Step(0.01f);
            Assert.False(service.Mixer.Paused);

            // A null bus addresses the master volume.
            service.SetVolume(null, 0.5f);
            service.SetVolume(AudioBus.Music, 0.25f);
            service.SetVolume(AudioBus.Effects, 2f);
            service.SetMuted(true);
        }

        // Volumes are stored as whole percentages held to 0 to 100: 0.25 becomes 25, and 2 becomes
        // 100. The read comes after the engine is disposed, so the values must have reached the
        // store by then.
        Assert.Equal(50, store.GetInt(AudioService.MasterKey));
        Assert.Equal(25, store.GetInt(AudioService.MusicKey));
        Assert.Equal(100, store.GetInt(AudioService.EffectsKey));
        Assert.Equal(1, store.GetInt(AudioService.MutedKey));

        // A damaged value is read within range; a missing one takes its default.
        store.SetInt(AudioService.AmbienceKey, -40);
        using var later = new GameEngine(2, store);
        var again = AudioService.For(later);
        again.LoadSettings(store);
        Assert.Equal(0.5f, again.Mixer.MasterVolume);
        Assert.Equal(0.25f, again.Mixer.GetVolume(AudioBus.Music));
        Assert.Equal(0f, again.Mixer.GetVolume(AudioBus.Ambience));
        Assert.True(again.Mixer.Muted);
        using var third = new GameEngine(3);
        var fresh = AudioService.For(third);
        fresh.LoadSettings(new MemoryStore());
        Assert.False(fresh.Mixer.Muted);
        Assert.Equal(1f, fresh.Mixer.MasterVolume);
    }

    [Fact]
    public void The_wav_file_is_48_khz_stereo_16_bit_with_its_sizes_filled_in()
    {
        // Only the path is made here, so the writer has to create the folder; the GUID keeps
        // parallel runs apart.
        var path = Path.Combine(Path.GetTempPath(), "tracklayer-wav-" + Guid.NewGuid().ToString("N"), "out.wav");
        try
        {
            using (var wav = new WavWriter(path))
            {
                wav.Write([0f, 0.5f, -0.5f, 1f]);
                wav.Write(new float[20000]);
                wav.Write([2f, -2f]);
            }

            // The writer must be disposed before this read, since the sizes in the header depend
            // on all that was written.
            var bytes = File.ReadAllBytes(path);
            // Two samples make a frame: 4, 20000 and 2 samples give 10003 frames, hence 44 + 40012
            // = 40056 bytes.
            var frames = 2 + 10000 + 1;
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(44 + (frames * 4), bytes.Length);
            Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
            Assert.Equal((uint)(frames * 4), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            short At(int sample) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * sample)));
            // Full scale is 32767, so 0.5 gives 16383.5, which rounds to 16384.
            Assert.Equal([0, 16384, -16384, 32767], [At(0), At(1), At(2), At(3)]);

            // Out of range is held at full scale, not wrapped round.
            Assert.Equal([32767, -32767], [At((2 * frames) - 2), At((2 * frames) - 1)]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    private sealed class Counter : IAudioSink
    {
        public long Frames { get; private set; }

        public void Write(ReadOnlySpan<float> interleaved) => Frames += interleaved.Length / 2;
    }
}
