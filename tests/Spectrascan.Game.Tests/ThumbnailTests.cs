/*
 * Checks the path from a PNG file to a small kept copy: reading rows, shrinking them, and storing
 * and reloading the result. Noise makes repeatable pixels and Png encodes them with chosen row
 * filters, so the row reader can be compared with the general decoder and BoxShrink with a
 * whole-picture shrink. The cache tests write such files to disk, call Load to make the copy, and
 * only then TryLoadKept to read it back. They also damage kept files, and check that released
 * pixel arrays are used again without mixing pictures.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

/// <summary>The small copies of the catalogue's pictures: read row by row, shrunk, kept and read back.</summary>
public class ThumbnailTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each one its own
    /// folder and no kept copies leak between them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spectrascan-thumbs-" + Guid.NewGuid().ToString("N"));

    public ThumbnailTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(_folder, recursive: true); } catch { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A slope with a jitter of up to 20 either way, the same for the same seed. At x = 1, y = 2, c
    /// = 1 the base is 7 + 6 + 40 = 53, so the byte lies between 33 and 73; sums beyond a byte are
    /// clamped.
    /// </summary>
    private static byte[] Noise(int w, int h, int channels, int seed)
    {
        var r = new Random(seed);
        var px = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    px[(y * w + x) * channels + c] = (byte)Math.Clamp(x * 7 + y * 3 + c * 40 + r.Next(-20, 21), 0, 255);
        return px;
    }

    /// <summary>
    /// A PNG written here with a chosen filter for each row (0 to 4, in turn from <paramref name="firstFilter"/>),
    /// its data split over several IDAT chunks, with a text chunk before them.
    /// </summary>
    private static byte[] Png(byte[] px, int w, int h, int channels, int firstFilter, int chunkSize = 997)
    {
        int bpp = channels, rowBytes = w * channels;
        var raw = new MemoryStream();
        // Stays zero for the first row, as PNG filtering treats the row above the picture as
        // zeros.
        var prior = new byte[rowBytes];
        for (int y = 0; y < h; y++)
        {
            var row = px.AsSpan(y * rowBytes, rowBytes);
            int filter = (firstFilter + y) % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < rowBytes; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; those outside the picture count as 0.
                int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The difference wraps to a byte, and the decoder's addition wraps it back: 5 - 10
                // is stored as 251, and 251 + 10 gives 5 again.
                raw.WriteByte((byte)(row[i] - predictor));
            }
            // Filters predict from the unfiltered bytes, so the row itself is kept and not what
            // was written.
            row.CopyTo(prior);
        }
        var z = new MemoryStream();
        // The stream must be closed before z is read, because closing writes the last compressed
        // block and the checksum.
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(deflate);
        var data = z.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a channel, then colour type 2 for RGB or 6 for RGBA. The three bytes left at
        // zero mean standard compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 3 ? 2 : 6);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "tEXt", "Comment\0written by a test"u8.ToArray());
        for (int o = 0; o < data.Length; o += chunkSize) Chunk(png, "IDAT", data.AsSpan(o, Math.Min(chunkSize, data.Length - o)).ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers the type and the data; both are
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.HashToUInt32(typed));
        s.Write(n);
    }

    [Theory]
    [InlineData(3, 0, 17, 9)]
    [InlineData(3, 2, 64, 31)]
    [InlineData(4, 1, 23, 40)]
    [InlineData(4, 3, 1, 1)]
    [InlineData(3, 4, 5, 77)]
    public void Rows_read_one_at_a_time_match_the_general_decoder_for_every_filter(int channels, int firstFilter, int w, int h)
    {
        var png = Png(Noise(w, h, channels, w * h), w, h, channels, firstFilter);
        var reference = LoaderGeneric.Decode(png).Pixels!;
        using var reader = PngRowReader.Open(new MemoryStream(png), LoaderGeneric.MaxPixels)!;
        Assert.Equal((w, h, channels), (reader.Width, reader.Height, reader.Channels));
        for (int y = 0; y < h; y++)
        {
            var row = reader.ReadRow().ToArray();
            // The general decoder gives four bytes a pixel whatever the file holds, but the row
            // has only the file's own channels, hence the two strides. Alpha is compared only when
            // there are four.
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    Assert.Equal(reference[(y * w + x) * 4 + c], row[x * channels + c]);
        }
    }

    [Fact]
    public void The_captures_own_files_read_the_same_row_by_row()
    {
        const int w = 300, h = 170;
        var rgba = Noise(w, h, 4, 5);
        // The 170 rows do not divide evenly among 7 stripes, so stripes of unequal height are
        // covered.
        var png = new FastPngEncoder(stripes: 7).Encode(rgba, w, h, bottomUp: true);
        using var reader = PngRowReader.Open(new MemoryStream(png), LoaderGeneric.MaxPixels)!;
        for (int y = 0; y < h; y++)
        {
            var row = reader.ReadRow().ToArray();
            // The source starts with the bottom row and the file with the top one, so y = 0 is
            // checked against source row 169. The file's rows hold three bytes a pixel, so alpha
            // is not compared.
            int src = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
                Assert.Equal(rgba.AsSpan(src + x * 4, 3).ToArray(), row.AsSpan(x * 3, 3).ToArray());
        }
    }

    [Theory]
    [InlineData(2550, 3300)]
    [InlineData(641, 480)]
    [InlineData(321, 2)]
    [InlineData(320, 50)]
    [InlineData(90, 120)]
    public void Shrinking_row_by_row_gives_the_same_copy_as_shrinking_the_whole_picture(int w, int h)
    {
        var rgba = Noise(w, h, 4, w + h);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var whole = ThumbnailCache.Downscale(new Texture(w, h, rgba), ThumbnailCache.Width);
        var shrink = new BoxShrink(w, h, 4, ThumbnailCache.Width);
        // The rows go in from the top, all h of them, before Result is read.
        for (int y = 0; y < h; y++) shrink.Add(rgba.AsSpan(y * w * 4, w * 4));
        var rows = shrink.Result;
        Assert.Equal((whole.Width, whole.Height), (rows.Width, rows.Height));
        Assert.True(rows.Width <= ThumbnailCache.Width);
        Assert.Equal(whole.Pixels, rows.Pixels);
    }

    [Fact]
    public void Other_kinds_of_png_are_left_to_the_general_decoder_and_damaged_ones_are_refused()
    {
        // An 8-bit grey picture: not read row by row, but still made into a copy.
        var grey = Png(Noise(400, 10, 3, 1), 400, 10, 3, 0);
        // Byte 25 of the file: 8 of signature, 8 of chunk length and type, then 9 into the header
        // data.
        grey[8 + 8 + 9] = 0; // colour type 0 (grey); the CRC no longer matches, which the general decoder ignores
        Assert.Null(PngRowReader.Open(new MemoryStream(grey), LoaderGeneric.MaxPixels));
        Assert.Null(PngRowReader.Open(new MemoryStream("GIF89a and more bytes than a header"u8.ToArray()), LoaderGeneric.MaxPixels));

        var huge = Png(Noise(4, 4, 3, 1), 4, 4, 3, 0);
        // Width and height sit at bytes 16 and 20. Their product, 10,000,000,000, does not fit in
        // a 32-bit int, and Open must refuse it before any row is read.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        Assert.Throws<InvalidDataException>(() => PngRowReader.Open(new MemoryStream(huge), LoaderGeneric.MaxPixels));

        var good = Png(Noise(500, 300, 3, 2), 500, 300, 3, 1);
        string cut = Path.Combine(_folder, "1.1.png");
        // The half that is left still has the header, so the picture opens as a PNG but its data
        // runs out. Load must log that and return null, leaving no partial copy behind.
        File.WriteAllBytes(cut, good[..(good.Length / 2)]);
        var log = new Log();
        var cache = new ThumbnailCache(Path.Combine(_folder, "thumbs"), log);
        Assert.Null(cache.Load(cut));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[Thumbnails] Could not read the picture " + cut));
        Assert.False(Directory.Exists(cache.Folder) && Directory.EnumerateFiles(cache.Folder).Any());
    }

    [Fact]
    public void A_kept_copy_reads_back_as_made_and_a_damaged_one_is_made_again()
    {
        string picture = Path.Combine(_folder, "2.1.png");
        File.WriteAllBytes(picture, Png(Noise(700, 900, 3, 3), 700, 900, 3, 2));
        var log = new Log();
        var cache = new ThumbnailCache(Path.Combine(_folder, "thumbs"), log);
        var made = cache.Load(picture)!;
        Assert.True(cache.TryLoadKept(picture, out var kept));
        Assert.Equal(made.Pixels, kept!.Pixels);
        // 900 * 320 / 700 is 411.4, which gives a height of 411.
        Assert.Equal((320, 411), (kept.Width, kept.Height));

        string file = Directory.GetFiles(cache.Folder).Single();
        var bytes = File.ReadAllBytes(file);
        // The XOR is sure to change the byte but leaves the file's length alone, so the checksum
        // has to catch it.
        bytes[100] ^= 0x55;
        File.WriteAllBytes(file, bytes);
        Assert.False(cache.TryLoadKept(picture, out _));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is damaged (its checksum does not match)"));
        Assert.Equal(made.Pixels, cache.Load(picture)!.Pixels);
        Assert.True(cache.TryLoadKept(picture, out _));

        // The cut comes before the byte changed above, so here only the missing length is wrong.
        File.WriteAllBytes(file, bytes[..50]);
        Assert.False(cache.TryLoadKept(picture, out _));
    }

    [Fact]
    public void Kept_copies_of_different_sizes_read_one_after_another_each_give_their_own_pixels()
    {
        var log = new Log();
        var cache = new ThumbnailCache(Path.Combine(_folder, "thumbs"), log);
        string tall = Path.Combine(_folder, "3.1.png"), wide = Path.Combine(_folder, "4.1.png");
        // The copies differ in height as well as content, so bytes left from the larger one would
        // show in the smaller.
        File.WriteAllBytes(tall, Png(Noise(500, 900, 3, 4), 500, 900, 3, 1));
        File.WriteAllBytes(wide, Png(Noise(640, 100, 3, 5), 640, 100, 3, 2));
        var tallMade = cache.Load(tall)!;
        var wideMade = cache.Load(wide)!;
        // The larger one first, then the smaller, then the larger again (the reading buffer is used again).
        foreach (var (path, made) in new[] { (tall, tallMade), (wide, wideMade), (tall, tallMade) })
        {
            Assert.True(cache.TryLoadKept(path, out var kept));
            Assert.Equal((made.Width, made.Height), (kept!.Width, kept.Height));
            Assert.Equal(made.Pixels, kept.Pixels);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_released_copys_pixels_serve_the_next_copy_read_of_its_size_and_the_copy_read_is_its_own()
    {
        var cache = new ThumbnailCache(Path.Combine(_folder, "thumbs"), new Log());
        string a = Path.Combine(_folder, "5.1.png"), b = Path.Combine(_folder, "6.1.png"), c = Path.Combine(_folder, "7.1.png");
        File.WriteAllBytes(a, Png(Noise(640, 828, 3, 6), 640, 828, 3, 0));
        File.WriteAllBytes(b, Png(Noise(640, 828, 3, 7), 640, 828, 3, 1));
        File.WriteAllBytes(c, Png(Noise(640, 100, 3, 8), 640, 100, 3, 2));
        // Copied out, because the cache may later read another picture into a released array.
        var expectedB = cache.Load(b)!.Pixels!.ToArray();
        var expectedC = cache.Load(c)!.Pixels!.ToArray();
        cache.Load(a);
        Assert.True(cache.TryLoadKept(a, out var shown));
        var itsPixels = shown!.Pixels!;
        cache.Release(shown);
        Assert.True(shown.IsReleased);
        // Another size does not take them (and they are not kept for it either).
        Assert.True(cache.TryLoadKept(c, out var other));
        Assert.NotSame(itsPixels, other!.Pixels);
        Assert.Equal(expectedC, other.Pixels);
        cache.Release(other);
        Assert.True(cache.TryLoadKept(a, out var again));
        // Taken before Release and not assumed to be itsPixels, since the copy of another size was
        // read in between.
        var againPixels = again!.Pixels!;
        cache.Release(again);
        // The same size: the next copy is read into them, and holds its own picture.
        Assert.True(cache.TryLoadKept(b, out var next));
        // The same array as a's copy, now holding b's pixels: whoever releases a copy must not go
        // on using its pixels.
        Assert.Same(againPixels, next!.Pixels);
        Assert.Equal(expectedB, next.Pixels);
    }
}
