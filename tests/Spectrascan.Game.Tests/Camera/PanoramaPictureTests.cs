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
                px[i * 4] = (byte)(right ? 220 : 10);
                px[i * 4 + 2] = (byte)(right ? 10 : 220);
                px[i * 4 + 3] = 255;
            }
            File.WriteAllBytes(file, Png.EncodeRgb(new RgbaImage(w, h, px)));
            using var host = CameraHosts.Game(new DeviceOptions { CameraImage = file, GrantCamera = true }, CameraHosts.NotFirstRun());
            host.Devices.Phone.Yaw = 45; // looking a little right of the seam: red
            host.Step(3);
            var picture = host.Find<WebcamQuadController>().backCameraTexture!.GetPixels32();
            int centre = (240 * 640 + 320) * 4;
            Assert.True(picture[centre] > 150 && picture[centre + 2] < 60, $"{picture[centre]} {picture[centre + 2]}");
            Assert.Contains(host.LogLines, l => l.StartsWith($"The simulated camera films the panorama {file}", StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[0])]
    public void A_picture_that_cannot_be_read_is_said_and_the_built_in_room_is_filmed(byte[] bytes)
    {
        string file = Path.Combine(Path.GetTempPath(), $"spectrascan-pano-{Guid.NewGuid():N}.jpg");
        try
        {
            File.WriteAllBytes(file, bytes);
            using var host = CameraHosts.Game(new DeviceOptions { CameraImage = file });
            Assert.Single(host.LogLines, l => l.StartsWith($"Could not use the panorama picture {file}: ", StringComparison.Ordinal)
                && l.EndsWith("; the simulated camera films the built-in room", StringComparison.Ordinal));
            host.Step(2);
            Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { File.Delete(file); }
    }
}
