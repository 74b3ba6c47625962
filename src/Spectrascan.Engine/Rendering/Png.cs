/*
 * Builds a PNG file in memory from RGBA pixels. The rows are compressed into a buffer first,
 * because a chunk states its length ahead of its data; the signature and chunks are then written
 * around that buffer. The checksum table is the state shared between calls, and it is only read
 * once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Spectrascan.Engine;

/// <summary>
/// Writes 8-bit RGBA PNG files, alpha kept (the app's icons). Captures and other opaque pictures go
/// through <see cref="FastPngEncoder"/>.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes RGBA pixels (top row first) as an RGBA PNG, alpha kept (icons, pictures with see-through parts).</summary>
    public static byte[] EncodeRgba(RgbaImage image)
    {
        int w = image.Width, h = image.Height;
        using var raw = new MemoryStream();
        // Disposing the compressor before Wrap runs writes out its last block and checksum;
        // leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + w * 4];
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered,
                // hence the row's extra byte.
                row[0] = 0;
                image.Pixels.AsSpan(y * w * 4, w * 4).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        return Wrap(w, h, colourType: 6, raw);
    }

    /// <summary>The PNG file around compressed rows: signature, header (8 bits a sample), data, end.</summary>
    private static byte[] Wrap(int w, int h, byte colourType, MemoryStream compressed)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; ihdr[9] = colourType; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR", ihdr);
        // GetBuffer avoids a copy but can be longer than what was written, so it is cut to Length.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    internal static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers the type and the data but not the length, so it starts at head[4..] and
        // carries on through the data.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // makes entry 128 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value without the final inversion, so that calls can be chained.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
