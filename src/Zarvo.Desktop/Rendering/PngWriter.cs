/*
 * Encodes a picture as the PNG signature and three chunks: header, compressed rows and end mark.
 * The path overload prepares the folder and file, then hands over to the stream overload, which
 * checks the size and filters the rows. WriteChunk frames each chunk with its length, type and
 * checksum, using a table built once and only read afterwards.
 */
using System.IO.Compression;

namespace Zarvo.Desktop.Rendering;

/// <summary>Writes RGBA pixels as a PNG file in managed code, so screenshots need no display.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Pixels are RGBA, 8 bits a channel, rows from the top.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(file, width, height, rgba);
    }

    /// <summary>
    /// Writes forward only and leaves the stream open for the caller. The length must match
    /// exactly: 2×3 pixels take 24 bytes.
    /// </summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}×{height} RGBA pixels");
        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> header = stackalloc byte[13];
        WriteBigEndian(header, (uint)width);
        WriteBigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filters
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        // Held in memory because a chunk's length comes before its data.
        using var compressed = new MemoryStream();
        // Must be disposed before the buffer is read, as that writes out the last block and the
        // zlib checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            // The extra byte in front names the row's filter.
            var row = new byte[stride + 1];
            var up = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * stride, stride);
                // The "up" filter shrinks flat skies and panels a lot and costs next to nothing.
                if (y == 0)
                {
                    // The first row has none above it to subtract, so it goes out unfiltered.
                    row[0] = 0;
                    src.CopyTo(row.AsSpan(1));
                    z.Write(row);
                    continue;
                }
                var prev = rgba.Slice((y - 1) * stride, stride);
                up[0] = 2;
                // Subtracts the raw row above, wrapping at 256: 10 under 250 gives 16, and a
                // reader gets back 250 + 16 = 266, which wraps to 10.
                for (var i = 0; i < stride; i++) up[i + 1] = (byte)(src[i] - prev[i]);
                z.Write(up);
            }
        }
        // The buffer may be longer than what was written, so it is cut to the length.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        WriteBigEndian(head, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        // The checksum covers the type and data but not the length. It starts as all ones and is
        // inverted only after both parts.
        var crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        WriteBigEndian(tail, crc);
        output.Write(tail);
    }

    private static void WriteBigEndian(Span<byte> to, uint v)
    {
        to[0] = (byte)(v >> 24);
        to[1] = (byte)(v >> 16);
        to[2] = (byte)(v >> 8);
        to[3] = (byte)v;
    }

    /// <summary>
    /// Takes and returns the running value without inverting it, so calls can be chained over
    /// separate spans.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Carries one byte value through eight bit steps, so Crc needs a single lookup per
            // byte. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
