using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>A camera drawing into its own picture (the minimap) and the interface showing that picture on the screen.</summary>
[Collection("window")]
public sealed class TargetCameraTests(WindowThread window)
{
    private static readonly EColor[] Colours = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];

    /// <summary>
    /// The interface shows what the target camera saw in the same frame: its background colour changes
    /// every frame, and the screen shows each frame's colour, never the one before. Drawn the earlier
    /// way, the minimap was a frame behind.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_interface_shows_the_minimap_of_its_own_frame(bool earlierWay, int framesBehind)
    {
        var seen = window.Run(r =>
        {
            var scene = Scenes.Empty();
            var screen = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
            screen.BackgroundColor = new EColor(0, 0, 0, 1);
            var map = Scenes.AddCamera(scene, new Vector3(0, 20, 0), new Vector3(90, 0, 0), orthographic: true);
            map.TargetTexture = new RenderTexture(64, 64);
            map.Depth = -1;
            var list = new InterfaceDrawList();
            list.Add(new UiCommand(UiCommandKind.RenderTarget, new RectF(100, 100, 200, 200), new EColor(1, 1, 1, 1), Target: map.TargetTexture));
            RgbaImage? picture = null;
            r.InterfaceSource = () => list;
            r.WantsScreenPicture = () => true;
            r.ScreenPicture = p => picture = p;
            r.EarlierWay = earlierWay;
            var centres = new List<(byte r, byte g, byte b)>();
            try
            {
                foreach (var colour in Colours)
                {
                    map.BackgroundColor = colour;
                    r.DrawFrame(scene);
                    // The middle of the shown picture, in top-down rows.
                    int x = 200, y = WindowThread.ScreenHeight - 200;
                    int i = (y * picture!.Width + x) * 4;
                    centres.Add((picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]));
                }
            }
            finally
            {
                r.EarlierWay = false;
                r.InterfaceSource = null;
                r.WantsScreenPicture = null;
                r.ScreenPicture = null;
            }
            return centres;
        });
        for (int frame = framesBehind; frame < Colours.Length; frame++)
        {
            var c = Colours[frame - framesBehind];
            Assert.Equal((Conventions.Byte(c.R), Conventions.Byte(c.G), Conventions.Byte(c.B)), seen[frame]);
        }
    }
}
