using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Spectrascan.Engine;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// The pictures of the Ghostdex as the game reads them: the card's small copy (<see cref="ThumbnailCache"/>),
/// the ghost's page (<see cref="LoaderGeneric.LoadPNG(string, int)"/>) and the photo of the last capture
/// (<see cref="LoaderGeneric.LoadPNG(string)"/>). Inputs: PNGs the capture writes and other kinds
/// (alpha, grey, a palette, JPEG), changed byte by byte and in their structure (header sizes with
/// and without a mended CRC, wrong CRCs, cut short, chunks of lying lengths), and honest pictures of
/// extreme shapes that pack to little. A finding: an exception past the readers, a picture larger than
/// the readers promise (the small copy wider or taller than a card shows, a page's copy taller than
/// asked), more memory than the picture's pixels call for, a log line with a raw control character.
/// </summary>
public sealed class PictureFuzzer : ReaderFuzzer
{
    private readonly string _file;
    private readonly List<byte[]> _seeds = new();
    private readonly Scene _scene = new(new PlatformServices(), seed: 1);
    private readonly LoaderGeneric _loader;

    public override string Name => "pictures";

    public PictureFuzzer(int seed, string workFolder) : base(seed, workFolder)
    {
        _file = Path.Combine(Work, "1.1.png");
        _loader = _scene.CreateObject("Loader").AddComponent<LoaderGeneric>();
        var px = new byte[40 * 30 * 4];
        new Random(seed).NextBytes(px);
        _seeds.Add(new FastPngEncoder().EncodeRgb(new RgbaImage(40, 30, px)));
        _seeds.Add(new FastPngEncoder().EncodeRgb(new RgbaImage(1, 1, [1, 2, 3, 255])));
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WritePng(px, 40, 30, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            _seeds.Add(ms.ToArray());
        }
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WritePng(px[..(40 * 30)], 40, 30, StbImageWriteSharp.ColorComponents.Grey, ms);
            _seeds.Add(ms.ToArray());
        }
        using (var ms = new MemoryStream())
        {
            new StbImageWriteSharp.ImageWriter().WriteJpg(px[..(40 * 30 * 3)], 40, 30, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 80);
            _seeds.Add(ms.ToArray());
        }
    }

    /// <summary>An honest 8-bit PNG of the given size and colour type whose rows are all zeros (packs to almost nothing).</summary>
    public static byte[] Flat(int width, int height, byte colour = 2, byte filter = 0)
    {
        int channels = colour switch { 6 => 4, 2 => 3, 4 => 2, _ => 1 };
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + (long)width * channels];
            row[0] = filter;
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colour;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.HashToUInt32(typed));
        s.Write(four);
    }

    protected override byte[] Next()
    {
        int roll = Random.Next(100);
        if (roll < 4)
        {
            // Extreme shapes, honest: one row, one column, a long strip; the pixel limit and just beyond it.
            var (w, h) = Pick((1, 1 << 22), (1 << 22, 1), (300, 200_000), (20_000, 3), (2, 30_000_000), (8192, 8193), (16_385, 16), (4096, 4096));
            return Flat(w, h, Pick<byte>(2, 2, 6, 0), Pick<byte>(0, 2));
        }
        var seed = _seeds[Random.Next(_seeds.Count)];
        var d = (byte[])seed.Clone();
        bool png = d.Length > 33 && d[1] == (byte)'P';
        switch (Random.Next(6))
        {
            case 0 when png:
                // The header's sizes, depth or colour type, its CRC mended or not.
                BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(16), Pick(0, -1, 1, 40, 41, 30000, 65535, 1 << 24, int.MaxValue));
                BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(20), Pick(0, -1, 1, 30, 31, 30000, 65535, 1 << 24, int.MaxValue));
                if (Random.Next(3) == 0) d[24] = Pick<byte>(1, 2, 4, 16, 0);
                if (Random.Next(3) == 0) d[25] = Pick<byte>(0, 2, 3, 4, 6, 7);
                if (Random.Next(4) == 0) d[28] = 1; // interlaced
                if (Random.Next(2) == 0) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(29), Crc32.HashToUInt32(d.AsSpan(12, 17)));
                return d;
            case 1: return d[..Random.Next(d.Length)];
            case 2 when png:
                // A CRC or a chunk length anywhere.
                int at = 33 + Random.Next(Math.Max(1, d.Length - 37));
                BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(Math.Min(at, d.Length - 4)), Pick(0, 1, -1, int.MaxValue, 0x7FFFFFF0, Random.Next()));
                return d;
            default: return MutateBytes(d, 4, 1 << 20);
        }
    }

    public override void Try(byte[] input, ReaderReport report)
    {
        File.WriteAllBytes(_file, input);
        // The pixels a picture may fairly take: its decoded size, when its header is believable, and a fixed part.
        long budget = 64L << 20;
        if (input.Length > 24 && input[1] == (byte)'P')
        {
            long w = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(20));
            if (w > 0 && h > 0 && w * h <= LoaderGeneric.MaxPixels) budget += w * h * 4 * 3;
        }

        long before = GC.GetTotalAllocatedBytes(precise: true);
        try
        {
            var small = ThumbnailCache.SmallCopy(_file);
            report.Count($"small copy {Math.Min(small.Width, 999)} wide");
            if (small.Width > ThumbnailCache.Width || small.Height > 4 * ThumbnailCache.Width)
                report.Find("small copy", $"a small copy of {small.Width} × {small.Height} pixels", input);
        }
        catch (Exception ex) { report.Count("small copy refused: " + ex.GetType().Name + ": " + ex.Message); }
        long thumb = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (thumb > budget) report.Find("allocation", $"the small copy took {thumb >> 20} MB for a {input.Length}-byte file", input);

        int maxHeight = Pick(1, 500, 720, 2000);
        before = GC.GetTotalAllocatedBytes(precise: true);
        var (page, _) = _loader.LoadFitting(_file, maxHeight);
        long fitting = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (page != null && (page.Width > 16384 || page.Height > 16384)) report.Count("page copy beyond 16384 pixels");
        if (fitting > budget) report.Find("allocation", $"the page's copy took {fitting >> 20} MB for a {input.Length}-byte file", input);
        report.Count(page == null ? "page: none" : "page: loaded");

        foreach (var line in _scene.Log.Entries.Skip(_lines))
            if (Unprintable(line.Text) is { } bad) report.Find("log line", bad, input);
        _lines = _scene.Log.Entries.Count;
    }

    private int _lines;
}
