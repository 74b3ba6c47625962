using Spectrascan.Engine;
using Spectrascan.Ghostdex.Fuzz;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>What the store reads from a ghost, without a running scene.</summary>
internal sealed class FakeGhost : GhostdexManager.ICapturedGhost
{
    private readonly List<string> _said = new();

    public int ghost_id { get; set; }
    public int age { get; set; } = 34;
    public bool is_friendly { get; set; } = true;
    public GhostSex sex { get; set; } = GhostSex.Male;
    public List<string> sayed_text => new(_said);

    /// <summary>One sentence, as the word lists hand it out (the very entry object).</summary>
    public void Say(string entry) => _said.Add(entry);

    /// <summary>Taken from the pool again: a new appearance with no id and no transcript.</summary>
    public void Reactivate(GhostSex newSex, int newAge, bool friendly)
    {
        ghost_id = 0;
        _said.Clear();
        sex = newSex;
        age = newAge;
        is_friendly = friendly;
    }
}

public sealed class GhostdexStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = TestLog.Create();
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider _clock = WallClock.At(new(2024, 10, 31, 23, 59, 1, TimeSpan.FromHours(1)));
    private DateTimeOffset Now { get => _clock.GetLocalNow(); set => _clock.SetUtcNow(value.ToUniversalTime()); }

    public void Dispose()
    {
        GhostdexFiles.BeforeCommit = null;
        _folder.Dispose();
    }

    private GhostdexManager Store()
    {
        var store = new GhostdexManager(_folder.Path, _log) { Clock = _clock };
        return store;
    }

    private string Stamp => GhostdexManager.FormatDate(Now);

    private static byte[] Png(byte shade) => new FastPngEncoder().EncodeRgb(new RgbaImage(2, 1, [shade, 0, 0, 255, 0, shade, 0, 255]));

    private byte[] Bytes(string name) => File.ReadAllBytes(_folder.File(name));

    // Word-list entries: distinct objects, repeated by reference when a ghost says one again.
    private static readonly string Hello = new("Hello, living one.".AsSpan());
    private static readonly string Leave = new("Leave this place!".AsSpan());
    private static readonly string Cold = new("It is so cold here...".AsSpan());
    private static readonly string Why = new("Why did you come?".AsSpan());

    [Fact]
    public void Whole_life_of_catalogue_ghosts_in_a_real_folder()
    {
        // A new install: no counter file, nothing in the catalogue.
        var store = Store();
        Assert.Equal(["Ghostdex counter = 0"], _log.Lines());
        Assert.Null(store.GetLastGhost());
        Assert.Equal(0, store.GetLastGhostID());
        Assert.Empty(store.GetGhosts());
        Assert.True(store.GetIsReady());

        // First capture: the ghost had said one sentence while it was being watched.
        var ghost = new FakeGhost();
        ghost.Say(Hello);
        var png1 = Png(10);
        store.SaveGhost(ghost, png1);
        Assert.Equal(1, ghost.ghost_id);
        Assert.Equal(["1.1.png", "1.gdat", "info.dat"], _folder.Names());
        Assert.Equal(InfoFile(1), Bytes("info.dat"));
        Assert.Equal(GhostFile("Male", 1, 34, true, Stamp, new NewString(7, Hello)), Bytes("1.gdat"));
        Assert.Equal(png1, Bytes("1.1.png"));
        Assert.Equal(["Ghostdex counter = 1", "Save ghost image to: " + _folder.File("1.1.png")], _log.Lines()[1..]);

        // A second photo in the same appearance: one more picture, same id, same counter, same record.
        var recordBefore = Bytes("1.gdat");
        var png2 = Png(20);
        store.SaveGhost(ghost, png2);
        Assert.Equal(1, ghost.ghost_id);
        Assert.Equal(png2, Bytes("1.2.png"));
        Assert.Equal(InfoFile(1), Bytes("info.dat"));
        Assert.Equal(recordBefore, Bytes("1.gdat"));

        // Three more sentences, one a repeat: the record is rewritten after each, growing.
        foreach (var (sentence, minutes) in new[] { (Leave, 1), (Hello, 2), (Cold, 3) })
        {
            Now = Now.AddMinutes(minutes);
            ghost.Say(sentence);
            store.SaveGhostInfos(ghost);
            Assert.Equal(ghost.sayed_text.Count, Serializer.Load<GhostdexManager.GhostInfos>(_folder.File("1.gdat"))!.sayed_text!.Count);
        }
        Assert.Equal(GhostFile("Male", 1, 34, true, Stamp,
            new NewString(7, Hello), new NewString(8, Leave), new Ref(7), new NewString(10, Cold)), Bytes("1.gdat"));

        // Back to the pool and out again as another ghost: a new id, record and picture.
        ghost.Reactivate(GhostSex.Female, 71, friendly: false);
        ghost.Say(Why);
        store.SaveGhostInfos(ghost); // not captured yet: nothing is written
        Assert.False(File.Exists(_folder.File("0.gdat")));
        store.SaveGhost(ghost, Png(30));
        Assert.Equal(2, ghost.ghost_id);
        Assert.Equal(InfoFile(2), Bytes("info.dat"));
        Assert.Equal(GhostFile("Female", 2, 71, false, Stamp, new NewString(7, Why)), Bytes("2.gdat"));
        Assert.True(File.Exists(_folder.File("2.1.png")));

        // The listing: one entry per picture, each record read afresh on every look.
        var entries = store.GetGhosts().ToList();
        Assert.Equal(["1.1.png", "1.2.png", "2.1.png"], entries.Select(e => Path.GetFileName(e.image_path)).Order(StringComparer.Ordinal));
        Assert.All(entries, e => Assert.Equal(_folder.Path + Path.GetFileName(e.image_path), e.image_path));
        var entry = entries.First(e => e.ghost_id == 2);
        var first = entry.ghost_info;
        var second = entry.ghost_info;
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Equal(RecordFuzzer.Describe(first!), RecordFuzzer.Describe(second!));
        Assert.Equal($"name=Female id=2 age=71 friendly=False date={Stamp} text={Why}", RecordFuzzer.Describe(first!));
        Assert.Contains("Start loading ghost info " + _folder.File("2.gdat"), _log.Lines());
        // One ghost's entries alone, as its page lists them.
        Assert.Equal(["1.1.png", "1.2.png"], store.GetGhostsOf(1).Select(e => Path.GetFileName(e.image_path)).Order(StringComparer.Ordinal));
        Assert.Equal(["2.1.png"], store.GetGhostsOf(2).Select(e => Path.GetFileName(e.image_path)));
        Assert.Empty(store.GetGhostsOf(3));

        // The game starts again: the counter is read back.
        store = Store();
        Assert.Equal(2, store.Counter);

        // Delete the first ghost: both its pictures and its record go, the counter stays.
        store.deleteGhost(1);
        Assert.Equal(["2.1.png", "2.gdat", "info.dat"], _folder.Names());
        Assert.Equal(InfoFile(2), Bytes("info.dat"));
        var next = new FakeGhost();
        store.SaveGhost(next, Png(40));
        Assert.Equal(3, next.ghost_id);

        // A picture left over without its record is an entry whose record is none, without a message.
        File.WriteAllBytes(_folder.File("5.1.png"), Png(50));
        int linesBefore = _log.Entries.Count;
        var leftover = store.GetGhosts().Single(e => e.ghost_id == 5);
        Assert.Null(leftover.ghost_info);
        Assert.Equal(["Start loading ghost info " + _folder.File("5.gdat")], _log.Lines()[linesBefore..]);
    }

    [Fact]
    public void Pictures_of_one_ghost_take_the_first_free_numbers()
    {
        var store = Store();
        File.WriteAllBytes(_folder.File("4.2.png"), Png(1));
        store._SaveGhostImage(Png(2), 4);
        store._SaveGhostImage(Png(3), 4);
        Assert.Equal(["4.1.png", "4.2.png", "4.3.png"], _folder.Names());
        Assert.Equal(Png(1), Bytes("4.2.png"));
    }

    // ---------------------------------------------------------------- the counter

    public static TheoryData<string, Action<TempFolder>, bool> BrokenCounters() => new()
    {
        { "missing", _ => { }, false },
        { "damaged", f => File.WriteAllBytes(f.File("info.dat"), InfoFile(9)[..100]), true },
        { "empty", f => File.WriteAllBytes(f.File("info.dat"), []), true },
        { "holding a ghost record", f => File.WriteAllBytes(f.File("info.dat"), GhostFile("Male", 1, 30, true, "x")), false },
        { "behind the folder", f => File.WriteAllBytes(f.File("info.dat"), InfoFile(2)), false },
        { "negative", f => File.WriteAllBytes(f.File("info.dat"), InfoFile(-40)), false },
    };

    /// <summary>
    /// Whatever happened to "info.dat", the next capture must not write over stored ghosts: the
    /// counter is taken from the highest id among the records and pictures, and that is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCounters))]
    public void Counter_is_recovered_from_the_folder(string why, Action<TempFolder> breakCounter, bool failureLogged)
    {
        File.WriteAllBytes(_folder.File("3.gdat"), GhostFile("Male", 3, 30, true, "x"));
        File.WriteAllBytes(_folder.File("5.1.png"), Png(5));
        File.WriteAllBytes(_folder.File("7.2.png"), Png(7));
        // Names that carry no id of ours.
        File.WriteAllBytes(_folder.File("notes.txt"), []);
        File.WriteAllBytes(_folder.File("x.1.png"), []);
        File.WriteAllBytes(_folder.File("12.png"), []);
        File.WriteAllBytes(_folder.File(".40.gdat.0123456789ab.tmp"), []);
        breakCounter(_folder);
        // The leftover of an unfinished write goes at start; everything else stays as it is.
        var kept = _folder.Names().Where(n => !n.EndsWith(".tmp", StringComparison.Ordinal))
            .ToDictionary(n => n, n => File.Exists(_folder.File(n)) ? Bytes(n) : null);

        var store = Store();
        Assert.True(store.Counter == 7, why);
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.StartsWith("[GhostdexManager] Ghostdex counter recovered from the folder's highest id 7 (", StringComparison.Ordinal));
        Assert.Equal(failureLogged, _log.Lines(LogLevel.Error).Any(l => l.StartsWith("[Serializer] Could not read " + _folder.File("info.dat"), StringComparison.Ordinal)));
        Assert.Equal("Ghostdex counter = 7", _log.Lines()[^1]);

        var ghost = new FakeGhost();
        store.SaveGhost(ghost, Png(8));
        Assert.Equal(8, ghost.ghost_id);
        Assert.Equal(InfoFile(8), Bytes("info.dat"));
        foreach (var (name, bytes) in kept)
            if (name != "info.dat") Assert.Equal(bytes, Bytes(name));
        Assert.False(File.Exists(_folder.File(".40.gdat.0123456789ab.tmp")));
    }

    [Fact]
    public void A_counter_ahead_of_the_folder_is_kept_and_nothing_is_said()
    {
        File.WriteAllBytes(_folder.File("info.dat"), InfoFile(9));
        File.WriteAllBytes(_folder.File("3.1.png"), Png(3));
        var store = Store();
        Assert.Equal(9, store.Counter);
        Assert.Equal(["Ghostdex counter = 9"], _log.Lines());
    }

    [Fact]
    public void The_last_id_is_never_handed_out_twice()
    {
        // A real ghost holds the highest id there is: the next capture takes a free id, never that one again.
        File.WriteAllBytes(_folder.File("info.dat"), InfoFile(int.MaxValue));
        File.WriteAllBytes(_folder.File("2147483647.gdat"), GhostFile("Male", int.MaxValue, 30, true, "x"));
        File.WriteAllBytes(_folder.File("2147483647.1.png"), Png(1));
        File.WriteAllBytes(_folder.File("1.gdat"), GhostFile("Male", 1, 30, true, "x"));
        File.WriteAllBytes(_folder.File("1.1.png"), Png(1));
        var store = Store();
        var ghost = new FakeGhost();
        store.SaveGhost(ghost, Png(2));
        Assert.Equal(2, ghost.ghost_id);
        Assert.Equal(["1.1.png", "1.gdat", "2.1.png", "2.gdat", "2147483647.1.png", "2147483647.gdat", "info.dat"], _folder.Names());
        Assert.Equal(Png(1), Bytes("2147483647.1.png"));
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains("takes the free id 2"));
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    public static TheoryData<string, Action<TempFolder>> StuckCounters() => new()
    {
        { "an empty picture named with the top id", f => File.WriteAllBytes(f.File("2147483647.1.png"), []) },
        { "a record name with the top id holding nothing", f => File.WriteAllBytes(f.File("2147483647.gdat"), [0, 1]) },
        { "the counter file at the top", f => File.WriteAllBytes(f.File("info.dat"), InfoFile(int.MaxValue)) },
        { "both", f => { File.WriteAllBytes(f.File("info.dat"), InfoFile(int.MaxValue)); File.WriteAllBytes(f.File("2147483647.1.png"), []); } },
    };

    /// <summary>Names alone are no ghosts: a counter pushed to the top of its range is repaired from the real entries, and captures go on.</summary>
    [Theory]
    [MemberData(nameof(StuckCounters))]
    public void A_counter_stuck_at_the_top_is_repaired_from_the_real_entries(string why, Action<TempFolder> stick)
    {
        File.WriteAllBytes(_folder.File("4.gdat"), GhostFile("Female", 4, 30, true, "x"));
        File.WriteAllBytes(_folder.File("4.1.png"), Png(4));
        File.WriteAllBytes(_folder.File("6.1.png"), Png(6));
        stick(_folder);
        bool counterAtTop = File.Exists(_folder.File("info.dat"));
        for (int run = 0; run < 2; run++)
        {
            var store = Store();
            Assert.True(store.Counter == 6 + run, why);
            var ghost = new FakeGhost();
            store.SaveGhost(ghost, Png(7));
            Assert.Equal(7 + run, ghost.ghost_id);
            Assert.True(File.Exists(_folder.File($"{7 + run}.1.png")), why);
            Assert.Equal(InfoFile(7 + run), Bytes("info.dat"));
            if (run == 0 && counterAtTop)
                Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains("top of its range") && l.Contains("highest id 6"));
        }
        Assert.DoesNotContain(_log.Lines(LogLevel.Error), l => !l.StartsWith("[Serializer]", StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- failing writes

    /// <summary>Puts a folder where the file should go, so that writing it fails (also for root, unlike a read-only folder).</summary>
    private void Block(string name) => Directory.CreateDirectory(_folder.File(name));

    public static TheoryData<string, string> BlockedFiles() => new()
    {
        { "counter", "info.dat" },
        { "ghost record", "1.gdat" },
        { "ghost picture", "1.1.png" },
    };

    [Theory]
    [MemberData(nameof(BlockedFiles))]
    public void A_failed_write_is_an_error_line_and_the_rest_of_the_capture_is_stored(string what, string blocked)
    {
        var store = Store();
        Block(blocked);
        var ghost = new FakeGhost();
        ghost.Say(Hello);
        store.SaveGhost(ghost, Png(1));

        var errors = _log.Lines(LogLevel.Error);
        Assert.True(errors.Length == 1, $"{what}: {string.Join(" | ", errors)}");
        Assert.StartsWith("[GhostdexManager] Could not write the ", errors[0]);
        Assert.Contains(_folder.File(blocked) + ": ", errors[0]);
        Assert.Equal(1, ghost.ghost_id);
        foreach (var name in new[] { "info.dat", "1.gdat", "1.1.png" })
            if (name != blocked) Assert.True(File.Exists(_folder.File(name)), $"{what} failed, so {name} should still have been written");
        Assert.DoesNotContain(_folder.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));

        // The next start carries on after the stored ghost, even when it was the counter that failed.
        Directory.Delete(_folder.File(blocked));
        Assert.Equal(1, Store().Counter);
    }

    [Fact]
    public void Writes_into_a_vanished_folder_are_error_lines_and_the_game_goes_on()
    {
        var store = Store();
        Directory.Delete(_folder.Path, recursive: true);
        var ghost = new FakeGhost();
        store.SaveGhost(ghost, Png(1));
        store.SaveGhostInfos(ghost);
        Assert.Equal(4, _log.Lines(LogLevel.Error).Length); // counter, record, picture, record again
        Assert.Empty(store.GetGhosts());
        Assert.Null(store.GetLastGhost());
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_record_whole()
    {
        var store = Store();
        var ghost = new FakeGhost();
        ghost.Say(Hello);
        store.SaveGhost(ghost, Png(1));
        var before = Bytes("1.gdat");
        var counterBefore = Bytes("info.dat");

        // The disk fills up once the new bytes are in the temporary file, before it replaces the record.
        GhostdexFiles.BeforeCommit = temp =>
        {
            Assert.StartsWith(_folder.Path + ".", temp);
            throw new IOException("No space left on device");
        };
        ghost.Say(Leave);
        store.SaveGhostInfos(ghost);
        var other = new FakeGhost();
        store.SaveGhost(other, Png(2));
        GhostdexFiles.BeforeCommit = null;

        Assert.Equal(before, Bytes("1.gdat"));
        Assert.Equal(counterBefore, Bytes("info.dat"));
        Assert.Equal(["1.1.png", "1.gdat", "info.dat"], _folder.Names());
        Assert.All(_log.Lines(LogLevel.Error), l => Assert.EndsWith(": No space left on device", l));
        Assert.Equal(4, _log.Lines(LogLevel.Error).Length); // the rewrite, then the other ghost's counter, record and picture
        // The failed capture's id is not handed out again while this game runs.
        var third = new FakeGhost();
        store.SaveGhost(third, Png(3));
        Assert.Equal(3, third.ghost_id);
    }

    [Fact]
    public void A_shorter_record_replaces_a_longer_one_exactly()
    {
        var store = Store();
        var ghost = new FakeGhost();
        ghost.Say(new string('x', 3000));
        store.SaveGhost(ghost, Png(1));
        ghost.Reactivate(GhostSex.Male, 20, true);
        ghost.ghost_id = 1;
        store.SaveGhostInfos(ghost);
        Assert.Equal(GhostFile("Male", 1, 20, true, Stamp), Bytes("1.gdat"));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_no_entries()
    {
        var store = Store();
        store.SaveGhost(new FakeGhost(), Png(1));
        File.WriteAllBytes(_folder.File(".1.2.png.0123456789ab.tmp"), [1, 2, 3]);
        File.WriteAllBytes(_folder.File(".2.gdat.0123456789ab.tmp"), [1, 2, 3]);
        Assert.Equal(["1.1.png"], store.GetGhosts().Select(g => Path.GetFileName(g.image_path)));
        Assert.Equal(1, Store().Counter);
    }

    // ---------------------------------------------------------------- listing

    [Fact]
    public void Listing_takes_pictures_only_and_skips_names_without_numbers()
    {
        foreach (var name in new[] { "12.3.png", "1.2.3.png", "7.1.png", "a.b.png", "1.x.png", ".png.png", "1.png", "3.gdat", "info.dat", "cover.jpg", "9.1.PNG" })
            File.WriteAllBytes(_folder.File(name), []);
        Directory.CreateDirectory(_folder.File("8.1.png"));
        var store = Store();

        var ids = store.GetGhosts().Select(g => (Path.GetFileName(g.image_path), g.ghost_id)).OrderBy(p => p.Item1, StringComparer.Ordinal).ToList();
        Assert.Equal([("1.2.3.png", 1), ("12.3.png", 12), ("7.1.png", 7)], ids);
        Assert.Equal(3, _log.Lines(LogLevel.Warning).Count(l => l.StartsWith("[GhostdexManager] Ignoring ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_walk_of_the_entries_lists_the_folder_when_it_starts()
    {
        var store = Store();
        var entries = store.GetGhosts();
        File.WriteAllBytes(_folder.File("1.1.png"), []);
        Assert.Single(entries);
        File.WriteAllBytes(_folder.File("2.1.png"), []);
        Assert.Equal(2, entries.Count());
    }

    [Fact]
    public void Entries_by_position_and_the_last_id_follow_the_listing()
    {
        foreach (var name in new[] { "4.1.png", "9.1.png", "4.2.png" })
            File.WriteAllBytes(_folder.File(name), []);
        var store = Store();
        var listing = store.GetGhosts().ToList();

        for (int position = 1; position <= 3; position++)
            Assert.Equal(listing[position - 1].image_path, store.GetGhostById(position)!.image_path);
        Assert.Null(store.GetGhostById(0));
        Assert.Null(store.GetGhostById(4));
        Assert.Equal(listing[^1].ghost_id, store.GetLastGhostID());
    }

    [Fact]
    public void The_last_ghost_is_the_newest_picture()
    {
        var store = Store();
        // Created one after another, oldest first, in an order the file system need not keep.
        foreach (var name in new[] { "3.1.png", "1.1.png", "2.1.png" })
        {
            File.WriteAllBytes(_folder.File(name), []);
            Thread.Sleep(30);
        }
        var times = _folder.Names().ToDictionary(n => n, n => new FileInfo(_folder.File(n)).CreationTimeUtc);
        Assert.True(times["2.1.png"] > times["1.1.png"] && times["1.1.png"] > times["3.1.png"], "this file system keeps creation times");
        Assert.Equal(_folder.File("2.1.png"), store.GetLastGhost()!.image_path);
    }

    [Fact]
    public void Deleting_removes_every_picture_and_the_record_of_that_id_only()
    {
        foreach (var name in new[] { "6.1.png", "6.2.png", "6.gdat", "16.1.png", "16.gdat", "61.1.png" })
            File.WriteAllBytes(_folder.File(name), []);
        File.WriteAllBytes(_folder.File("info.dat"), InfoFile(61));
        var store = Store();
        store.deleteGhost(6);
        Assert.Equal(["16.1.png", "16.gdat", "61.1.png", "info.dat"], _folder.Names());
        Assert.Equal(InfoFile(61), Bytes("info.dat"));

        // A record whose picture was never written goes too; deleting what is gone is no error.
        File.WriteAllBytes(_folder.File("20.gdat"), []);
        store.deleteGhost(20);
        store.deleteGhost(20);
        Assert.DoesNotContain("20.gdat", _folder.Names());
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_store_for_a_folder_without_a_trailing_separator_still_names_files_inside_it()
    {
        var store = new GhostdexManager(_folder.Path.TrimEnd(Path.DirectorySeparatorChar), _log);
        store.SaveGhost(new FakeGhost(), Png(1));
        Assert.Equal(["1.1.png", "1.gdat", "info.dat"], _folder.Names());
        Assert.Equal(_folder.File("1.1.png"), store.GetLastGhost()!.image_path);
    }
}
