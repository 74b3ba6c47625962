/*
 * Checks the panorama picture that can replace the simulated camera's built-in room. The tests
 * write a small picture, unreadable bytes or a very large PNG to a uniquely named temporary file,
 * then either let a host film it or call PanoramaPicture directly, and delete the file at the end.
 * They cover which way the picture faces, the fall-back to the built-in room, and the memory used
 * when a huge picture is reduced while being read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class PanoramaPictureTests
{
    [Fact]
    public void A_panorama_picture_is_what_the_simulated_camera_films()
    {
        string file = Path.Combine(Path.GetTempPath(), $"spectrascan-pano-{Guid.NewGuid():N}.png");
        try
        {
            // Left half blue, right half red: the middle of the picture is straight ahead.
            int w = 64, h = 32;
            var px = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                bool right = i % w >= w / 2;
                // Pixels are four bytes in the order red, green, blue, alpha. Green is left at
                // zero, so red and blue alone tell the halves apart.
                px[i * 4] = (byte)(right ? 220 : 10);
                px[i * 4 + 2] = (byte)(right ? 10 : 220);
                px[i * 4 + 3] = 255;
            }
            File.WriteAllBytes(file, new FastPngEncoder().EncodeRgb(new RgbaImage(w, h, px)));
            using var host = CameraHosts.Game(new DeviceOptions { CameraImage = file, GrantCamera = true }, CameraHosts.NotFirstRun());
            host.Devices.Phone.Yaw = 45; // looking a little right of the seam: red
            host.Step(3);
            var picture = host.Find<WebcamQuadController>().backCameraTexture!.GetPixels32();
            // The feed is 640 pixels wide and this is column 320 of row 240, the middle of the
            // view, at four bytes a pixel.
            int centre = (240 * 640 + 320) * 4;
            // The painted values are 220 and 10. The wider limits leave room for changes on the
            // way through the camera while still ruling out the blue half.
            Assert.True(picture[centre] > 150 && picture[centre + 2] < 60, $"{picture[centre]} {picture[centre + 2]}");
            Assert.Contains(host.LogLines, l => l.StartsWith($"The simulated camera films the panorama {file}", StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[0])]
    // A JPEG cut inside its first part (the decoder used to read on past its end for ever).
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0xF3, 0x18, 0x1B, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0xFF, 0xDB, 0x00, 0x84, 0x00, 0x06, 0x04 })]
    public void A_picture_that_cannot_be_read_is_said_and_the_built_in_room_is_filmed(byte[] bytes)
    {
        string file = Path.Combine(Path.GetTempPath(), $"spectrascan-pano-{Guid.NewGuid():N}.jpg");
        try
        {
            File.WriteAllBytes(file, bytes);
            using var host = CameraHosts.Game(new DeviceOptions { CameraImage = file });
            // This is checked before the first step, so the picture is tried while the host is
            // being built. The reason in the middle of the line is left open because it differs
            // with the kind of damage.
            Assert.Single(host.LogLines, l => l.StartsWith($"Could not use the panorama picture {file}: ", StringComparison.Ordinal)
                && l.EndsWith("; the simulated camera films the built-in room", StringComparison.Ordinal));
            host.Step(2);
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Writes an RGB PNG row by row (the test never holds the whole picture either): left half blue,
    /// right half red, a white band across the top tenth.
    /// </summary>
    private static void WriteBigPng(string path, int w, int h)
    {
        using var file = File.Create(path);
        // A PNG chunk is length, type, data and checksum. The length counts the data alone, but
        // the checksum covers type and data, which is why both are joined in one array first.
        void Chunk(string type, ReadOnlySpan<byte> data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            file.Write(len);
            var typed = new byte[4 + data.Length];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
            data.CopyTo(typed.AsSpan(4));
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.HashToUInt32(typed));
            file.Write(len);
        }
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per sample and colour type 2, RGB without alpha. The remaining three bytes
        // stay zero, the standard compression and filter methods and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk("IHDR", ihdr);
        var compressed = new MemoryStream();
        // The stream has to be closed before the bytes are taken, because closing writes the end
        // of the compressed data; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each PNG row begins with a filter byte, left at zero for "no filter", so pixel x
            // starts at 1 + 3x. The one array is refilled for each row.
            var row = new byte[1 + w * 3];
            for (int y = 0; y < h; y++)
            {
                bool top = y < h / 10;
                for (int x = 0; x < w; x++)
                {
                    bool right = x >= w / 2;
                    row[1 + x * 3] = (byte)(top ? 255 : right ? 220 : 10);
                    row[2 + x * 3] = (byte)(top ? 255 : 10);
                    row[3 + x * 3] = (byte)(top ? 255 : right ? 10 : 220);
                }
                z.Write(row);
            }
        }
        Chunk("IDAT", compressed.ToArray());
        Chunk("IEND", []);
    }

    [Fact]
    public void A_huge_panorama_is_read_at_the_size_the_camera_uses()
    {
        string file = Path.Combine(Path.GetTempPath(), $"spectrascan-pano-{Guid.NewGuid():N}.png");
        try
        {
            WriteBigPng(file, 16000, 8000);
            // The counter is cumulative and belongs to this thread. Reading it after the file is
            // written keeps the writer's own arrays out of the result, and memory already
            // collected still counts.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var picture = PanoramaPicture.Read(file, out int width, out int height);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal((16000, 8000), (width, height));
            Assert.Equal((PanoramaPicture.UsedWidth, PanoramaPicture.UsedWidth / 2), (picture.Width, picture.Height));
            // The whole picture would be 512 MB of pixels; the copy used is 19 MB.
            Assert.True(allocated < 96L << 20, $"{allocated >> 20} MB allocated");
            int Px(int x, int y, int c) => picture.Pixels[(y * picture.Width + x) * 4 + c];
            // Both points lie at half height, below the white band: a quarter across must be blue
            // (channel 2), three quarters across red (channel 0).
            Assert.True(Px(picture.Width / 4, picture.Height / 2, 2) > 200 && Px(picture.Width * 3 / 4, picture.Height / 2, 0) > 200);
            // Green tells the band from the rest, 255 against 10. Row 5 of 1536 comes from about
            // row 26 of 8000, well inside the 800 white rows.
            Assert.Equal(255, Px(10, 5, 1));

            var log = new Log();
            Assert.NotNull(PanoramaPicture.TryLoad(file, log));
            Assert.Contains(log.Entries, e => e.Text.Contains("(16000 × 8000, used at 3072 × 1536)"));
        }
        finally { File.Delete(file); }
    }
}
