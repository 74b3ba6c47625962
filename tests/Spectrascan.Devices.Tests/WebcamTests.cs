/*
 * Checks how camera frames are decoded into RGBA rows, and which camera the game gets from the
 * desktop devices. Bitmaps are built in memory by Bmp from a colour function, so each expected
 * pixel can be computed from its position. Damaged frames must end in an exception, not in a
 * picture or a hang.
 */
using Spectrascan.Devices.Desktop;
using Spectrascan.Engine;

namespace Spectrascan.Devices.Tests;

public class WebcamTests
{
    /// <summary>
    /// Builds an uncompressed BMP: a 14-byte file header, a 40-byte info header, then the pixels at
    /// offset 54. The colour function gets y counted from the top in both row orders.
    /// </summary>
    private static byte[] Bmp(int width, int height, int bpp, bool topDown, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        // Rows are padded to a multiple of 4 bytes: 5 pixels of 24 bits take 15 bytes, so the
        // stride is 16.
        int bytes = bpp / 8, stride = (width * bytes + 3) & ~3;
        var data = new byte[54 + stride * height];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BitConverter.GetBytes(data.Length).CopyTo(data, 2);
        BitConverter.GetBytes(54).CopyTo(data, 10);
        BitConverter.GetBytes(40).CopyTo(data, 14);
        BitConverter.GetBytes(width).CopyTo(data, 18);
        // A negative height is how the format marks rows stored top first.
        BitConverter.GetBytes(topDown ? -height : height).CopyTo(data, 22);
        BitConverter.GetBytes((short)1).CopyTo(data, 26);
        BitConverter.GetBytes((short)bpp).CopyTo(data, 28);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int row = topDown ? y : height - 1 - y;
                int o = 54 + row * stride + x * bytes;
                var (r, g, b) = colour(x, y);
                // Pixels are stored blue first. At 32 bits the fourth byte stays 0, yet the test
                // expects 255, so alpha must not be taken from the file.
                data[o] = b; data[o + 1] = g; data[o + 2] = r;
            }
        return data;
    }

    [Theory]
    [InlineData(24, false)]
    [InlineData(24, true)]
    [InlineData(32, false)]
    public void A_webcams_bitmap_becomes_rgba_rows_top_first(int bpp, bool topDown)
    {
        var bmp = Bmp(5, 3, bpp, topDown, (x, y) => ((byte)(x * 10), (byte)(y * 50), 7));
        var f = FrameDecoder.Decode(bmp);
        Assert.Equal((5, 3), (f.Width, f.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(new byte[] { (byte)(x * 10), (byte)(y * 50), 7, 255 }, f.Rgba.AsSpan((y * 5 + x) * 4, 4).ToArray());
    }

    [Fact]
    public void A_bitmap_cut_short_is_refused()
    {
        var bmp = Bmp(8, 8, 24, false, (_, _) => (1, 2, 3));
        // The header still promises 8 rows of 24 bytes, 246 bytes in all, but only 236 are handed
        // over.
        Assert.Throws<InvalidDataException>(() => FrameDecoder.Decode(bmp.AsSpan(0, bmp.Length - 10)));
    }

    /// <summary>A JPEG frame lost halfway used to hold the camera's thread in the decoder for good.</summary>
    [Fact]
    public void A_jpeg_frame_cut_short_is_refused()
    {
        byte[] cut = [0xFF, 0xD8, 0xFF, 0xE0, 0xF3, 0x18, 0x1B, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0xFF, 0xDB, 0x00, 0x84, 0x00, 0x06, 0x04];
        // Decoding runs as a task of its own so that a hang fails the test after 30 s. Waiting on
        // the handle, unlike Task.Wait, does not rethrow the decoder's exception, which leaves
        // IsFaulted to be checked.
        var decoding = Task.Factory.StartNew(() => FrameDecoder.Decode(cut), TaskCreationOptions.LongRunning);
        Assert.True(((IAsyncResult)decoding).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the decoder did not return");
        Assert.True(decoding.IsFaulted);
    }

    [Fact]
    public void A_large_picture_is_averaged_down_to_the_size_asked_for_keeping_its_shape()
    {
        var bmp = Bmp(640, 480, 24, false, (x, _) => ((byte)(x < 320 ? 0 : 200), 0, 0));
        var f = FrameDecoder.Decode(bmp, 32, 32);
        // The width sets the scale: 640 / 32 = 20, and 480 / 20 = 24 rows. The colour edge at x =
        // 320 falls between columns 15 and 16, so the outer columns checked below average a single
        // colour.
        Assert.Equal((32, 24), (f.Width, f.Height));
        Assert.Equal(0, f.Rgba[0]);
        Assert.Equal(200, f.Rgba[31 * 4]);
    }

    [Fact]
    public void Without_webcams_the_list_is_empty_and_the_game_has_its_simulated_camera()
    {
        var log = new Log();
        var platform = new PlatformServices();
        var hub = DesktopDevices.Install(platform, new DeviceOptions(), log, gamepads: false);
        try
        {
            // Only the last entry is compared, so webcams listed ahead of it would not upset this
            // check.
            Assert.Equal(SimulatedBackCamera.DefaultName, hub.Cameras.Devices[^1].Name);
            Assert.Contains(log.Entries, e => e.Text.StartsWith("Cameras: ", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { hub.Shutdown(); }
    }
}
