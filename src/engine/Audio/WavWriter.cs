/*
 * Streams interleaved float samples to disk as 16-bit WAV data. The constructor writes a header
 * with a zero size to reserve its place, Write converts and appends samples while counting bytes,
 * and Dispose goes back to write the header again with the real count.
 */
using System.Buffers.Binary;

namespace Tracklayer.Engine.Audio;

/// <summary>
/// Writes the mix as a 16-bit PCM stereo WAV at <see cref="Mixer.SampleRate"/>. The header's sizes are filled in on
/// <see cref="Dispose"/>; until then the file holds every frame written so far behind a header that claims none.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderSize = 44;

    private readonly FileStream file;
    /// <summary>
    /// Reused by each Write; holds 4096 samples of two bytes, and longer input goes out in several
    /// pieces.
    /// </summary>
    private readonly byte[] buffer = new byte[8192];
    private long dataBytes;
    private bool disposed;

    public WavWriter(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        // A root path has no parent folder to create.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Replaces an existing file, and lets others open it for reading while it is being
        // written.
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>
    /// A frame is two channels of two bytes each.
    /// </summary>
    public long FramesWritten => dataBytes / 4;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var at = 0;
        while (at < interleaved.Length)
        {
            var n = Math.Min(interleaved.Length - at, buffer.Length / 2);
            for (var i = 0; i < n; i++)
            {
                // Clamped first so that scaling stays within a short: 1 becomes 32767 and anything
                // below -1 becomes -32767.
                var v = Math.Clamp(interleaved[at + i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(2 * i), (short)MathF.Round(v * 32767f));
            }

            file.Write(buffer, 0, 2 * n);
            dataBytes += 2 * n;
            at += n;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // The header has a fixed length, so rewriting it at the start leaves the samples after it
        // untouched.
        file.Position = 0;
        WriteHeader(dataBytes);
        file.Dispose();
    }

    private void WriteHeader(long data)
    {
        const int channels = 2;
        const int bits = 16;
        Span<byte> h = stackalloc byte[HeaderSize];
        // Capped so that adding 36 below cannot overflow the 32-bit field.
        var size = (uint)Math.Min(uint.MaxValue - 36, data);
        "RIFF"u8.CopyTo(h);
        // RIFF counts what follows its first 8 bytes: the other 36 header bytes plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + size);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        // The format chunk is 16 bytes long, and format 1 means PCM.
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Mixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Mixer.SampleRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], size);
        file.Write(h);
    }
}
