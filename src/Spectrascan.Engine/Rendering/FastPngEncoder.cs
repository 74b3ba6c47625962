using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Spectrascan.Engine;

/// <summary>
/// A fast encoder for 8-bit RGB PNG files, made for the capture (2550 × 3300 on the main thread).
/// The rows are cut into stripes that are filtered (Up: each byte minus the one above it) and
/// deflated in parallel (zlib level 2, the default strategy); each stripe but the last ends on a byte
/// boundary with a sync flush, so the stripes join into one valid zlib stream whose Adler-32 is
/// combined from the stripes'. The same pass over the rows drops the alpha channel and, for render
/// targets read bottom-up, turns the picture upright. On rendered frames (smooth rooms, see-through
/// figures) and on noisy camera pictures alike, Up with level 2 gives files well under a general
/// encoder's default, where Sub with the run-length strategy was larger than it on rendered frames.
/// </summary>
public sealed class FastPngEncoder : IPngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private const uint AdlerMod = 65521;
    /// <summary>zlib's level 2: the first level with dynamic codes and real matching (level 1 keeps to fixed codes).</summary>
    private const int Level = 2;

    private readonly int _stripes;
    private readonly int _parallelism;

    // Twice as many stripes as cores: a core that the game or another program holds up delays one small stripe, not an eighth of the picture.
    // Beside a running game the encoder is given fewer threads than stripes (parallelism), so it leaves the frame's drawing its cores.
    public FastPngEncoder(int stripes = 0, int parallelism = 0)
    {
        _stripes = stripes > 0 ? stripes : Math.Clamp(Environment.ProcessorCount * 2, 1, 48);
        _parallelism = parallelism > 0 ? parallelism : _stripes;
    }

    public byte[] EncodeRgb(RgbaImage image) => Encode(image.Pixels, image.Width, image.Height, bottomUp: false);

    public byte[] EncodeRgb(CapturePixels picture) => Encode(picture.Pixels, picture.Width, picture.Height, picture.BottomUp, CapturePixels.BytesPerPixel);

    /// <summary>Encodes RGBA rows (top row first, or bottom row first when <paramref name="bottomUp"/>) as an RGB PNG.</summary>
    public byte[] Encode(byte[] rgba, int width, int height, bool bottomUp) => Encode(rgba, width, height, bottomUp, 4);

    /// <summary>
    /// Encodes rows of RGBA (<paramref name="channels"/> 4, alpha dropped) or RGB (3) pixels as an RGB
    /// PNG: the same picture gives the same bytes either way.
    /// </summary>
    public byte[] Encode(byte[] pixels, int width, int height, bool bottomUp, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "RGB or RGBA pixels");
        if (pixels.Length < (long)width * height * channels) throw new ArgumentException("not enough pixels for the size given", nameof(pixels));

        int stripes = Math.Min(_stripes, height);
        var parts = new (byte[] data, int length, uint adler, long rawLength)[stripes];
        // The stripes' output buffers are kept for the next picture: one encode at a time reuses them,
        // one that overlaps it makes its own.
        var kept = Interlocked.Exchange(ref _kept, null);
        var buffers = kept != null && kept.Length == stripes ? kept : new GrowingBuffer[stripes];
        Parallel.For(0, stripes, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(stripes, _parallelism) }, s =>
        {
            int y0 = (int)((long)height * s / stripes), y1 = (int)((long)height * (s + 1) / stripes);
            buffers[s] ??= new GrowingBuffer();
            parts[s] = DeflateStripe(pixels, width, height, channels, y0, y1, bottomUp, last: s == stripes - 1, buffers[s]);
        });

        uint adler = 1;
        long total = 0;
        foreach (var p in parts)
        {
            adler = total == 0 ? p.adler : CombineAdler(adler, p.adler, p.rawLength);
            total += p.rawLength;
        }

        int idatLength = 2 + parts.Sum(p => p.length) + 4;
        var png = new byte[Signature.Length + (12 + 13) + (12 + idatLength) + 12];
        int o = 0;
        Signature.CopyTo(png, 0);
        o += Signature.Length;

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // colour type: RGB
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        o = WriteChunk(png, o, "IHDR"u8, ihdr);

        // IDAT: length, type, zlib header, the stripes, Adler-32, then the CRC over type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(o), idatLength);
        int typeAt = o + 4;
        "IDAT"u8.CopyTo(png.AsSpan(typeAt));
        int d = typeAt + 4;
        png[d++] = 0x78; png[d++] = 0x01;
        foreach (var p in parts)
        {
            Buffer.BlockCopy(p.data, 0, png, d, p.length);
            d += p.length;
        }
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(d), adler);
        d += 4;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(d), Crc32.HashToUInt32(png.AsSpan(typeAt, 4 + idatLength)));
        o = d + 4;

        o = WriteChunk(png, o, "IEND"u8, []);
        Volatile.Write(ref _kept, buffers);
        return o == png.Length ? png : png[..o];
    }

    private GrowingBuffer[]? _kept;

    /// <summary>A stream over a byte array kept between pictures, grown when a stripe needs more.</summary>
    private sealed class GrowingBuffer : Stream
    {
        private byte[] _data = [];
        private int _length;

        public byte[] Data => _data;
        public void Reset(int capacity)
        {
            _length = 0;
            if (_data.Length < capacity) _data = new byte[capacity];
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_length + buffer.Length > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + buffer.Length));
            buffer.CopyTo(_data.AsSpan(_length));
            _length += buffer.Length;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static (byte[] data, int length, uint adler, long rawLength) DeflateStripe(byte[] pixels, int width, int height, int channels, int y0, int y1, bool bottomUp, bool last,
        GrowingBuffer output)
    {
        int rowBytes = 1 + width * 3;
        var row = new byte[rowBytes + Vector128<byte>.Count]; // room for the last vector's spare bytes
        // A capture's rows deflate to about an eighth of their size: room for a sixth at first (about
        // 4 MB for 2550 × 3300, kept between captures); a stripe that needs more grows its buffer.
        output.Reset((y1 - y0) * rowBytes / 6 + 64);
        var options = new ZLibCompressionOptions { CompressionLevel = Level, CompressionStrategy = ZLibCompressionStrategy.Default };
        var adler = new Adler32();
        long raw = 0;
        int flushedLength;
        var deflate = new DeflateStream(output, options, leaveOpen: true);
        try
        {
            for (int y = y0; y < y1; y++)
            {
                int srcRow = bottomUp ? height - 1 - y : y, stride = width * channels;
                var above = y == 0 ? ReadOnlySpan<byte>.Empty : pixels.AsSpan((bottomUp ? srcRow + 1 : srcRow - 1) * stride, stride);
                if (channels == 4) FilterUpRow(pixels.AsSpan(srcRow * stride, stride), above, row);
                else FilterUpRgbRow(pixels.AsSpan(srcRow * stride, stride), above, row);
                deflate.Write(row, 0, rowBytes);
                adler.Append(row.AsSpan(0, rowBytes));
                raw += rowBytes;
            }
            // A sync flush ends the stripe on a byte boundary, with the final-block bit unset.
            deflate.Flush();
            flushedLength = (int)output.Length;
        }
        finally
        {
            deflate.Dispose(); // adds an empty final block, kept only for the last stripe
        }
        int length = last ? (int)output.Length : flushedLength;
        return (output.Data, length, adler.GetCurrentHashAsUInt32(), raw);
    }

    // Four RGBA pixels (16 bytes) to their twelve RGB bytes; the last four lanes are spare.
    private static readonly Vector128<byte> DropAlpha = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);

    /// <summary>
    /// Filter type 2 (Up) over one row, dropping alpha: each byte minus the same byte of the row above
    /// (none for the first row). Four pixels at a time; <paramref name="dst"/> has a vector's room to spare.
    /// </summary>
    private static void FilterUpRow(ReadOnlySpan<byte> src, ReadOnlySpan<byte> above, Span<byte> dst)
    {
        dst[0] = 2;
        int i = 0, o = 1;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        if (above.IsEmpty)
        {
            for (; i + 16 <= src.Length; i += 16, o += 12)
                Vector128.Shuffle(Vector128.LoadUnsafe(ref s, (nuint)i), DropAlpha).StoreUnsafe(ref d, (nuint)o);
            for (; i < src.Length; i += 4, o += 3)
            {
                dst[o] = src[i];
                dst[o + 1] = src[i + 1];
                dst[o + 2] = src[i + 2];
            }
            return;
        }
        ref byte a = ref MemoryMarshal.GetReference(above);
        for (; i + 16 <= src.Length; i += 16, o += 12)
        {
            var diff = Vector128.LoadUnsafe(ref s, (nuint)i) - Vector128.LoadUnsafe(ref a, (nuint)i);
            Vector128.Shuffle(diff, DropAlpha).StoreUnsafe(ref d, (nuint)o);
        }
        for (; i < src.Length; i += 4, o += 3)
        {
            dst[o] = (byte)(src[i] - above[i]);
            dst[o + 1] = (byte)(src[i + 1] - above[i + 1]);
            dst[o + 2] = (byte)(src[i + 2] - above[i + 2]);
        }
    }

    /// <summary>Filter type 2 (Up) over one RGB row: each byte minus the same byte of the row above (none for the first row).</summary>
    private static void FilterUpRgbRow(ReadOnlySpan<byte> src, ReadOnlySpan<byte> above, Span<byte> dst)
    {
        dst[0] = 2;
        var to = dst.Slice(1, src.Length);
        if (above.IsEmpty)
        {
            src.CopyTo(to);
            return;
        }
        int i = 0;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte a = ref MemoryMarshal.GetReference(above);
        ref byte d = ref MemoryMarshal.GetReference(to);
        for (; i + 16 <= src.Length; i += 16)
            (Vector128.LoadUnsafe(ref s, (nuint)i) - Vector128.LoadUnsafe(ref a, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
        for (; i < src.Length; i++) to[i] = (byte)(src[i] - above[i]);
    }

    /// <summary>Adler-32 of two pieces joined, from each piece's checksum and the second's length.</summary>
    internal static uint CombineAdler(uint adler1, uint adler2, long length2)
    {
        ulong a1 = adler1 & 0xFFFF, b1 = adler1 >> 16;
        ulong a2 = adler2 & 0xFFFF, b2 = adler2 >> 16;
        ulong rem = (ulong)(length2 % AdlerMod);
        ulong a = (a1 + a2 + AdlerMod - 1) % AdlerMod;
        ulong b = (b1 + b2 + rem * ((a1 + AdlerMod - 1) % AdlerMod)) % AdlerMod;
        return (uint)((b << 16) | a);
    }

    private static int WriteChunk(byte[] png, int o, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(o), data.Length);
        type.CopyTo(png.AsSpan(o + 4));
        data.CopyTo(png.AsSpan(o + 8));
        uint crc = Crc32.HashToUInt32(png.AsSpan(o + 4, 4 + data.Length));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(o + 8 + data.Length), crc);
        return o + 12 + data.Length;
    }

    /// <summary>The first full-size encode is several times slower than the next: run a small one at load time.</summary>
    public void Warm()
    {
        var px = new byte[64 * 64 * 4];
        Encode(px, 64, 64, bottomUp: false);
    }
}
