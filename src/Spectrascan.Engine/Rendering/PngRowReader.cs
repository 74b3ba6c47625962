using System.Buffers.Binary;
using System.IO.Compression;

namespace Spectrascan.Engine;

/// <summary>
/// Reads an 8-bit RGB or RGBA PNG that is not interlaced (what the capture writes) one row at a time,
/// so a small copy of a 2550 × 3300 capture is made without holding the whole picture in memory.
/// Other kinds of PNG are left to the general decoder.
/// </summary>
public sealed class PngRowReader : IDisposable
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private const string EndsEarly = "the picture's data ends early";

    private readonly ZLibStream _inflate;
    private byte[] _row, _prior;
    private int _rowsRead;

    public int Width { get; }
    public int Height { get; }
    /// <summary>3 for RGB, 4 for RGBA.</summary>
    public int Channels { get; }

    private PngRowReader(Stream file, int width, int height, int channels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        _row = new byte[width * channels];
        _prior = new byte[width * channels];
        _inflate = new ZLibStream(new DataChunks(file), CompressionMode.Decompress);
    }

    /// <summary>
    /// A reader positioned at the first row, or null when the file is a PNG this reader leaves to the
    /// general decoder (or no PNG at all). Throws <see cref="InvalidDataException"/> on a damaged header.
    /// </summary>
    public static PngRowReader? Open(Stream file, long maxPixels, int maxWidth = int.MaxValue)
    {
        Span<byte> head = stackalloc byte[8 + 8 + 13 + 4];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        if (!head[..8].SequenceEqual(Signature)) return null;
        if (BinaryPrimitives.ReadInt32BigEndian(head[8..]) != 13 || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("the picture's header is damaged");
        var ihdr = head.Slice(16, 13);
        int width = BinaryPrimitives.ReadInt32BigEndian(ihdr), height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        byte depth = ihdr[8], colour = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
        if (width <= 0 || height <= 0 || (long)width * height > maxPixels || width > maxWidth)
            throw new InvalidDataException($"a picture of {width} × {height} pixels is out of range");
        if (depth != 8 || colour is not (2 or 6) || compression != 0 || filter != 0 || interlace != 0) return null;
        return new PngRowReader(file, width, height, colour == 2 ? 3 : 4);
    }

    /// <summary>The next row, top first, unfiltered (valid until the next call).</summary>
    public ReadOnlySpan<byte> ReadRow()
    {
        if (_rowsRead >= Height) throw new InvalidOperationException("every row has been read");
        (_row, _prior) = (_prior, _row);
        int filter;
        try
        {
            filter = _inflate.ReadByte();
            if (filter < 0) throw new InvalidDataException(EndsEarly);
            _inflate.ReadExactly(_row);
        }
        catch (InvalidDataException ex) when (ex.Message != EndsEarly)
        {
            // The inflater's own words speak of an archive entry ("... compressed using an unsupported compression method").
            throw new InvalidDataException("the picture's compressed data is damaged", ex);
        }
        Unfilter(filter, _row, _prior, Channels);
        _rowsRead++;
        return _row;
    }

    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"a row has the unknown filter {filter}");
        }
    }

    public void Dispose() => _inflate.Dispose();

    /// <summary>The data of the picture's IDAT chunks, one after the other, as one stream (chunks before them are skipped).</summary>
    private sealed class DataChunks(Stream file) : Stream
    {
        private long _left;
        private bool _started, _ended;
        private readonly byte[] _chunkHead = new byte[8];

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty) return 0;
            while (_left == 0)
            {
                if (_ended || !NextChunk()) return 0;
            }
            int n = file.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (n == 0) throw new InvalidDataException(EndsEarly);
            _left -= n;
            if (_left == 0) Skip(4); // the chunk's CRC (the compressed data carries its own checksum)
            return n;
        }

        /// <summary>Moves to the next IDAT chunk; false at the first other chunk after the data.</summary>
        private bool NextChunk()
        {
            while (true)
            {
                file.ReadExactly(_chunkHead);
                long length = BinaryPrimitives.ReadUInt32BigEndian(_chunkHead);
                if (length > int.MaxValue) throw new InvalidDataException("a chunk of the picture is damaged");
                bool data = _chunkHead.AsSpan(4, 4).SequenceEqual("IDAT"u8);
                if (data)
                {
                    _started = true;
                    _left = length;
                    if (length == 0) Skip(4);
                    else return true;
                    continue;
                }
                if (_started || _chunkHead.AsSpan(4, 4).SequenceEqual("IEND"u8))
                {
                    _ended = true;
                    return false;
                }
                Skip(length + 4);
            }
        }

        private void Skip(long n)
        {
            if (file.CanSeek) { file.Seek(n, SeekOrigin.Current); return; }
            Span<byte> sink = stackalloc byte[512];
            while (n > 0)
            {
                int k = file.Read(sink[..(int)Math.Min(sink.Length, n)]);
                if (k == 0) throw new InvalidDataException(EndsEarly);
                n -= k;
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
