/*
 * Builds a PNG in memory: Encode drops alpha, filters each row against the one above, deflates all
 * rows into one zlib stream and wraps that in three chunks. Filter applies one predictor to a row
 * and returns its cost; Chunk frames data with its length and CRC. Calls share only the CRC table,
 * which is read and not changed after it is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tracklayer.PhotoGen;

/// <summary>
/// Writes RGB pictures as PNG, picking each row's filter by the smallest sum of residuals and compressing hard: ride
/// photos are committed to the repository, so bytes matter more than time here.
/// </summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes <paramref name="rgba"/> (top row first, 4 bytes a pixel) as an opaque RGB PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 3;
        // Stays all zero for the top row, as PNG defines the row above the picture.
        var previous = new byte[stride];
        var row = new byte[stride];
        var candidate = new byte[stride + 1];
        var best = new byte[stride + 1];
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since that flushes the last compressed bytes;
        // leaveOpen keeps raw usable afterwards.
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var from = ((y * width) + x) * 4;
                    row[(x * 3) + 0] = rgba[from + 0];
                    row[(x * 3) + 1] = rgba[from + 1];
                    row[(x * 3) + 2] = rgba[from + 2];
                }

                var bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    var score = Filter(filter, row, previous, candidate);
                    // Strictly less, so a tie keeps the lower filter number.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        (best, candidate) = (candidate, best);
                    }
                }

                zlib.Write(best);
                (previous, row) = (row, previous);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits a sample, then colour type 2 for RGB; the last three bytes stay 0: deflate,
        // standard filtering, no interlace.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static long Filter(byte filter, byte[] row, byte[] up, byte[] into)
    {
        into[0] = filter;
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            // Neighbours are the same colour channel one pixel back, hence 3 bytes; left of the
            // row they count as 0.
            int a = i >= 3 ? row[i - 3] : 0;
            int b = up[i];
            int c = i >= 3 ? up[i - 3] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // Wraps modulo 256, which a decoder undoes by adding: 5 - 10 is stored as 251 and
            // scores 5.
            var value = (byte)(row[i] - predicted);
            into[i + 1] = value;
            score += value < 128 ? value : 256 - value;
        }

        return score;
    }

    /// <summary>
    /// Picks the neighbour nearest a + b - c: for 10, 20, 12 that is 18, so b wins. Ties must go a,
    /// b, c, as decoders repeat this choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // Covers type and data but not the length; the inner call's state carries on into the
        // outer one, and the inversion comes once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division, low bit first.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
