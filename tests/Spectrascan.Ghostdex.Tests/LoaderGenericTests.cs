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
