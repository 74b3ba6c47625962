using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using StbImageSharp;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// The hunt in its real window: the capture's flash and banner, the presence readout wherever the ghost
/// stands, the ghost's plates kept whole in the window at its edges, the portrait picture that holds a ghost seen at the side of the landscape screen, the plain
/// background of a hunt without camera, and the hunt standing still while the settings are open.
/// </summary>
[Collection("window")]
public sealed class HuntWindowTests(WindowThread window, ITestOutputHelper output)
{
    private const int W = WindowThread.ScreenWidth, H = WindowThread.ScreenHeight;
    private const float FrameSeconds = 1f / 60f;

    private static string Screenshots
    {
        get
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The game in the test window on the hunt's page, one ghost out and held still in front of the camera.</summary>
    private sealed class Hunt : IDisposable
    {
        public readonly WindowGame Game;
        public readonly ScriptedInput Input = new();
        public readonly Log Log = new();
        public readonly AppPaths Paths = AppPaths.ForTemporaryUse();
        public GhostBehaviour Ghost = null!;

        public Hunt(GameWindow gameWindow, bool cameraAllowed = true, float fadeSpeed = 0)
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(WebcamQuadController.IsFirstKey, 1); // no first-run restart
            if (!cameraAllowed) settings.SetInt(CameraPermission.SettingKey, CameraPermission.Refused);
            Game = new WindowGame(gameWindow, Log, new WindowGameOptions
            {
                Seed = 5,
                DesktopDevices = false,
                Sound = false,
                Fullscreen = false,
                Settings = settings,
                Paths = Paths,
                // The test points the main camera itself.
                Devices = new DeviceOptions { GrantCamera = cameraAllowed, Editor = true },
                ScriptedInput = Input,
                WaitsWhileAway = false, // the pointer of other tests may cross the window
                Configure = scene =>
                {
                    var info = GameScene.TuningOf(scene);
                    info.FirstPage = "MainPage";
                    info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                    info.minWaitingTime = info.maxWaitingTime = 1e6f;
                    info.fadeSpeed = fadeSpeed;
                },
            });
            for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) Step();
            Link.to.ghostManager.SpawnRandomGhost();
            Ghost = Link.to.ghostManager.lastGhost!.GetComponent<GhostBehaviour>()!;
            Ghost.animator.Enabled = false; // it stands still: the test knows where it is
            Step(3);
        }

        public Camera Camera => Game.Scene.MainCamera!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Game.StepFrame(FrameSeconds);
                Input.EndFrame();
            }
        }

        /// <summary>Stands the ghost 4 m out at this bearing (degrees right of straight ahead), facing the camera.</summary>
        public void Place(float bearing, float distance = 4)
        {
            float b = bearing * MathF.PI / 180f;
            Ghost.Transform.Position = new Vector3(distance * MathF.Sin(b), -1.5f, distance * MathF.Cos(b));
            Ghost.Transform.Rotation = SceneMath.Euler(0, bearing + 180, 0);
        }

        /// <summary>Where the ghost's body lies on the screen (pixels, top-left origin): its head, feet and shoulders.</summary>
        public (float left, float right, float top, float bottom) OnScreen()
        {
            var p = Ghost.Transform.Position;
            var right = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(p - Camera.Transform.Position with { Y = p.Y })) * 0.55f;
            var pts = new[] { p + right, p - right, p + right + new Vector3(0, 1.8f, 0), p - right + new Vector3(0, 1.8f, 0) }
                .Select(q => Camera.WorldToScreenPoint(q)).ToArray();
            return (pts.Min(q => q.X), pts.Max(q => q.X), H - pts.Max(q => q.Y), H - pts.Min(q => q.Y));
        }

        public RgbaImage Screen()
        {
            RgbaImage? picture = null;
            Game.Renderer.WantsScreenPicture = () => picture == null;
            Game.Renderer.ScreenPicture = p => picture = p;
            Step();
            Game.Renderer.WantsScreenPicture = null;
            Game.Renderer.ScreenPicture = null;
            return picture!;
        }

        /// <summary>Captures the ghost as the game does and reads the picture file back.</summary>
        public ImageResult Capture()
        {
            Link.to.ghostManager.listGhost.Remove(Ghost.SceneObject); // keep it as it is while stored
            Link.to.ghostManager.listGhost.Add(Ghost.SceneObject);
            Info.to.SaveGhost(Ghost);
            string folder = Path.Join(Paths.DataDir, "Ghostdex");
            string? file = null;
            for (int i = 0; i < 600 && file == null; i++)
            {
                Step();
                file = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault() : null;
            }
            Assert.NotNull(file);
            for (int i = 0; i < 200; i++)
            {
                try { return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue); }
                catch (Exception) { Step(); } // still being written beside the game
            }
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        }

        /// <summary>The ghost camera's picture of the same moment without the ghost's body.</summary>
        public RgbaImage Without(int width, int height)
        {
            var body = Ghost.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
            body.Enabled = false;
            try { return Game.Renderer.RenderToImage(Link.to.ghostCamera, width, height); }
            finally { body.Enabled = true; }
        }

        public void Dispose()
        {
            Game.Dispose();
            Log.Dispose();
            try { Directory.Delete(Path.GetDirectoryName(Paths.DataDir)!, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The ghost's glowing pixels: where the picture differs from the one without the ghost and shows
    /// the body's pale cold blue (the camera picture's grain moves between frames, so a difference alone
    /// is not enough).
    /// </summary>
    private static (int count, int minX, int maxX, int minY, int maxY) GhostPixels(ImageResult picture, RgbaImage without)
    {
        int count = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                int i = (y * picture.Width + x) * 3, j = (y * without.Width + x) * 4;
                int d = Math.Abs(picture.Data[i] - without.Pixels[j]) + Math.Abs(picture.Data[i + 1] - without.Pixels[j + 1]) + Math.Abs(picture.Data[i + 2] - without.Pixels[j + 2]);
                int r = picture.Data[i], g = picture.Data[i + 1], b = picture.Data[i + 2];
                if (d < 60 || !IsGhostBlue(r, g, b)) continue;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return (count, minX, maxX, minY, maxY);
    }

    [DisplayTheory]
    [InlineData(-36f)]
    [InlineData(36f)]
    [InlineData(0f)]
    public void A_ghost_whole_on_the_screen_is_whole_in_the_portrait_picture(float bearing)
    {
        var (screen, found, size) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
            hunt.Place(bearing);
            hunt.Ghost.presence = 0.9f;
            hunt.Step(5);
            var onScreen = hunt.OnScreen();
            var picture = hunt.Capture();
            var without = hunt.Without(picture.Width, picture.Height);
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, $"portrait-capture-{bearing:+0;-0;0}.png"),
                new RgbaImage(picture.Width, picture.Height, ToRgba(picture))));
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, $"portrait-room-{bearing:+0;-0;0}.png"), without));
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, $"portrait-screen-{bearing:+0;-0;0}.png"), hunt.Screen()));
            return (onScreen, GhostPixels(picture, without), (picture.Width, picture.Height));
        });
        output.WriteLine($"on screen x {screen.left:F0}–{screen.right:F0}, y {screen.top:F0}–{screen.bottom:F0}; in the picture {found}");
        Assert.True(screen.left > 0 && screen.right < W && screen.top > 0 && screen.bottom < H, "the ghost is not whole on the screen");
        Assert.Equal((2550, 3300), size);
        Assert.True(found.count > 5000, $"the ghost hardly shows in the picture ({found.count} pixels)");
        Assert.True(found.minX > 0 && found.maxX < size.Item1 - 1, $"the ghost touches the picture's side (columns {found.minX}–{found.maxX})");
        Assert.True(found.minY > 0 && found.maxY < size.Item2 - 1, $"the ghost touches the picture's top or bottom (rows {found.minY}–{found.maxY})");
        // Across, the picture shows what the screen shows: the ghost sits at the same share of the width.
        float screenCentre = (screen.left + screen.right) / 2 / W, pictureCentre = (found.minX + found.maxX) / 2f / size.Item1;
        Assert.InRange(pictureCentre, screenCentre - 0.04f, screenCentre + 0.04f);
    }

    /// <summary>
    /// The capture drawn in strips through a strip-sized target: every pixel comes out where it does in
    /// a target of the whole picture (the ghost's edges, the see-through body, the camera's picture),
    /// with strips that divide the picture's height and strips that leave a shorter last one. A
    /// misplaced strip, a seam or a stretched projection would change whole rows; the software GPU's
    /// rounding changes a few single colour steps at most.
    /// </summary>
    [DisplayTheory]
    [InlineData(825)]
    [InlineData(1000)]
    [InlineData(97)]
    public void The_picture_drawn_in_strips_is_the_picture_drawn_whole(int stripRows)
    {
        var (whole, strips) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
            hunt.Place(12, distance: 3.5f);
            hunt.Ghost.presence = 0.6f;
            hunt.Step(5);
            var renderer = hunt.Game.Renderer;
            int kept = renderer.StripRows, keptBands = renderer.CaptureBands;
            try
            {
                renderer.StripRows = 0;
                renderer.CaptureBands = 1;
                var a = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                renderer.StripRows = stripRows;
                var b = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                return (a, b);
            }
            finally
            {
                renderer.StripRows = kept;
                renderer.CaptureBands = keptBands;
            }
        });
        Assert.Equal((whole.Width, whole.Height), (strips.Width, strips.Height));
        int differing = 0, largest = 0, first = -1;
        for (int i = 0; i < whole.Pixels.Length; i++)
        {
            int d = Math.Abs(whole.Pixels[i] - strips.Pixels[i]);
            if (d == 0) continue;
            if (differing++ == 0) first = i / 4;
            largest = Math.Max(largest, d);
        }
        output.WriteLine($"strips of {stripRows} rows: {differing} of {whole.Pixels.Length} bytes differ, by at most {largest}");
        Assert.True(largest <= 1 && differing <= whole.Pixels.Length / 100_000,
            $"{differing} bytes differ, by up to {largest}, the first at column {first % 2550}, row {first / 2550}");
        Assert.True(GhostBlue(whole) > 5000, "the ghost hardly shows: the comparison would prove nothing");
    }

    /// <summary>
    /// A capture drawn in bands, each into a target one band tall with the viewport moved down by the
    /// band's place, is the picture drawn whole into a target of its full size but for the software
    /// GPU's rounding of positions and interpolated colours: a colour here and there one step off, and
    /// at most a few lone pixels (a pixel on a triangle's very edge, covered in one drawing and not in
    /// the other) further off; no seam at any band's edge, where the ghost, the camera picture and the
    /// dim cover all cross. Ghosts near, far, high, low and across band edges, in the default and in
    /// other band counts.
    /// </summary>
    [DisplayTheory]
    [InlineData(8, 4f, 3.5f, 8f)]
    [InlineData(8, -20f, 2.2f, 0f)]
    [InlineData(8, 15f, 4.5f, 2f)]
    [InlineData(8, -8f, 2.5f, 14f)]
    [InlineData(8, 24f, 4.5f, -4f)]
    [InlineData(7, 0f, 2.8f, 20f)]
    [InlineData(4, 10f, 3f, 4f)]
    [InlineData(12, -4f, 3.2f, 6f)]
    public void The_picture_drawn_in_band_tall_targets_is_the_whole_picture_but_for_rounding(int bands, float bearing, float distance, float pitch)
    {
        var (whole, banded) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(pitch, 0, 0);
            hunt.Place(bearing, distance);
            hunt.Ghost.presence = 0.7f;
            hunt.Step(5);
            var renderer = hunt.Game.Renderer;
            int kept = renderer.CaptureBands;
            try
            {
                renderer.CaptureBands = 1;
                var a = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                renderer.CaptureBands = bands;
                var b = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                return (a, b);
            }
            finally { renderer.CaptureBands = kept; }
        });
        AssertRoundingOnly(whole, banded, (3300 + bands - 1) / bands, $"{bands} bands");
        Assert.True(GhostBlue(whole) > 3000, "the ghost hardly shows: the comparison would prove nothing");
    }

    /// <summary>
    /// What the software GPU's rounding may change between a picture drawn whole and the same picture
    /// drawn in parts of <paramref name="rows"/> rows (measured over the scenes of these tests: 101-1185
    /// bytes of 33.66 million, one step each but for at most one pixel in a picture, alone, 3 to 137
    /// steps off): at most one byte in 20 000, at most 3 pixels off by more than a step, each alone
    /// among its neighbours, and nothing more than a step in the rows either side of a part's edge.
    /// </summary>
    private void AssertRoundingOnly(RgbaImage whole, RgbaImage parts, int rows, string what)
    {
        var (differing, largest, first) = Difference(whole, parts);
        int w = whole.Width, h = whole.Height;
        int Step(int x, int y)
        {
            int i = (y * w + x) * 4, d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(whole.Pixels[i + c] - parts.Pixels[i + c]));
            return d;
        }
        var larger = new List<(int x, int y, int step)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Step(x, y) > 1) larger.Add((x, y, Step(x, y)));
        output.WriteLine($"{what}: {differing} of {whole.Pixels.Length} bytes differ, by at most {largest}; pixels more than a step off: "
            + (larger.Count == 0 ? "none" : string.Join(", ", larger.Select(p => $"({p.x}, {p.y}) by {p.step}"))));
        Assert.True(differing <= whole.Pixels.Length / 20_000,
            $"{differing} bytes differ, by up to {largest}, the first at column {first % w}, row {first / w}");
        Assert.True(larger.Count <= 3, $"{larger.Count} pixels are more than a step off");
        foreach (var (x, y, step) in larger)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx, dy) == (0, 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    Assert.True(Step(nx, ny) <= 1, $"the pixel at ({x}, {y}) is {step} steps off and so is its neighbour at ({nx}, {ny}): more than rounding");
                }
        for (int edge = rows; edge < h; edge += rows)
        {
            // The GPU counts rows from the picture's bottom; the picture's rows start at its top.
            int top = h - edge;
            for (int y = top - 2; y < top + 2; y++)
                for (int x = 0; x < w; x++)
                    Assert.True(Step(x, y) <= 1, $"the part's edge at row {top} differs by {Step(x, y)} at column {x}, row {y}");
        }
    }

    /// <summary>
    /// The capture's target is made when the scene starts, one band tall, and stays so: through a
    /// capture, a window made smaller and larger again, and full screen and back. Only the earlier
    /// way (the whole picture on the capture's frame) makes a whole-size one.
    /// </summary>
    [DisplayFact]
    public void The_capture_target_is_one_band_tall_from_the_scene_s_start_whatever_the_window_does()
    {
        var sizes = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            var renderer = hunt.Game.Renderer;
            var seen = new List<(string when, (int, int)? size)> { ("scene start", renderer.CaptureTargetSize) };
            hunt.Place(4, distance: 3.5f);
            hunt.Ghost.presence = 0.6f;
            hunt.Step(5);
            hunt.Capture();
            seen.Add(("after a capture", renderer.CaptureTargetSize));
            try
            {
                Raylib_cs.Raylib.SetWindowSize(900, 560);
                hunt.Step(3);
                renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                seen.Add(("smaller window", renderer.CaptureTargetSize));
                w.ToggleFullscreen();
                hunt.Step(3);
                renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                seen.Add(("full screen", renderer.CaptureTargetSize));
                w.ToggleFullscreen();
                hunt.Step(3);
                renderer.CaptureBands = 1;
                renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                seen.Add(("the earlier way", renderer.CaptureTargetSize));
            }
            finally
            {
                renderer.CaptureBands = 8;
                Raylib_cs.Raylib.SetWindowSize(W, H);
                for (int i = 0; i < 100 && Raylib_cs.Raylib.GetRenderWidth() != W; i++) { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.EndDrawing(); }
            }
            return seen;
        });
        output.WriteLine(string.Join("; ", sizes.Select(s => $"{s.when}: {s.size}")));
        foreach (var (when, size) in sizes.Take(4)) Assert.True(size == (2550, 413), $"{when}: the target is {size}");
        Assert.Equal((2550, 3300), sizes[4].size);
    }

    /// <summary>Bytes that differ (alpha left out), the largest step and the first differing pixel.</summary>
    private static (int differing, int largest, int first) Difference(RgbaImage a, RgbaImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, largest = 0, first = -1;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            if (i % 4 == 3) continue;
            int d = Math.Abs(a.Pixels[i] - b.Pixels[i]);
            if (d == 0) continue;
            if (differing++ == 0) first = i / 4;
            largest = Math.Max(largest, d);
        }
        return (differing, largest, first);
    }

    private static RgbaImage Rows(RgbaImage picture, int top, int count)
    {
        int row = picture.Width * 4;
        return new RgbaImage(picture.Width, count, picture.Pixels.AsSpan(top * row, count * row).ToArray());
    }

    /// <summary>
    /// The capture's dim cover, drawn only above, below and beside the camera picture over it, gives the
    /// picture it gives drawn whole, byte for byte, drawn whole at once, in strips or in bands (each band
    /// with its own cuts).
    /// </summary>
    [DisplayTheory]
    [InlineData(0, 1)]
    [InlineData(825, 1)]
    [InlineData(0, 8)]
    public void The_dim_cover_drawn_only_where_it_shows_gives_the_same_picture(int stripRows, int bands)
    {
        var (whole, cut, cuts) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
            hunt.Place(6, distance: 3.5f);
            hunt.Ghost.presence = 0.6f;
            hunt.Step(5);
            var renderer = hunt.Game.Renderer;
            int kept = renderer.StripRows, keptBands = renderer.CaptureBands;
            try
            {
                renderer.StripRows = stripRows;
                renderer.CaptureBands = bands;
                renderer.Scene.CutsHiddenCover = false;
                var a = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                renderer.Scene.CutsHiddenCover = true;
                long before = renderer.Scene.CoversCut;
                var b = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                return (a, b, renderer.Scene.CoversCut - before);
            }
            finally
            {
                renderer.StripRows = kept;
                renderer.CaptureBands = keptBands;
                renderer.Scene.CutsHiddenCover = true;
            }
        });
        Assert.True(cuts > 0, "the cover was drawn whole: the comparison would prove nothing");
        Assert.Equal((whole.Width, whole.Height), (cut.Width, cut.Height));
        int differing = 0, first = -1;
        for (int i = 0; i < whole.Pixels.Length; i++)
            if (whole.Pixels[i] != cut.Pixels[i] && differing++ == 0) first = i / 4;
        Assert.True(differing == 0, $"{differing} bytes differ, the first at column {first % 2550}, row {first / 2550}");
        // The cover shows at the top and the bottom, the camera picture across the middle, the ghost in it.
        Assert.True(Brightness(whole, 40) > 1 && Brightness(whole, 3260) > 1, "no dim cover at the top or the bottom");
        Assert.True(Brightness(whole, 1650) > Brightness(whole, 40) * 1.8, "the middle is not the bright camera picture");
        Assert.True(GhostBlue(whole) > 5000, "the ghost hardly shows");
    }

    /// <summary>
    /// A capture drawn a band a frame shows the moment it was taken: while the ghost walks on, poses,
    /// comes clearer, the player turns and the window changes size, the bands drawn on the later frames
    /// give, byte for byte, the picture drawn in the same bands at the capture's frame, and the picture
    /// drawn whole at that frame but for the GPU's rounding.
    /// </summary>
    [DisplayTheory]
    [InlineData(4)]
    [InlineData(7)]
    public void The_picture_drawn_in_bands_over_frames_is_the_picture_drawn_whole_at_its_frame(int bands)
    {
        // Two captures one after the other: the second reuses what the first held.
        var rounds = window.RunGame(w =>
        {
            var hunt = new Hunt(w);
            var renderer = hunt.Game.Renderer;
            int kept = renderer.CaptureBands;
            try
            {
                hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
                hunt.Place(4, distance: 3.5f);
                hunt.Ghost.presence = 0.6f;
                hunt.Ghost.animator.Enabled = true;
                hunt.Step(20);
                var results = new List<(RgbaImage whole, RgbaImage now, RgbaImage banded, int frames)>();
                for (int round = 0; round < 2; round++)
                {
                    renderer.CaptureBands = 1;
                    var whole = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                    renderer.CaptureBands = bands;
                    var a = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
                    var into = new CapturePixels(2550, 3300);
                    var reading = renderer.Begin(Link.to.ghostCamera, into);
                    Raylib_cs.Raylib.SetWindowSize(round == 0 ? 1000 : W, round == 0 ? 620 : H);
                    int n = 0;
                    while (!reading.IsDone && n < 50)
                    {
                        hunt.Ghost.Transform.Position += new Vector3(round == 0 ? 0.05f : -0.05f, 0, 0);
                        hunt.Ghost.presence = Math.Min(1, hunt.Ghost.presence + 0.04f);
                        hunt.Camera.Transform.Rotation = SceneMath.Euler(8, (round == 0 ? 1.5f : -1.5f) * ++n, 0);
                        hunt.Step();
                        reading.Step();
                    }
                    var pixels = new byte[a.Pixels.Length];
                    for (int y = 0; y < into.Height; y++) into.ReadRgba(y, pixels.AsSpan(y * into.Width * 4, into.Width * 4));
                    results.Add((whole, a, new RgbaImage(into.Width, into.Height, pixels), n));
                    hunt.Ghost.presence = 0.5f;
                    hunt.Step(10);
                }
                return results;
            }
            finally
            {
                renderer.CaptureBands = kept;
                hunt.Dispose();
                Raylib_cs.Raylib.SetWindowSize(W, H);
                for (int i = 0; i < 100 && Raylib_cs.Raylib.GetRenderWidth() != W; i++) { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.EndDrawing(); }
            }
        });
        Assert.NotEqual(rounds[0].now.Pixels, rounds[1].now.Pixels);
        foreach (var (whole, now, banded, frames) in rounds)
        {
            Assert.Equal(bands + 1, frames); // the capture's frame holds the view, each later one draws a band
            int differing = 0, first = -1;
            for (int i = 0; i < now.Pixels.Length; i++)
                if (i % 4 != 3 && now.Pixels[i] != banded.Pixels[i] && differing++ == 0) first = i / 4;
            Assert.True(differing == 0, $"{differing} bytes differ, the first at column {first % 2550}, row {first / 2550}");
            AssertRoundingOnly(whole, banded, (3300 + bands - 1) / bands, $"{bands} bands over frames against the whole picture");
            Assert.True(GhostBlue(now) > 5000, "the ghost hardly shows: the comparison would prove nothing");
        }
    }

    /// <summary>
    /// A capture still being drawn in bands when another is taken is finished first, and one left
    /// unfinished when the game ends frees what it held: nothing is mixed, nothing crashes.
    /// </summary>
    [DisplayFact]
    public void A_capture_taken_while_another_is_drawn_in_bands_finishes_the_first()
    {
        var (first, second, firstAlone) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
            hunt.Place(4, distance: 3.5f);
            hunt.Ghost.presence = 0.6f;
            hunt.Step(5);
            var renderer = hunt.Game.Renderer;
            renderer.CaptureBands = 4;
            var alone = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
            var into = new CapturePixels(2550, 3300);
            var reading = renderer.Begin(Link.to.ghostCamera, into);
            reading.Step();
            hunt.Ghost.Transform.Position += new Vector3(0.8f, 0, 0);
            hunt.Step();
            var next = renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
            Assert.True(reading.IsDone);
            var pixels = new byte[into.Width * into.Height * 4];
            for (int y = 0; y < into.Height; y++) into.ReadRgba(y, pixels.AsSpan(y * into.Width * 4, into.Width * 4));
            // One left in the middle when the game ends.
            renderer.Begin(Link.to.ghostCamera, new CapturePixels(2550, 3300)).Step();
            return (new RgbaImage(into.Width, into.Height, pixels), next, alone);
        });
        int differing = 0;
        for (int i = 0; i < first.Pixels.Length; i++)
            if (i % 4 != 3 && first.Pixels[i] != firstAlone.Pixels[i]) differing++;
        Assert.Equal(0, differing);
        Assert.NotEqual(first.Pixels, second.Pixels);
        // The game after it captures as ever.
        var again = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Place(4, distance: 3.5f);
            hunt.Ghost.presence = 0.6f;
            hunt.Step(5);
            return hunt.Game.Renderer.RenderToImage(Link.to.ghostCamera, 2550, 3300);
        });
        Assert.True(GhostBlue(again) > 5000, "the next game's capture shows no ghost");
    }

    /// <summary>A game closed on the frame after a capture, while its picture is still being drawn in bands, stores it whole.</summary>
    [DisplayFact]
    public void A_capture_still_being_drawn_when_the_game_closes_is_stored_whole()
    {
        var (files, header, shared) = window.RunGame(w =>
        {
            var hunt = new Hunt(w);
            string folder = Path.Join(hunt.Paths.DataDir, "Ghostdex");
            try
            {
                hunt.Place(4, distance: 3.5f);
                hunt.Ghost.presence = 0.6f;
                hunt.Step(5);
                Info.to.SaveGhost(hunt.Ghost);
                hunt.Step();
                Assert.True(Link.to.ghostCamera.GetComponent<CameraScreenShotController>()!.IsTaking,
                    "the picture was done already: the close would prove nothing");
                hunt.Game.Dispose();
                var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
                string picture = Path.Join(folder, "1.1.png");
                var image = ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlue);
                return (names, Captures.Header(picture), GhostPixelCount(image));
            }
            finally
            {
                hunt.Log.Dispose();
                try { Directory.Delete(Path.GetDirectoryName(hunt.Paths.DataDir)!, recursive: true); } catch (IOException) { }
            }
        });
        Assert.Contains("1.1.png", files);
        Assert.Contains("1.gdat", files);
        Assert.Equal((2550, 3300, 8, 2, 0), header);
        Assert.True(shared > 5000, $"the stored picture hardly shows the ghost ({shared} pixels)");
    }

    private static int GhostPixelCount(ImageResult picture)
    {
        int count = 0;
        for (int i = 0; i < picture.Data.Length; i += 3)
        {
            if (IsGhostBlue(picture.Data[i], picture.Data[i + 1], picture.Data[i + 2])) count++;
        }
        return count;
    }

    /// <summary>The mean of the red, green and blue of one row.</summary>
    private static double Brightness(RgbaImage picture, int row)
    {
        long sum = 0;
        for (int x = 0; x < picture.Width; x++)
        {
            int i = (row * picture.Width + x) * 4;
            sum += picture.Pixels[i] + picture.Pixels[i + 1] + picture.Pixels[i + 2];
        }
        return sum / (3.0 * picture.Width);
    }

    /// <summary>The body's pale cold blue.</summary>
    private static bool IsGhostBlue(int r, int g, int b) => b > 150 && b > r + 40 && g > r + 10;

    /// <summary>Pixels of the body's pale cold blue.</summary>
    private static int GhostBlue(RgbaImage picture)
    {
        int count = 0;
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            if (IsGhostBlue(picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2])) count++;
        }
        return count;
    }

    [DisplayFact]
    public void Without_the_camera_the_picture_shows_the_ghost_over_the_plain_background()
    {
        var (picture, found, corner) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w, cameraAllowed: false);
            hunt.Place(0);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(8, 0, 0);
            hunt.Ghost.presence = 0.9f;
            hunt.Step(5);
            var shot = hunt.Capture();
            var without = hunt.Without(shot.Width, shot.Height);
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, "capture-without-camera.png"), new RgbaImage(shot.Width, shot.Height, ToRgba(shot))));
            return (shot, GhostPixels(shot, without), (shot.Data[0], shot.Data[1], shot.Data[2]));
        });
        var plain = GameScene.PlainBackground;
        Assert.Equal(((byte)(plain.R * 255 + 0.5f), (byte)(plain.G * 255 + 0.5f), (byte)(plain.B * 255 + 0.5f)), corner);
        Assert.True(found.count > 5000, $"the ghost hardly shows ({found.count} pixels)");
        long sum = 0;
        foreach (var b in picture.Data) sum += b;
        Assert.True(sum / (double)picture.Data.Length > 12, "an all-black picture");
    }

    [DisplayFact]
    public void A_capture_flashes_over_the_view_and_shows_the_captured_banner()
    {
        var (before, after, later) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w, fadeSpeed: 0.5f);
            hunt.Place(0);
            hunt.Camera.Transform.LookAt(hunt.Ghost.Transform.Position + new Vector3(0, 0.9f, 0));
            hunt.Ghost.presence = 0.9f;
            var a = hunt.Screen();
            for (int i = 0; i < 600 && !hunt.Ghost.is_saved; i++) hunt.Step();
            Assert.True(hunt.Ghost.is_saved);
            var b = hunt.Screen();
            hunt.Step(40);
            var c = hunt.Screen();
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, "capture-flash.png"), b));
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, "capture-banner.png"), c));
            return (a, b, c);
        });
        output.WriteLine($"screenshots in {Screenshots}");
        double Mean(RgbaImage img)
        {
            long s = 0;
            for (int i = 0; i < img.Pixels.Length; i += 4) s += img.Pixels[i] + img.Pixels[i + 1] + img.Pixels[i + 2];
            return s / (img.Pixels.Length / 4 * 3.0);
        }
        output.WriteLine($"mean brightness {Mean(before):F1} before, {Mean(after):F1} at the capture, {Mean(later):F1} after");
        Assert.True(Mean(after) > Mean(before) + 40, "no flash over the view");
        Assert.InRange(Mean(later), Mean(before) - 25, Mean(before) + 25);
        // The banner's gold title, high in the middle of the view, where there was none before.
        int Gold(RgbaImage img)
        {
            int n = 0;
            for (int y = 40; y < H / 3; y++)
                for (int x = W / 3; x < W * 2 / 3; x++)
                {
                    int i = (y * img.Width + x) * 4;
                    if (img.Pixels[i] > 200 && img.Pixels[i + 1] > 150 && img.Pixels[i + 1] < 225 && img.Pixels[i + 2] < 120) n++;
                }
            return n;
        }
        output.WriteLine($"gold pixels in the banner's place: {Gold(before)} before, {Gold(later)} after");
        Assert.True(Gold(later) > 300 && Gold(before) < 50, "no Captured banner");
    }

    [DisplayTheory]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("top")]
    [InlineData("bottom")]
    public void The_presence_readout_stays_on_screen_clear_of_the_panels_wherever_the_ghost_is(string edge)
    {
        var (ghost, readout, others, shown, text) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            // As far out as the player's view still watches it.
            hunt.Place(edge switch { "left" => -24f, "right" => 24f, _ => 0f });
            // Looking over the ghost puts it low on the screen; looking at the floor before it puts it high.
            hunt.Camera.Transform.Rotation = SceneMath.Euler(edge switch { "top" => 24f, "bottom" => -14f, _ => 8f }, 0, 0);
            hunt.Ghost.presence = 0.5f;
            hunt.Step(5);
            var r = hunt.Game.Scene.AllComponents<PresenceReadout>().Single();
            RectF Rect(string name) => hunt.Game.Scene.Find("Canvas")!.FindChild("MainPage")!.FindChild(name)!.GetComponent<RectTransform>()!.ScreenRect;
            var screen = hunt.Screen();
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, $"readout-{edge}.png"), screen));
            return (hunt.OnScreen(), r.panel.GetComponent<RectTransform>()!.ScreenRect, new[] { Rect("Radar"), Rect("Transcript"), Rect("PhotoFrame") },
                r.panel.ActiveInHierarchy, r.value.text);
        });
        output.WriteLine($"ghost at x {ghost.left:F0}–{ghost.right:F0}, y {ghost.top:F0}–{ghost.bottom:F0}; readout {readout} says {text}");
        Assert.True(shown, "no readout while the ghost is watched");
        Assert.Equal("50 %", text);
        Assert.True(readout.X >= 0 && readout.Y >= 0 && readout.Right <= W && readout.Top <= H, $"the readout at {readout} leaves the window");
        foreach (var o in others)
        {
            var overlap = readout.Intersect(o);
            Assert.True(overlap.Width * overlap.Height < 1, $"the readout overlaps the panel at {o}");
        }
    }

    [DisplayTheory]
    [InlineData("left", -27f, 8f)]
    [InlineData("right", 27f, 8f)]
    [InlineData("top", 0f, 28f)]
    [InlineData("bottom", 0f, -22f)]
    public void A_watched_ghost_s_plates_stay_whole_in_the_window_at_its_edge(string edge, float bearing, float pitch)
    {
        var (plates, outside) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w);
            hunt.Place(bearing, distance: 2.6f);
            hunt.Camera.Transform.Rotation = SceneMath.Euler(pitch, 0, 0);
            hunt.Ghost.presence = 0.5f;
            hunt.Step(5);
            var controller = hunt.Ghost.ghostController;
            var found = new List<(string name, float alpha, RectF rect)>();
            bool leaves = false;
            foreach (var plate in new[] { controller.GhostInfos, controller.actionButtons })
            {
                var rect = plate.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                found.Add((plate.SceneObject.Name, plate.canvasGroup.alpha, rect));
                // Where the plate would be if it stood round its projected point.
                var p = hunt.Camera.WorldToScreenPoint(hunt.Ghost.Transform.Position + new Vector3(0, plate.height, 0));
                leaves |= p.Z <= 0 || p.X - rect.Width / 2 < 0 || p.X + rect.Width / 2 > W || p.Y - rect.Height / 2 < 0 || p.Y + rect.Height / 2 > H;
            }
            Assert.Null(ScreenshotFile.Save(Path.Combine(Screenshots, $"plates-{edge}.png"), hunt.Screen()));
            return (found, leaves);
        });
        Assert.True(outside, $"{edge}: no plate would have left the window, so the case shows nothing");
        foreach (var (name, alpha, r) in plates)
        {
            output.WriteLine($"{edge}: {name} at {r}");
            Assert.Equal(1f, alpha); // watched: the plates are shown
            Assert.True(r.Width > 0 && r.X >= -0.5f && r.Y >= -0.5f && r.Right <= W + 0.5f && r.Top <= H + 0.5f, $"{edge}: {name} at {r} leaves the window");
        }
    }

    [DisplayFact]
    public void The_hunt_does_not_move_on_while_the_settings_are_open()
    {
        var (stood, went) = window.RunGame(w =>
        {
            using var hunt = new Hunt(w, fadeSpeed: 0.5f);
            var info = Info.to;
            hunt.Ghost.SetTimer(30);
            hunt.Place(0);
            hunt.Camera.Transform.LookAt(hunt.Ghost.Transform.Position + new Vector3(0, 0.9f, 0));
            hunt.Step(10);
            var settings = hunt.Game.Scene.AllComponents<SettingsPanelController>().Single();
            settings.Open();
            hunt.Step(2);
            var at = (hunt.Game.Scene.Time.Time, hunt.Ghost.presence, hunt.Ghost.lifeTimer);
            hunt.Step(240); // four real seconds with the settings open
            var still = (hunt.Game.Scene.Time.Time, hunt.Ghost.presence, hunt.Ghost.lifeTimer);
            settings.Close();
            hunt.Step(60);
            return (at == still, hunt.Ghost.presence > at.presence && hunt.Ghost.lifeTimer < at.lifeTimer);
        });
        Assert.True(stood, "the hunt went on behind the settings");
        Assert.True(went, "the hunt did not go on once the settings closed");
    }

    private static byte[] ToRgba(ImageResult rgb)
    {
        var rgba = new byte[rgb.Width * rgb.Height * 4];
        for (int i = 0, j = 0; i < rgb.Data.Length; i += 3, j += 4)
        {
            rgba[j] = rgb.Data[i];
            rgba[j + 1] = rgb.Data[i + 1];
            rgba[j + 2] = rgb.Data[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }
}
