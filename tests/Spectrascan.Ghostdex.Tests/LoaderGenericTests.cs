using System.Buffers.Binary;
using Spectrascan.Engine;

namespace Spectrascan.Ghostdex.Tests;

public sealed class LoaderGenericTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Scene _scene = new(log: TestLog.Create());
    private readonly LoaderGeneric _loader;

    public LoaderGenericTests() => _loader = _scene.CreateObject("Loader").AddComponent<LoaderGeneric>();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_stored_picture_loads_as_an_opaque_texture_of_its_size_top_row_first()
    {
        // 3 × 2: top row red, green, blue; bottom row grey, black, white.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            128, 128, 128, 255, 0, 0, 0, 255, 255, 255, 255, 255,
        ];
        string path = _folder.File("1.1.png");
        File.WriteAllBytes(path, new FastPngEncoder().EncodeRgb(new RgbaImage(3, 2, rgba)));

        var texture = _loader.LoadPNG(path);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(rgba, texture.Pixels);
        Assert.Empty(_scene.Log.Entries);
    }

    [Fact]
    public void A_missing_picture_is_none_without_a_message()
    {
        Assert.Null(_loader.LoadPNG(_folder.File("404.1.png")));
        Assert.Empty(_scene.Log.Entries);
    }

    /// <summary>A PNG header claiming a huge picture, followed by nothing.</summary>
    private static byte[] HugeHeader()
    {
        var png = new FastPngEncoder().EncodeRgb(new RgbaImage(1, 1, [0, 0, 0, 255]));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png[..33];
    }

    public static TheoryData<string, byte[]> DamagedPictures() => new()
    {
        { "empty file", [] },
        { "not a picture", "this is a ghost record, not a picture"u8.ToArray() },
        { "cut in the middle", new FastPngEncoder().EncodeRgb(new RgbaImage(64, 64, new byte[64 * 64 * 4]))[..60] },
        { "header claiming ten billion pixels", HugeHeader() },
        // Under a picture's name; the decoder used to read on past its end for ever.
        { "a JPEG cut inside its first part", [0xFF, 0xD8, 0xFF, 0xE0, 0xF3, 0x18, 0x1B, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0xFF, 0xDB, 0x00, 0x84, 0x00, 0x06, 0x04] },
    };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_picture_is_none_with_an_error_line(string why, byte[] bytes)
    {
        string path = _folder.File("2.1.png");
        File.WriteAllBytes(path, bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(_loader.LoadPNG(path) == null, why);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, $"{why}: the decoder took a lot of memory");
        var line = Assert.Single(_scene.Log.Lines(LogLevel.Error));
        Assert.StartsWith("[LoaderGeneric] Could not load the picture " + path + ": ", line);
    }
}

public sealed class PictureShapeTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Scene _scene = new(log: TestLog.Create());
    private readonly LoaderGeneric _loader;

    public PictureShapeTests() => _loader = _scene.CreateObject("Loader").AddComponent<LoaderGeneric>();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An honest picture of a shape no camera takes (a strip a few pixels wide and many thousands
    /// tall packs into a few kilobytes; an archive brings it in like any picture): the card's small
    /// copy was as tall as the picture (1 × 4 194 304 from a 132 KB file, kept beside the game and
    /// written to the cache), and the ghost's page got a copy taller than the window it asked for.
    /// Now both are squeezed to their height; a capture's shape is copied as before.
    /// </summary>
    [Theory]
    [InlineData(1, 200_000, 2)]
    [InlineData(3, 100_000, 2)]
    [InlineData(2, 60_000, 6)]
    [InlineData(40, 30_000, 2)]
    public void A_strip_far_taller_than_wide_gives_copies_no_taller_than_asked(int width, int height, byte colour)
    {
        string path = _folder.File("2.1.png");
        File.WriteAllBytes(path, Spectrascan.Ghostdex.Fuzz.PictureFuzzer.Flat(width, height, colour));
        var small = ThumbnailCache.SmallCopy(path);
        Assert.True(small.Width <= ThumbnailCache.Width && small.Height <= ThumbnailCache.MaxHeight, $"a small copy of {small.Width} × {small.Height}");
        var page = _loader.LoadPNG(path, 720);
        Assert.NotNull(page);
        if (colour == 2) Assert.True(page.Height <= 720, $"a page copy of {page.Width} × {page.Height}");
    }

    [Fact]
    public void A_capture_shaped_picture_keeps_its_shape_in_both_copies()
    {
        string path = _folder.File("2.1.png");
        File.WriteAllBytes(path, Spectrascan.Ghostdex.Fuzz.PictureFuzzer.Flat(850, 1100));
        var small = ThumbnailCache.SmallCopy(path);
        Assert.Equal((320, 414), (small.Width, small.Height));
        var page = _loader.LoadPNG(path, 720)!;
        Assert.Equal((556, 720), (page.Width, page.Height));
    }

    /// <summary>
    /// A 1 × 1 picture with damaged data (found by mutation): the general decoder's reason for it is a
    /// row of NUL characters, which went raw into the error line (the log file and the terminal).
    /// </summary>
    [Fact]
    public void A_picture_the_decoder_refuses_with_an_unprintable_reason_is_said_in_plain_words()
    {
        byte[] png =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01,
            0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x12, 0x49, 0x44, 0x41,
            0x54, 0x62, 0x62, 0x64, 0x62, 0x06, 0x00, 0x00, 0x00, 0xFF, 0xFE, 0x03, 0x00, 0x00, 0x12, 0xE6, 0x75, 0x00, 0x00, 0x00,
            0x00, 0x22, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
        ];
        string path = _folder.File("2.1.png");
        File.WriteAllBytes(path, png);
        Assert.Null(_loader.LoadPNG(path));
        var line = Assert.Single(_scene.Log.Lines(LogLevel.Error));
        Assert.Equal("[LoaderGeneric] Could not load the picture " + path + ": the picture's data is damaged", line);
        // The card's small copy reads it row by row: the inflater's words spoke of "the archive entry".
        var e = Assert.Throws<InvalidDataException>(() => ThumbnailCache.SmallCopy(path));
        Assert.Equal("the picture's compressed data is damaged", e.Message);
    }
}
