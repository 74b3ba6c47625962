using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// Looking around in the real game in its window: the simulated phone turned by a mouse drag, its back
/// camera filming the room behind the hunt, the scene camera turned by the gyroscope.
/// </summary>
[Collection("window")]
public sealed class LookAroundTests(WindowThread window, ITestOutputHelper output)
{
    private const int W = WindowThread.ScreenWidth, H = WindowThread.ScreenHeight;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>The ghost stands this far to the right of straight ahead, 4 m away.</summary>
    private const float GhostBearing = 12f;
    private const int DragFrames = 10, DragPixelsPerFrame = 10;

    /// <summary>One moment of the hunt: the frame as the player sees it, and the same moment without the interface, with and without the ghost's body.</summary>
    private sealed record Moment(RgbaImage Frame, RgbaImage View, RgbaImage Room, float Heading);

    [DisplayFact]
    public void Dragging_the_mouse_to_the_right_turns_the_room_and_the_ghost_together()
    {
        var (a, b, expectedTurn) = window.RunGame(PlayTheDrag);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        Assert.Null(ScreenshotFile.Save(Path.Combine(folder, "drag-right-a.png"), a.Frame));
        Assert.Null(ScreenshotFile.Save(Path.Combine(folder, "drag-right-b.png"), b.Frame));
        output.WriteLine($"screenshots in {folder}");

        // The phone turned right, and the scene camera with it.
        Assert.True(expectedTurn > 10, $"the drag turned the phone {expectedTurn:F2}°");
        float turned = b.Heading - a.Heading;
        output.WriteLine($"heading {a.Heading:F2}° → {b.Heading:F2}° (the phone turned {expectedTurn:F2}°)");
        Assert.InRange(turned, expectedTurn - 0.5f, expectedTurn + 0.5f);

        // The ghost: the pixels its body adds to the view.
        var (ghostA, topA, bottomA) = GhostPixels(a);
        var (ghostB, topB, bottomB) = GhostPixels(b);
        float ghostShift = ghostB - ghostA;
        output.WriteLine($"ghost centre x {ghostA:F1} → {ghostB:F1} (shift {ghostShift:F1} px), rows {Math.Min(topA, topB)}–{Math.Max(bottomA, bottomB)}");

        // The room: a band of rows above the ghost's head, around the ghost's columns, matched between the two pictures.
        int bandBottom = Math.Min(topA, topB) - 12, bandTop = Math.Max(0, bandBottom - 90);
        Assert.True(bandBottom - bandTop >= 40, $"no room above the ghost for a band (ghost from row {Math.Min(topA, topB)})");
        var (roomShift, match, flat) = BackgroundShift(a.Room, b.Room, bandTop, bandBottom, (int)ghostA - 200, (int)ghostA + 200);
        output.WriteLine($"room band rows {bandTop}–{bandBottom}: shift {roomShift} px (mean difference {match:F1} at it, {flat:F1} unshifted)");
        Assert.True(match < flat / 2, "the band is too plain to be matched");

        // The view turned right: both slid left, by the same amount. Both views have the same centre, so
        // a field of view of the camera picture 25 % too wide, or its 4:3 picture fitted as if the view
        // were 4:3, puts the ratio near 1.34 or 0.76.
        Assert.True(roomShift < -40, $"the room slid {roomShift} px");
        Assert.True(ghostShift < -40, $"the ghost slid {ghostShift:F1} px");
        float ratio = ghostShift / roomShift;
        output.WriteLine($"ghost shift / room shift = {ratio:F3}");
        Assert.InRange(ratio, 0.9f, 1.1f);
    }

    private (Moment a, Moment b, float turn) PlayTheDrag(GameWindow gameWindow)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1); // no first-run restart
        var input = new ScriptedInput();
        using var log = new Log();
        using var game = new WindowGame(gameWindow, log, new WindowGameOptions
        {
            Seed = 7,
            DesktopDevices = false,
            Sound = false,
            Fullscreen = false,
            Settings = settings,
            Devices = new DeviceOptions { GrantCamera = true },
            ScriptedInput = input,
            Configure = scene =>
            {
                var info = GameScene.TuningOf(scene);
                info.FirstPage = "MainPage";
                info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                info.minWaitingTime = info.maxWaitingTime = 1e6f; // no other ghost comes
                info.fadeSpeed = 0; // the ghost's presence stays as set
            },
        });
        void Step()
        {
            game.StepFrame(FrameSeconds);
            input.EndFrame();
        }
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) Step();
        // The camera picture is 4:3 and the view 16:9: the picture's fit to the view is part of what is checked.
        Assert.Equal((W, H), (game.Scene.Screen.Width, game.Scene.Screen.Height));
        Assert.True(game.Devices.Cameras.Playing.Count > 0, "the simulated camera films");

        var ghosts = Link.to.ghostManager;
        ghosts.SpawnRandomGhost();
        var ghost = ghosts.lastGhost!;
        float bearing = GhostBearing * MathF.PI / 180f;
        ghost.Transform.Position = new Vector3(4 * MathF.Sin(bearing), ghost.Transform.Position.Y, 4 * MathF.Cos(bearing));
        ghost.GetComponent<GhostBehaviour>()!.presence = 0.75f;
        var body = ghost.GetComponentInChildren<SkinnedMeshRenderer>()!;
        for (int i = 0; i < 60; i++) Step();

        var camera = game.Scene.MainCamera!;
        Moment Take()
        {
            RgbaImage? picture = null;
            game.Renderer.WantsScreenPicture = () => picture == null;
            game.Renderer.ScreenPicture = p => picture = p;
            Step();
            var frame = picture!;
            // The same moment drawn again without the interface, then without the ghost's body too.
            var ui = game.Renderer.InterfaceSource;
            game.Renderer.InterfaceSource = null;
            picture = null;
            game.Renderer.DrawFrame(game.Scene);
            var view = picture!;
            body.Enabled = false;
            picture = null;
            game.Renderer.DrawFrame(game.Scene);
            var room = picture!;
            body.Enabled = true;
            game.Renderer.InterfaceSource = ui;
            game.Renderer.WantsScreenPicture = null;
            var f = camera.Transform.Forward;
            return new Moment(frame, view, room, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }

        var before = Take();
        float yawBefore = game.Devices.Phone.Yaw;
        // Press in the middle of the view, drag to the right, let go.
        input.MousePosition = new Vector2(W / 2f, H / 2f);
        input.Press(MouseButton.Left);
        Step();
        for (int i = 0; i < DragFrames; i++)
        {
            input.MoveMouseTo(input.MousePosition + new Vector2(DragPixelsPerFrame, 0));
            Step();
        }
        input.Release(MouseButton.Left);
        // The scene camera follows the gyroscope a fraction of the way each frame: a second to settle.
        for (int i = 0; i < 60; i++) Step();
        var after = Take();
        float turn = game.Devices.Phone.Yaw - yawBefore;
        return (before, after, turn);
    }

    /// <summary>Centre column and top and bottom rows of the pixels the ghost's body changes.</summary>
    private static (float x, int top, int bottom) GhostPixels(Moment m)
    {
        double sum = 0;
        long count = 0;
        int top = int.MaxValue, bottom = -1;
        var v = m.View.Pixels;
        var r = m.Room.Pixels;
        for (int y = 0; y < m.View.Height; y++)
            for (int x = 0; x < m.View.Width; x++)
            {
                int i = (y * m.View.Width + x) * 4;
                int d = Math.Abs(v[i] - r[i]) + Math.Abs(v[i + 1] - r[i + 1]) + Math.Abs(v[i + 2] - r[i + 2]);
                if (d < 60) continue;
                sum += x + 0.5;
                count++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        Assert.True(count > 500, $"the ghost shows in only {count} pixels");
        return ((float)(sum / count), top, bottom);
    }

    /// <summary>
    /// How far the second picture's rows are shifted from the first's (negative: to the left): the shift
    /// with the smallest mean difference of the band's pixels, for the columns of the first picture given.
    /// </summary>
    private static (int shift, double match, double unshifted) BackgroundShift(RgbaImage a, RgbaImage b, int top, int bottom, int left, int right)
    {
        left = Math.Max(0, left);
        right = Math.Min(a.Width, right);
        double Difference(int s)
        {
            long sum = 0, n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                {
                    int xb = x + s;
                    if (xb < 0 || xb >= b.Width) continue;
                    int i = (y * a.Width + x) * 4, j = (y * b.Width + xb) * 4;
                    sum += Math.Abs(a.Pixels[i] - b.Pixels[j]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[j + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[j + 2]);
                    n++;
                }
            return n < (right - left) * (bottom - top) / 2 ? double.MaxValue : (double)sum / n;
        }
        int best = 0;
        double bestDifference = double.MaxValue;
        for (int s = -a.Width / 2; s <= a.Width / 2; s++)
        {
            double d = Difference(s);
            if (d < bestDifference) (best, bestDifference) = (s, d);
        }
        return (best, bestDifference, Difference(0));
    }
}
