/*
 * Checks what a ghost capture leaves behind, once with the game as a process of its own and once
 * with a headless host whose scene is drawn by the test window's renderer. Both read the PNG
 * through Captures, which gives the header fields and the share of ghost-coloured pixels. The
 * second test goes on to the Ghostdex page and compares the card on screen with the small copy it
 * was drawn from. A last test covers the window's clipboard. Work that needs the window goes
 * through window.Run, and most assertions follow on the values it returns.
 */
using System.Buffers.Binary;
using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;
using StbImageSharp;

namespace Spectrascan.Desktop.Tests;

/// <summary>Captures made by the window's renderer: the picture files and the Ghostdex card that shows them.</summary>
public static class Captures
{
    /// <summary>Width, height, bit depth and colour type from a PNG's header.</summary>
    public static (int w, int h, int depth, int colour, int interlace) Header(string path)
    {
        // 33 bytes reach to the end of the first chunk: 8 of signature, 4 of length, 4 of type, 13
        // of header data and 4 of checksum.
        var head = new byte[33];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], head[..8]);
        Assert.Equal("IHDR"u8.ToArray(), head[12..16]);
        // PNG stores numbers with the high byte first. Bytes 26 and 27, compression and filter
        // method, are skipped.
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)), head[24], head[25], head[28]);
    }

    /// <summary>The share of pixels in a ghost's pale cold blue, and the share that is anything else (the room).</summary>
    public static (double ghost, double rest) GhostShare(byte[] rgb)
    {
        // Three bytes make a pixel, so the array must be RGB without alpha, and it must hold at
        // least one pixel for the shares to be numbers.
        long ghost = 0, n = rgb.Length / 3;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            int r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
            // Blue must be bright and also lead red: (120, 170, 200) counts, while a bright grey
            // such as (200, 200, 200) does not.
            if (b > 150 && b > r + 40 && g > r + 10) ghost++;
        }
        return ((double)ghost / n, (double)(n - ghost) / n);
    }
}

public sealed class CaptureRunTests
{
    [DisplayFact]
    public void A_watched_hunt_in_the_window_captures_a_ghost_as_a_2550_by_3300_rgb_png_with_the_ghost_over_the_room()
    {
        using var game = new GameProcess();
        // The cache folder is moved under this game's own root, so the thumbnails looked for at
        // the end come from this run and not from the user's cache.
        var (code, _, stderr) = game.Run(["--seed", "3", "--watch", "--grant-camera", "--game-seconds", "24"],
            env => env["XDG_CACHE_HOME"] = Path.Combine(game.Root, "cache"));
        Assert.True(code == 0, stderr);
        string folder = Path.Combine(game.Root, "data", "spectrascan", "Ghostdex");
        var pictures = Directory.GetFiles(folder, "*.1.png");
        Assert.True(pictures.Length > 0, "no ghost was captured:\n" + stderr);
        Assert.Contains("Save ghost image to: " + Path.Combine(folder, "1.1.png"), stderr);
        foreach (var picture in pictures)
        {
            // 8 bits a channel, colour type 2 (RGB without alpha) and no interlacing.
            Assert.Equal((2550, 3300, 8, 2, 0), Captures.Header(picture));
            var img = ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlue);
            var (ghost, room) = Captures.GhostShare(img.Data);
            // Half a percent of 2550 by 3300 is about 42,000 pixels. The two shares add up to 1,
            // so the next check also keeps the ghost under half of the picture.
            Assert.True(ghost > 0.005, $"{Path.GetFileName(picture)}: the ghost hardly shows ({ghost:P2} of the picture)");
            Assert.True(room > 0.5, $"{Path.GetFileName(picture)}: the room hardly shows ({room:P2} of the picture)");
        }
        // The main page's photo made the cards' small copy when the capture landed.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(game.Root, "cache", "spectrascan", "thumbnails")));
    }
}

/// <summary>The game's scene drawn by the window's renderer in the test window.</summary>
[Collection("window")]
public sealed class GhostdexWindowTests(WindowThread window)
{
    [DisplayFact]
    public void A_capture_rendered_in_the_window_shows_on_its_card_when_the_Ghostdex_opens()
    {
        var outcome = window.Run(r =>
        {
            // One list serves every build, so after the last step it still holds the commands of
            // the latest frame, which are searched below for the card's picture.
            var list = new InterfaceDrawList();
            var settings = new MemorySettingsStore();
            settings.SetInt(WebcamQuadController.IsFirstKey, 1);
            using var host = new HeadlessHost(new HeadlessOptions
            {
                CaptureSize = null,
                ScreenWidth = WindowThread.ScreenWidth,
                ScreenHeight = WindowThread.ScreenHeight,
                Settings = settings,
                Devices = new DeviceOptions { Editor = true, GrantCamera = true },
                Configure = s =>
                {
                    var info = GameScene.TuningOf(s);
                    info.minWaitingTime = info.maxWaitingTime = 1000;
                    info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                    s.Platform.CameraRenderer = r;
                },
            });
            var ui = InterfaceSystem.For(host.Scene);
            RgbaImage? shot = null;
            r.InterfaceSource = () => { ui.Build(list); return list; };
            // Takes one picture only, and not before the Ghostdex page is current; earlier frames
            // would show another page.
            r.WantsScreenPicture = () => shot == null && host.Link.uiManager.currentPage == "StoryPage";
            r.ScreenPicture = p => shot = p;
            host.Scene.Draw = () => r.DrawFrame(host.Scene);
            try
            {
                host.RunUntil(() => host.Link.gameManager.resources_path != "", 600);
                host.GhostManager.SpawnRandomGhost();
                var ghost = host.GhostManager.lastGhost!;
                // Ghost and camera target share x = 0 and z = 3, which brings the ghost into the
                // middle of the view.
                ghost.Transform.Position = new Vector3(0, ghost.Transform.Position.Y, 3);
                var g = ghost.GetComponent<GhostBehaviour>()!;
                g.presence = 0.8f;
                host.Scene.MainCamera!.Transform.LookAt(new Vector3(0, 0.2f, 3));
                host.Step(30);
                host.Info.SaveGhost(g);
                // The window's renderer reads a capture back over a few frames.
                string picture = host.GhostdexFolder + "1.1.png";
                // The file appears only if frames go on being drawn, so the host is stepped while
                // waiting instead of the thread sleeping.
                host.RunUntil(() => File.Exists(picture), 30);
                host.Step(2);
                var header = Captures.Header(picture);
                var share = Captures.GhostShare(ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlue).Data).ghost;

                host.Link.uiManager.ShowPage("StoryPage");
                host.Step(3);
                var story = host.Link.uiManager.Page<StoryPageController>(PageNames.Story);
                // Single also checks that one capture made exactly one card: a second active child
                // besides the bottom content would throw.
                var card = story.contentParent.Children.Single(c => c.ActiveSelf && c != story.bottomContent).GetComponent<GhostdexPanelController>()!;
                var copy = card.ShownPicture!;
                var drawn = list.Commands.Single(c => c.Kind == UiCommandKind.Image && c.Texture == copy).Rect;
                return (header, share, copy, drawn, shot!);
            }
            finally
            {
                // The renderer outlives this host. Its hooks hold the host's objects, so they are
                // cleared before the host is disposed, even when a step throws.
                r.InterfaceSource = null;
                r.WantsScreenPicture = null;
                r.ScreenPicture = null;
            }
        });
        var (header, ghostShare, copy, rect, screen) = outcome;
        Assert.Equal((2550, 3300, 8, 2, 0), header);
        Assert.True(ghostShare > 0.005, $"the ghost hardly shows in the capture ({ghostShare:P2})");
        // The card must hold the small copy, not the picture at its full 2550 pixels of width.
        Assert.True(copy.Width <= ThumbnailCache.Width);

        // Where the card's picture is drawn, the window shows the capture's colours, not the placeholder's.
        Vector3 Mean(Func<int, int, (byte r, byte g, byte b)> at, int x0, int y0, int x1, int y1)
        {
            // The right and bottom ends are exclusive, and an empty area gives zero instead of a
            // division by zero.
            var sum = Vector3.Zero;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (cr, cg, cb) = at(x, y);
                    sum += new Vector3(cr, cg, cb);
                    n++;
                }
            return sum / Math.Max(1, n);
        }
        // Rounded inwards and then one pixel further, to keep blended edges out of the mean: X
        // 10.4 with width 50 gives 12 to 59.
        int left = (int)MathF.Ceiling(rect.X) + 1, right = (int)(rect.X + rect.Width) - 1;
        // The rectangle counts y upwards from the bottom and the picture counts rows downwards, so
        // top and bottom swap: on a screen 720 high, Y 100 with height 200 gives rows 421 to 619.
        int top = screen.Height - (int)(rect.Y + rect.Height) + 1, bottom = screen.Height - (int)MathF.Ceiling(rect.Y) - 1;
        Assert.True(right - left > 10 && bottom - top > 10, $"the card's picture is drawn at {rect}");
        var onScreen = Mean((x, y) => { var p = Scenes.At(screen, x, y); return (p.r, p.g, p.b); }, left, top, right, bottom);
        // The copy has four bytes a pixel, the fourth being left out. Means can be compared
        // although the copy and its place on screen differ in size.
        var inCopy = Mean((x, y) => { int i = (y * copy.Width + x) * 4; return (copy.Pixels![i], copy.Pixels[i + 1], copy.Pixels[i + 2]); }, 0, 0, copy.Width, copy.Height);
        Assert.True(Vector3.Distance(onScreen, inCopy) < 30, $"the card shows {onScreen}, its picture is {inCopy}");
        // Needed beside the check above, which a placeholder could pass if the capture happened to
        // be about as dark.
        Assert.True(Vector3.Distance(onScreen, new Vector3(26, 38, 50)) > 20, "the card shows the placeholder");
    }
}

[Collection("window")]
public sealed class ClipboardTests(WindowThread window)
{
    [DisplayFact]
    public void The_windows_clipboard_takes_the_share_text_and_refuses_a_text_it_would_cut_short()
    {
        var (copied, cut, reason) = window.Run(renderer =>
        {
            // The renderer is not used, but raylib's clipboard works through the open window, so
            // the calls are made inside window.Run.
            var clipboard = new Share.RaylibClipboard();
            bool ok = clipboard.TrySetText("Captured by Spectrascan - https://spectrascan.app/download - 14:07:09", out var failed);
            // A C string ends at the first NUL, so only "before" would arrive; the text must be
            // refused with a reason instead.
            bool nul = clipboard.TrySetText("before\0after", out var why);
            return (ok && failed == null, nul, why);
        });
        Assert.True(copied);
        Assert.False(cut);
        Assert.Equal("the text cannot be copied", reason);
    }
}
