/*
 * Write produces a PNG as its signature followed by three chunks: IHDR, one IDAT with the whole
 * compressed image, and IEND. Chunk frames each with its length, type and checksum. The image is
 * compressed in memory first because the length stands before the data.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyvar.Desktop;

/// <summary>Writes 8-bit RGB PNG files (the screenshot option).</summary>
public static class PngWriter
{
    static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>RGBA pixels, rows from the top; alpha is dropped.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        file.Write(stackalloc byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> ihdr = stackalloc byte[13];
        // PNG integers are big-endian. Bytes 10 to 12 stay 0: deflate, standard filtering, no
        // interlacing.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // colour type: RGB
        Chunk(file, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // Must be closed before raw is read, since closing writes the last block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 3];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0; // no filter
                var src = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0; x < width; x++)
                {
                    row[1 + x * 3] = src[x * 4];
                    row[2 + x * 3] = src[x * 4 + 1];
                    row[3 + x * 3] = src[x * 4 + 2];
                }
                z.Write(row);
            }
        }
        // The buffer can be longer than what was written, so it is cut to Length.
        Chunk(file, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data, not the length.
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
