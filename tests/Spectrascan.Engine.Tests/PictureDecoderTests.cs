using StbImageSharp;

namespace Spectrascan.Engine.Tests;

public class PictureDecoderTests
{
    /// <summary>
    /// The start of a JPEG whose first part (APP0) says it is 62 232 bytes long, cut after 30 bytes:
    /// what a file copied halfway, or a webcam frame lost halfway, looks like.
    /// </summary>
    public static readonly byte[] JpegCutInItsFirstPart =
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0xF3, 0x18, 0x1B, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01,
        0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0xFF, 0xDB, 0x00, 0x84, 0x00, 0x06, 0x04,
    ];

    private static byte[] Jpeg(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    /// <summary>Runs the decoder on a thread of its own: a decoder that never returns fails the test instead of stopping the run.</summary>
    private static Exception? Within(TimeSpan bound, Action decode)
    {
        Exception? failure = null;
        var thread = new Thread(() => { try { decode(); } catch (Exception ex) { failure = ex; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(bound), "the decoder did not return");
        return failure;
    }

    public static TheoryData<string, byte[]> CutShort() => new()
    {
        { "a JPEG cut in its first part", JpegCutInItsFirstPart },
        { "a JPEG whose part claims all of the rest and more", [.. Jpeg(16, 16)[..20], 0xFF, 0xE1, 0xFF, 0xFF, 1, 2, 3] },
    };

    /// <summary>
    /// A part that claims more bytes than the file has left moved the decoder beyond the end, where it
    /// read zeros for ever (the picture's loader, the card's small copy, the panorama and the webcam
    /// thread stopped there for good). Now such a picture is refused at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_picture_cut_inside_one_of_its_parts_is_refused_at_once(string why, byte[] bytes)
    {
        var bound = TimeSpan.FromSeconds(30);
        Exception? decoding = Within(bound, () => PictureDecoder.Decode(bytes, ColorComponents.RedGreenBlueAlpha));
        Assert.True(decoding != null, why);
        Within(bound, () => PictureDecoder.Info(bytes));
    }

    [Fact]
    public void Whole_pictures_of_the_kinds_the_row_reader_leaves_decode_as_before()
    {
        var jpeg = Jpeg(16, 8);
        var info = PictureDecoder.Info(jpeg);
        Assert.Equal((16, 8), (info!.Value.Width, info.Value.Height));
        var decoded = PictureDecoder.Decode(jpeg, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha).Data, decoded.Data);
        var grey = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[] { 0, 64, 128, 255 }, 2, 2, StbImageWriteSharp.ColorComponents.Grey, grey);
        Assert.Equal([0, 0, 0, 255, 64, 64, 64, 255, 128, 128, 128, 255, 255, 255, 255, 255], PictureDecoder.Decode(grey.ToArray(), ColorComponents.RedGreenBlueAlpha).Data);
    }
}
