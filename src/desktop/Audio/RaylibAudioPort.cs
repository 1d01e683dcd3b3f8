using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tracklayer.Engine.Audio;

namespace Tracklayer.Desktop.Audio;

/// <summary>The playback device through one Raylib audio stream: 48 kHz, 32-bit float, stereo.</summary>
internal sealed unsafe class RaylibAudioPort : IAudioStreamPort, IDisposable
{
    /// <summary>
    /// 2048 frames (43 ms) a sub-buffer, two of them: a frame of up to 43 ms (30 frames a second with room to spare)
    /// refills the stream before it runs dry, and a click is heard at most 85 ms after the press.
    /// </summary>
    public const int DefaultSubBufferFrames = 2048;

    private AudioStream stream;
    private bool disposed;

    private RaylibAudioPort(AudioStream stream, int subBufferFrames)
    {
        this.stream = stream;
        SubBufferFrames = subBufferFrames;
    }

    public int SubBufferFrames { get; }

    public bool NeedsData => Raylib.IsAudioStreamProcessed(stream);

    /// <summary>Opens the default device and a playing stream on it; null when there is no device.</summary>
    public static RaylibAudioPort? TryOpen(int subBufferFrames = DefaultSubBufferFrames)
    {
        // Raylib's own warning about a missing device is kept quiet, and so is alsa-lib's account of every card it looked
        // for: the host says it once, in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var quietAlsa = AlsaErrors.Silence();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(subBufferFrames);
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }

            Raylib.PlayAudioStream(stream);
            return new RaylibAudioPort(stream, subBufferFrames);
        }
        finally
        {
            if (quietAlsa)
            {
                AlsaErrors.Restore();
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public bool IsPlaying => Raylib.IsAudioStreamPlaying(stream);

    public void Push(ReadOnlySpan<float> interleaved)
    {
        fixed (float* data = interleaved)
        {
            Raylib.UpdateAudioStream(stream, data, interleaved.Length / 2);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>alsa-lib's error printer, swapped for one that says nothing while the device is looked for.</summary>
internal static unsafe partial class AlsaErrors
{
    /// <summary>True when alsa-lib is there and now prints nothing.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return SetHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Back to alsa-lib's own printer.</summary>
    public static void Restore() => _ = SetHandler(IntPtr.Zero);

    // The handler is variadic in C; the arguments past the format are never read, so a fixed signature serves.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(IntPtr handler);
}
