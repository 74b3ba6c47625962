using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>The camera picture behind the scene in the window, as it changes from frame to frame.</summary>
[Collection("window")]
public sealed class CameraPictureFrameTests(WindowThread window)
{
    /// <summary>
    /// A new camera picture every frame (new pixels, a new version) shows in that very frame, both as the
    /// frame is drawn now (the picture sent before the drawing starts) and the earlier way; a picture
    /// made see-through stops showing, and one that is not changed keeps showing.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_frame_shows_its_own_camera_picture(bool earlierWay)
    {
        (byte r, byte g, byte b)[] shades = [(200, 30, 30), (30, 200, 30), (30, 30, 200), (30, 30, 200), (0, 0, 0)];
        var seen = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var cam = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            cam.ShowsCameraFeed = true;
            cam.BackgroundColor = new EColor(0, 0, 0, 1);
            var o = scene.CreateObject("Camera Background");
            var raw = o.AddComponent<RawImage>();
            var picture = new Engine.Texture(32, 24, new byte[32 * 24 * 4]);
            raw.texture = picture;
            o.AddComponent<CameraBackground>().image = raw;
            RgbaImage? shot = null;
            r.WantsScreenPicture = () => true;
            r.ScreenPicture = p => shot = p;
            r.EarlierWay = earlierWay;
            var centres = new List<(byte, byte, byte)>();
            try
            {
                for (int frame = 0; frame < shades.Length; frame++)
                {
                    var (cr, cg, cb) = shades[frame];
                    if (frame == shades.Length - 1) raw.color = new EColor(1, 1, 1, 0);
                    else if (frame == 0 || shades[frame] != shades[frame - 1])
                    {
                        var px = new byte[32 * 24 * 4];
                        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (cr, cg, cb, 255);
                        picture.Pixels = px;
                        picture.Version++;
                    }
                    r.DrawFrame(scene);
                    int c = (WindowThread.ScreenHeight / 2 * shot!.Width + WindowThread.ScreenWidth / 2) * 4;
                    centres.Add((shot.Pixels[c], shot.Pixels[c + 1], shot.Pixels[c + 2]));
                }
            }
            finally
            {
                r.EarlierWay = false;
                r.WantsScreenPicture = null;
                r.ScreenPicture = null;
            }
            return centres;
        });
        Assert.Equal(shades, seen);
    }
}
