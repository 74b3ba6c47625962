using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>
/// The capture as the window takes it: rendered on one frame, read back over the next ones, encoded
/// and stored by the game's own workers. The files must be those of a capture done all at once on the
/// frame, a crash at any step of the writing must leave no half entry, and captures close together
/// must all land.
/// </summary>
public class CaptureBesideTheGameTests
{
    /// <summary>
    /// Stands in for the window's renderer: a picture that depends on the camera's pose and on the
    /// frame it is rendered in (so a picture taken on the wrong frame shows), read back bottom row
    /// first, a band of rows per step, like the GPU's.
    /// </summary>
    private sealed class BandedRenderer(int rowsPerStep) : ICameraRenderer, IStagedCameraRenderer
    {
        public int Renders { get; set; }
        public int ReadSteps { get; set; }
        public int Prepared { get; private set; }

        private static uint Pixel(Camera camera, int x, int y)
        {
            var r = camera.Transform.Rotation;
            long frame = camera.Scene.Time.FrameCount;
            int seed = (int)(frame * 31 + (long)(r.Y * 1000) * 7 + (long)(r.X * 1000));
            return (uint)((x * 3 + seed) & 255) | (uint)(((y * 5 + seed * 3) & 255) << 8) | (uint)(((x ^ y) + seed) & 255) << 16 | 0x80u << 24;
        }

        public RgbaImage RenderToImage(Camera camera, int width, int height)
        {
            Renders++;
            var px = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    BitConverter.TryWriteBytes(px.AsSpan((y * width + x) * 4), Pixel(camera, x, y));
            return new RgbaImage(width, height, px);
        }

        public void Prepare(int width, int height) => Prepared++;

        public ICaptureReadBack Begin(Camera camera, CapturePixels into)
        {
            Renders++;
            // The "GPU" keeps the rendered picture; the read-back copies it bottom row first.
            var picture = RenderToImage(camera, into.Width, into.Height);
            Renders--;
            return new ReadBack(this, picture, into);
        }

        private sealed class ReadBack(BandedRenderer owner, RgbaImage picture, CapturePixels into) : ICaptureReadBack
        {
            private int _row;
            public bool IsDone => _row >= into.Height;

            public bool Step()
            {
                owner.ReadSteps++;
                int row = into.Width * 4;
                for (int i = 0; i < owner._rows && _row < into.Height; i++, _row++)
                    into.WriteRgba(_row, picture.Pixels.AsSpan((into.Height - 1 - _row) * row, row));
                into.BottomUp = true;
                return IsDone;
            }
        }

        private readonly int _rows = rowsPerStep;
    }

    private static readonly DateTimeOffset FixedTime = new(2026, 10, 31, 23, 59, 1, TimeSpan.FromHours(1));

    private static HeadlessHost Host(BandedRenderer renderer, bool workers, long seed = 4, bool watch = false, Action<Info>? tune = null)
        => Hosts.Game(seed, watch: watch, tune: tune, configure: s =>
        {
            s.Platform.CameraRenderer = renderer;
            if (workers)
            {
                s.Platform.Work = new WorkerPool("test work", 2);
                s.Platform.Writes = new WorkerPool("test writes", 1);
            }
        });

    private static void Started(HeadlessHost host)
    {
        host.Started();
        host.Link.ghostdexManager.Clock = WallClock.At(FixedTime);
    }

    private static bool Settled(HeadlessHost host)
        => host.Link.ghostdexManager.Flushed().Wait(TimeSpan.FromSeconds(30));

    /// <summary>Steps frames until the condition holds, giving the workers real time (at most 30 s).</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static Dictionary<string, byte[]> Files(string folder)
        => Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_watched_hunt_stores_the_same_records_byte_for_byte_and_the_same_pictures_pixel_for_pixel_as_captures_taken_on_the_frame()
    {
        Dictionary<string, byte[]> Run(bool beside)
        {
            Info.CaptureOnTheFrame = !beside;
            try
            {
                var renderer = new BandedRenderer(rowsPerStep: 100);
                using var host = Host(renderer, workers: beside, seed: 9, watch: true,
                    tune: i => { i.minWaitingTime = i.maxWaitingTime = 2; i.minGhostLifeTime = i.maxGhostLifeTime = 12; });
                Started(host);
                // The writer is waited for after every frame: however loaded the machine, a capture then
                // never waits for a free buffer, so both runs take their pictures on the same frames.
                double end = host.Scene.Time.Time + 60;
                while (host.Scene.Time.Time < end)
                {
                    host.Step();
                    Assert.True(Settled(host));
                }
                return Files(host.GhostdexFolder);
            }
            finally { Info.CaptureOnTheFrame = false; }
        }

        var onTheFrame = Run(beside: false);
        var beside = Run(beside: true);
        Assert.True(onTheFrame.Keys.Count(k => k.EndsWith(".png", StringComparison.Ordinal)) >= 2, "the hunt should capture several ghosts");
        Assert.Equal(onTheFrame.Keys.Order(StringComparer.Ordinal), beside.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in onTheFrame)
        {
            if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                var a = LoaderGeneric.Decode(bytes);
                var b = LoaderGeneric.Decode(beside[name]);
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                Assert.True(a.Pixels!.AsSpan().SequenceEqual(b.Pixels), $"{name}: the pictures differ");
            }
            else Assert.True(bytes.AsSpan().SequenceEqual(beside[name]), $"{name}: the files differ");
        }
    }

    [Fact]
    public void The_capture_renders_on_one_frame_reads_back_on_the_following_ones_and_keeps_its_buffer_and_small_copy_from_memory()
    {
        var renderer = new BandedRenderer(rowsPerStep: 120);
        using var host = Host(renderer, workers: true, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        Started(host);
        Assert.Equal(1, renderer.Prepared);
        var g = host.SpawnNow();
        host.Step(2);
        var shot = host.Link.ghostCamera.GetComponent<CameraScreenShotController>()!;
        Assert.Equal((1, 0), shot.Buffers);
        // The scene's first frame took one capture to warm the target and the buffer up.
        Assert.Equal(1, renderer.Renders);
        int warmSteps = renderer.ReadSteps;
        Assert.Equal((330 + 119) / 120, warmSteps);
        renderer.Renders = renderer.ReadSteps = 0;
        host.Info.SaveGhost(g);
        Assert.Equal(1, renderer.Renders);
        Assert.Equal(0, renderer.ReadSteps);
        Assert.Equal((1, 1), shot.Buffers);
        host.Step(2);
        Assert.Equal(2, renderer.ReadSteps);
        string picture = Path.Join(host.GhostdexFolder, "1.1.png");
        Assert.True(StepUntil(host, () => File.Exists(picture) && shot.Buffers.inUse == 0));
        Assert.Equal((1, 0), shot.Buffers);
        Assert.True(Settled(host));
        Assert.Equal(1, renderer.Renders);
        Assert.Equal((330 + 119) / 120, renderer.ReadSteps);

        // The small copy kept for the cards is the one the picture's file gives, made without reading it.
        var cache = GhostdexPanelController.Thumbnails(host.Scene);
        Assert.True(cache.TryLoadKept(picture, out var kept));
        var fromFile = ThumbnailCache.SmallCopy(picture);
        Assert.Equal((fromFile.Width, fromFile.Height), (kept!.Width, kept.Height));
        Assert.True(fromFile.Pixels!.AsSpan().SequenceEqual(kept.Pixels));

        // The photo follows once the picture is there.
        var main = host.MainPage();
        var share = main.PhotoButton.GetComponent<ShareButtonController>()!;
        Assert.True(StepUntil(host, () => share.ghost != null));
        Assert.Equal(picture, share.ghost!.image_path);
        Assert.True(main.PhotoButton.interactable);
    }

    [Theory]
    [InlineData(1)]   // two ghosts, same frame
    [InlineData(2)]   // the same ghost twice, same frame
    [InlineData(3)]   // two ghosts, the second while the first is still being read back
    public void Captures_in_quick_succession_all_land(int kind)
    {
        var renderer = new BandedRenderer(rowsPerStep: 50);
        using var host = Host(renderer, workers: true, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        Started(host);
        var a = host.SpawnNow();
        var b = kind == 2 ? a : host.SpawnNow();
        host.Step(2);
        renderer.Renders = 0;
        host.Info.SaveGhost(a);
        if (kind == 3) host.Step(2);
        host.Info.SaveGhost(b);
        var expected = kind == 2 ? new[] { "1.1.png", "1.2.png", "1.gdat", "info.dat" } : ["1.1.png", "1.gdat", "2.1.png", "2.gdat", "info.dat"];
        Assert.True(StepUntil(host, () => expected.All(f => File.Exists(Path.Join(host.GhostdexFolder, f)))));
        Assert.True(Settled(host));
        Assert.Equal(expected, Directory.GetFiles(host.GhostdexFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Captures asked for in one frame share its picture; a later one renders its own.
        Assert.Equal(kind == 3 ? 2 : 1, renderer.Renders);
        Assert.Equal(kind == 2 ? 1 : 2, Serializer.Load<GhostdexManager.Info>(Path.Join(host.GhostdexFolder, "info.dat"))!.counter);
        foreach (var png in expected.Where(f => f.EndsWith(".png", StringComparison.Ordinal)))
        {
            var decoded = LoaderGeneric.Decode(File.ReadAllBytes(Path.Join(host.GhostdexFolder, png)));
            Assert.Equal((255, 330), (decoded.Width, decoded.Height));
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed class Crash : Exception;

    /// <summary>
    /// The process dies while the capture's files are written: at the counter's, the record's or the
    /// picture's commit (the files are written in that order), its temporary file left as it was. What
    /// the next start finds is either no new entry or a whole one: a picture is never there without
    /// its readable record, and a whole picture stopped just before its name is named then.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crash_at_any_write_of_a_capture_leaves_no_entry_or_a_whole_one(int crashAt)
    {
        var renderer = new BandedRenderer(rowsPerStep: 400);
        using var host = Host(renderer, workers: false, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        Started(host);
        var g = host.SpawnNow();
        host.Step(2);
        int commits = 0;
        string? left = null;
        GhostdexFiles.BeforeCommit = temp =>
        {
            if (commits++ != crashAt) return;
            // The game stops here: its temporary file stays (the write's own clean-up never runs).
            left = temp;
            File.Copy(temp, temp + ".left");
            throw new Crash();
        };
        try
        {
            host.Info.SaveGhost(g);
            host.Step(5);
        }
        finally { GhostdexFiles.BeforeCommit = null; }
        if (left != null) File.Move(left + ".left", left, overwrite: true);

        // The next start: a store on the same folder.
        var next = new GhostdexManager(host.GhostdexFolder, new Log());
        var entries = next.GetGhosts().ToList();
        Assert.Empty(Directory.GetFiles(host.GhostdexFolder, ".*.tmp"));
        if (crashAt < 2) Assert.Empty(entries);
        else
        {
            var entry = Assert.Single(entries);
            Assert.NotNull(entry.ghost_info);
            Assert.Equal(330, LoaderGeneric.Decode(File.ReadAllBytes(entry.image_path)).Height);
        }
        // The next capture never reuses an id that was handed out.
        Assert.True(next.Counter >= (crashAt == 0 ? 0 : 1));
    }

    /// <summary>
    /// The disk fills up (or the Ghostdex folder goes away) during a hunt: the capture's banner has said
    /// "Captured", so the player is told that this one was not saved and why; the ghosts stored before
    /// stay as they were, and once the disk takes files again the next capture is stored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capture_the_disk_cannot_take_is_said_to_the_player_and_what_was_stored_stays(bool diskFull)
    {
        var renderer = new BandedRenderer(rowsPerStep: 400);
        using var host = Host(renderer, workers: false, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        Started(host);
        var first = host.SpawnNow();
        host.Step(2);
        host.Info.SaveGhost(first);
        Assert.True(StepUntil(host, () => File.Exists(Path.Join(host.GhostdexFolder, "1.1.png"))));
        Assert.True(Settled(host));
        var before = Files(host.GhostdexFolder);
        var banner = host.Scene.AllComponents<NoticeBanner>().Single();
        string said = GameTexts.EnglishTexts[diskFull ? Info.NotStoredFullNotice : Info.NotStoredNotice];
        Assert.DoesNotContain(host.LogLines, l => l.Contains("[Notice] "));

        var second = host.SpawnNow();
        host.Step(2);
        string moved = host.GhostdexFolder.TrimEnd('/') + ".away";
        if (diskFull) GhostdexFiles.BeforeCommit = _ => throw new IOException("No space left on device", 28);
        else Directory.Move(host.GhostdexFolder, moved);
        try
        {
            host.Info.SaveGhost(second);
            Assert.True(StepUntil(host, () => host.LogLines.Any(l => l.Contains("[Notice] "))));
            Assert.True(Settled(host));
        }
        finally { GhostdexFiles.BeforeCommit = null; }
        Assert.Contains("[Notice] " + said, host.LogLines);
        Assert.Equal(said, banner.label.text);
        Assert.True(banner.label.SceneObject.ActiveInHierarchy);
        if (!diskFull) Directory.Move(moved, host.GhostdexFolder);
        // What was stored is as it was, nothing half-written beside it.
        var after = Files(host.GhostdexFolder);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);

        // The hunt goes on: with room again the next capture lands, and nothing more is said.
        int notices = host.LogLines.Count(l => l.Contains("[Notice] "));
        var third = host.SpawnNow();
        host.Step(2);
        host.Info.SaveGhost(third);
        Assert.True(StepUntil(host, () => Directory.GetFiles(host.GhostdexFolder, "*.png").Length == 2));
        Assert.True(Settled(host));
        Assert.Equal(notices, host.LogLines.Count(l => l.Contains("[Notice] ")));
    }

    /// <summary>
    /// The player removes the data folder (catalogue, lock file and all) while the game runs: the next
    /// capture makes the folder again, under the lock taken again, so a game started later is still
    /// refused; but when another game has already started on the empty place and holds the catalogue,
    /// nothing is written into it and the player is told that the capture was not saved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_unless_another_game_took_it_meanwhile(bool anotherGameStarted)
    {
        var paths = AppPaths.ForTemporaryUse();
        string ghostdex = Path.Join(paths.DataDir, GhostdexManager.FolderName);
        using var held = CatalogueLock.TryAcquire(ghostdex, "the game window", out _)!;
        Assert.Null(held.Warning);
        var renderer = new BandedRenderer(rowsPerStep: 400);
        CatalogueLock? other = null;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Paths = paths,
                Catalogue = held,
                Devices = new DeviceOptions { Editor = true },
                Configure = s =>
                {
                    var i = Hosts.InfoOf(s);
                    i.minGhostLifeTime = i.maxGhostLifeTime = 1000;
                    i.minWaitingTime = i.maxWaitingTime = 1000;
                    s.Platform.CameraRenderer = renderer;
                },
            });
            Started(host);
            var first = host.SpawnNow();
            host.Step(2);
            host.Info.SaveGhost(first);
            Assert.True(StepUntil(host, () => File.Exists(Path.Join(ghostdex, "1.1.png"))));
            Assert.True(Settled(host));

            Directory.Delete(paths.DataDir, recursive: true);
            if (anotherGameStarted)
            {
                other = CatalogueLock.TryAcquire(ghostdex, "a game in the terminal", out _);
                Assert.NotNull(other);
                Assert.Null(other.Warning);
            }
            var second = host.SpawnNow();
            host.Step(2);
            host.Info.SaveGhost(second);
            if (!anotherGameStarted)
            {
                Assert.True(StepUntil(host, () => File.Exists(Path.Join(ghostdex, "2.1.png"))));
                // Ghost 1 speaks on: its record does not come back alone, without the pictures that went.
                host.Step(600);
                Assert.True(Settled(host));
                Assert.DoesNotContain(host.LogLines, l => l.Contains("[Notice] "));
                Assert.Equal(["2.1.png", "2.gdat", "info.dat"], Directory.GetFiles(ghostdex).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                Serializer.TryLoad<GhostdexManager.Info>(Path.Join(ghostdex, "info.dat"), out var counter, out _);
                Assert.Equal(2, counter?.counter);
                // The catalogue is this game's again: a second game is refused.
                Assert.Null(CatalogueLock.TryAcquire(ghostdex, "a game in the terminal", out string? busy));
                Assert.Contains("already running", busy);
            }
            else
            {
                Assert.True(StepUntil(host, () => host.LogLines.Any(l => l.Contains("[Notice] "))));
                Assert.True(Settled(host));
                Assert.Contains("[Notice] " + GameTexts.EnglishTexts[Info.NotStoredNotice], host.LogLines);
                // Ghost 1 speaks on: its record is not written into the other game's catalogue either.
                host.Step(600);
                Assert.True(Settled(host));
                Assert.Empty(Directory.GetFiles(ghostdex));
            }
        }
        finally
        {
            other?.Dispose();
            foreach (var dir in new[] { paths.DataDir, paths.ConfigDir, paths.CacheDir })
                try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(28, GhostdexManager.StoreFailure.DiskFull)]                        // ENOSPC
    [InlineData(122, GhostdexManager.StoreFailure.DiskFull)]                       // EDQUOT
    [InlineData(unchecked((int)0x80070070), GhostdexManager.StoreFailure.DiskFull)] // ERROR_DISK_FULL
    [InlineData(30, GhostdexManager.StoreFailure.CannotWrite)]                     // EROFS
    [InlineData(13, GhostdexManager.StoreFailure.CannotWrite)]                     // EACCES
    public void A_full_disk_is_told_apart_from_a_folder_that_refuses_writes(int hresult, GhostdexManager.StoreFailure expected)
        => Assert.Equal(expected, GhostdexManager.FailureOf(new IOException("refused", hresult)));

    [Theory]
    [InlineData(true, false, true)]   // whole, with its record: named
    [InlineData(false, false, false)] // cut short: removed
    [InlineData(true, true, false)]   // no record: removed (its capture never got that far)
    public void A_leftover_picture_is_named_at_the_next_start_only_when_it_is_whole_and_its_record_is_there(bool whole, bool withoutRecord, bool named)
    {
        string folder = Path.Combine(Path.GetTempPath(), "spectrascan-leftover-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var png = new FastPngEncoder().EncodeRgb(new RgbaImage(4, 3, new byte[4 * 3 * 4]));
            if (!whole) png = png[..^5];
            File.WriteAllBytes(Path.Combine(folder, ".7.2.png.0123456789ab.tmp"), png);
            if (!withoutRecord) Serializer.Save(Path.Combine(folder, "7.gdat"), new GhostdexManager.GhostInfos { id = 7, name = "Male", sayed_text = [] });
            var store = new GhostdexManager(folder, new Log());
            Assert.Equal(named, File.Exists(Path.Combine(folder, "7.2.png")));
            Assert.Empty(Directory.GetFiles(folder, ".*.tmp"));
            Assert.Equal(named ? 1 : 0, store.GetGhosts().Count());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
