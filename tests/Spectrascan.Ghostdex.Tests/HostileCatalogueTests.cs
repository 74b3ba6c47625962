/*
 * Drives the ghost catalogue with malformed, oversized and odd files and checks what it prints,
 * logs, allocates and leaves on disk. The tests put files into _folder, then look at them through
 * Run, which executes the command in-process on that folder, or by calling the serializer, the
 * store and the file helpers directly with _log. xUnit builds a new instance for each test case
 * and disposes it afterwards, so folder and log start fresh and no test depends on another's
 * order. Calls that might block go through Run or Within, which turn a hang into a failure.
 */
using System.Diagnostics;
using System.Text.Json;
using Spectrascan.Desktop;
using Spectrascan.Engine;
using Spectrascan.Ghostdex.Fuzz;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>
/// Catalogues made by an attacker or by bad luck, built here from the record format's own parts:
/// records that inflate, names and sentences full of terminal controls, pipes under catalogue names,
/// leftovers of killed writes, records whose picture was never written.
/// </summary>
public sealed class HostileCatalogueTests : IDisposable
{
    /// <summary>
    /// Seven fractional digits and an offset; the listing is expected to print this text back
    /// unchanged.
    /// </summary>
    private const string Date = "2024-10-31T23:59:01.1234567+01:00";
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Receives what the direct calls log. Run does not pass it on, so assertions on it say nothing
    /// about the command's own messages.
    /// </summary>
    private readonly Log _log = TestLog.Create();

    public void Dispose() => _folder.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        // A fixed newline lets the tests split and compare output on "\n" whatever the platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // On its own thread with a deadline: a command that blocks fails the test instead of hanging the run.
        var work = Task.Factory.StartNew(() => GhostdexCommand.Run(["--data-dir", _folder.Root, .. args], stdout, stderr), TaskCreationOptions.LongRunning);
        // Wait rethrows an exception from the command wrapped in an AggregateException. On a
        // timeout the thread is not stopped, but it is a background thread and so cannot keep the
        // process alive.
        Assert.True(work.Wait(TimeSpan.FromSeconds(30)), $"ghostdex {string.Join(' ', args)} did not return");
        return (work.Result, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The same deadline as Run, for direct calls that return a value.
    /// </summary>
    private static T Within<T>(Func<T> action)
    {
        var work = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        Assert.True(work.Wait(TimeSpan.FromSeconds(30)), "the call blocked");
        return work.Result;
    }

    /// <summary>
    /// Opening a pipe for reading waits until a writer appears, and no test opens one for writing,
    /// so a reader that just opens the path hangs. Needs the mkfifo program, so callers leave early
    /// on Windows.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static byte[] Png() => new FastPngEncoder().EncodeRgb(new RgbaImage(1, 1, [9, 9, 9, 255]));

    /// <summary>One sentence of <paramref name="length"/> characters that the list names <paramref name="times"/> times.</summary>
    private static byte[] Inflating(int length, int times)
    {
        // Needs times of at least 1, since the first slot is filled unconditionally. That slot
        // defines the sentence as object 7 and the rest refer back to 7, so the two ids must
        // match. With 1,000,000 and 5,000 the file stores the text once but stands for
        // 5,000,000,000 characters.
        var slots = new Slot[times];
        slots[0] = new NewString(7, new string('x', length));
        for (int i = 1; i < times; i++) slots[i] = new Ref(7);
        return GhostFile("Male", 1, 30, true, Date, slots);
    }

    // ---------------------------------------------------------------- what one record may hold

    public static TheoryData<string, byte[], string> Inflated() => new()
    {
        // 1.07 MB on disk, 5 000 million characters once every reference is followed.
        { "one 1 MB sentence named 5 000 times", Inflating(1_000_000, 5_000), "characters" },
        { "a short sentence named more often than a record holds", Inflating(10, GhostdexLimits.MaxSentences + 1), "sentences" },
        { "a list declaring more slots than a record holds",
            new StreamBuilder().Header().BinaryLibrary().Class(1, GhostClass, 2, ListMember("sayed_text")).Reference(5)
                .Class(5, ListClass, null, ListMembers).Reference(6).Int(0).Int(0)
                .StringArray(6, 3 * GhostdexLimits.MaxSentences).NullMultiple(3 * GhostdexLimits.MaxSentences).End().ToArray(),
            "an array of" },
    };

    [Theory]
    [MemberData(nameof(Inflated))]
    public void A_record_that_expands_beyond_what_a_record_holds_is_damaged(string why, byte[] file, string reason)
    {
        File.WriteAllBytes(_folder.File("1.gdat"), file);
        File.WriteAllBytes(_folder.File("1.1.png"), Png());
        // The counter covers the current thread alone, so the load is called directly here and not
        // through Run. It is a running total that collections do not lower: the bound of 64 MiB
        // (67,108,864 bytes) limits everything allocated, not the peak.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Serializer.Load<GhostdexManager.GhostInfos>(_folder.File("1.gdat"), _log));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, why);
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains(reason));

        // An unreadable record must not fail the command or hide its picture: the row stays, with
        // the same reason that went to the log.
        var list = Run("list");
        Assert.Equal(0, list.Code);
        var line = Assert.Single(list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("1  1.1.png  (record 1.gdat unreadable: ", line);
        Assert.Contains(reason, line);
        var json = Run("list", "--json");
        Assert.Equal("unreadable", JsonDocument.Parse(json.Out).RootElement[0].GetProperty("record_status").GetString());
        var show = Run("show", "1");
        Assert.Equal(0, show.Code);
        Assert.True(show.Out.Length < 4096, why);
    }

    /// <summary>
    /// The accepted side of the character limit: the sentence that is refused when named 5,000
    /// times must load when named once.
    /// </summary>
    [Fact]
    public void The_largest_real_record_reads_whole_and_show_prints_every_character()
    {
        // One sentence of a million characters: far beyond any ghost, within what a record may hold.
        File.WriteAllBytes(_folder.File("1.gdat"), Inflating(1_000_000, 1));
        File.WriteAllBytes(_folder.File("1.1.png"), Png());
        var record = Serializer.Load<GhostdexManager.GhostInfos>(_folder.File("1.gdat"), _log);
        Assert.Equal(1_000_000, Assert.Single(record!.sayed_text!)!.Length);

        var show = Run("show", "1");
        Assert.Contains("    1. \"" + new string('x', 1_000_000) + "\"\n", show.Out);
        // The listing keeps its one short line per picture and cuts the sentence, saying so.
        var line = Assert.Single(Run("list").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(line.Length < 2000);
        // The ellipsis stands inside the closing quote, which marks the sentence as cut.
        Assert.Contains("x…\"", line);
    }

    [Fact]
    public void A_record_file_beyond_the_largest_real_record_is_damaged_and_never_read_whole()
    {
        string path = _folder.File("1.gdat");
        // SetLength gives the file 4,294,967,296 bytes without the test writing any. Cut to 32
        // bits that length would be 0, so the size check has to be made in 64 bits. Staying under
        // 1 MiB of allocation shows that the content was not loaded.
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(1L << 32);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Serializer.Load<GhostdexManager.GhostInfos>(path, _log));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains("more than the"));
    }

    // ---------------------------------------------------------------- what reaches the terminal

    [Fact]
    public void Control_characters_of_every_field_are_escaped_in_list_and_show()
    {
        // Holds the sequences that clear the screen and set the window title, then a bell and a
        // NUL. The date adds a line break and U+009B, the one-character form of ESC [, and the
        // sentence adds a right-to-left override, a backspace and a delete.
        string hostileName = "Ma\u001b[2J\u001b]0;owned\u0007le\0";
        string hostileDate = "2024-10-31\r\nT23:59\u009b31m";
        string hostileSentence = "line one\nline two\u202eevil\u0008\u007f";
        File.WriteAllBytes(_folder.File("1.gdat"), GhostFile(hostileName, 1, 30, true, hostileDate, new NewString(7, hostileSentence)));
        File.WriteAllBytes(_folder.File("1.1.png"), Png());

        // Line feeds pass because they end the output's own lines; one leaking from a field is
        // caught by the exact comparisons below. U+202E is named separately because it is a format
        // character, for which char.IsControl returns false.
        static void AssertClean(string output)
        {
            foreach (char c in output)
                Assert.False(c != '\n' && (char.IsControl(c) || c is '\u202e'), $"U+{(int)c:X4} reached the terminal");
        }

        var list = Run("list");
        AssertClean(list.Out);
        // A raw line break in the date or the sentence would split the row, and Single would fail.
        var line = Assert.Single(list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("1  1.1.png  Ma\\u001b[2J\\u001b]0;owned\\u0007le\\u0000, 30, friendly, 2024-10-31\\r\\nT23:59\\u009b31m, 1 sentence: "
                     + "\"line one\\nline two\\u202eevil\\u0008\\u007f\"", line);

        var show = Run("show", "1");
        AssertClean(show.Out);
        Assert.Contains("  name:      Ma\\u001b[2J\\u001b]0;owned\\u0007le\\u0000\n", show.Out);
        Assert.Contains("  date:      2024-10-31\\r\\nT23:59\\u009b31m\n", show.Out);
        Assert.Contains("    1. \"line one\\nline two\\u202eevil\\u0008\\u007f\"\n", show.Out);

        // The JSON form carries the text exactly, its escapes being JSON's own.
        var record = JsonDocument.Parse(Run("show", "1", "--json").Out).RootElement.GetProperty("record");
        // GetString undoes JSON's escapes, so this compares the name as stored, NUL included.
        Assert.Equal(hostileName, record.GetProperty("name").GetString());
        AssertClean(Run("list", "--json").Out.Replace("\n", ""));
    }

    [Fact]
    public void A_data_folder_named_with_controls_is_escaped_in_messages()
    {
        // Calls the command directly because Run puts its own --data-dir first. The folder is
        // never created, which leads to exit code 1 and a message naming the path.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GhostdexCommand.Run(["--data-dir", Path.Combine(_folder.Root, "no\u001b[31mhere"), "list"], stdout, stderr);
        Assert.Equal(1, code);
        Assert.Contains("no\\u001b[31mhere", stderr.ToString());
        Assert.DoesNotContain('\u001b', stderr.ToString());
    }

    // ---------------------------------------------------------------- files that are not files

    [Fact]
    public void Pipes_under_record_and_picture_names_never_block_the_catalogue()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllBytes(_folder.File("1.gdat"), GhostFile("Male", 1, 30, true, Date));
        File.WriteAllBytes(_folder.File("1.1.png"), Png());
        // Three places for a pipe: a record beside a real picture, a picture with no record, and
        // the store's info.dat. Ghost 2 keeps its row with a reason, while ghost 3 has no regular
        // file and gets none, hence two lines.
        MakeFifo(_folder.File("2.gdat"));
        File.WriteAllBytes(_folder.File("2.1.png"), Png());
        MakeFifo(_folder.File("3.1.png"));
        MakeFifo(_folder.File("info.dat"));

        var list = Run("list");
        Assert.Equal(0, list.Code);
        var lines = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("1  1.1.png  Male, 30", lines[0]);
        Assert.StartsWith("2  2.1.png  (record 2.gdat unreadable: ", lines[1]);
        Assert.Contains("not a regular file", lines[1]);
        Assert.Equal(0, Run("show", "2").Code);

        var store = Within(() => new GhostdexManager(_folder.Path, _log));
        // ToArray runs inside the deadline, so reading done lazily during enumeration is covered
        // too.
        Assert.Equal(["1.1.png", "2.1.png"], Within(() => store.GetGhosts().Select(g => Path.GetFileName(g.image_path)).Order(StringComparer.Ordinal).ToArray()));
    }

    // ---------------------------------------------------------------- leftovers and lost pictures

    [Fact]
    public void The_stores_own_leftover_temporary_files_go_at_start_and_nothing_else()
    {
        // The names to remove have a leading dot, a catalogue file name, twelve lower-case hex
        // digits and .tmp. Each of the others misses that in one way or more, such as upper-case
        // digits, a name starting with x, or text after .tmp.
        string[] leftovers = [".1.gdat.0123456789ab.tmp", ".info.dat.abcdefabcdef.tmp", ".12.3.png.000000000000.tmp"];
        string[] others = [".mine.tmp", "notes.tmp", ".1.gdat.0123456789AB.tmp", ".x.1.png.0123456789ab.tmp", ".1.gdat.0123456789ab.tmp.keep", "1.1.png"];
        foreach (var n in leftovers.Concat(others)) File.WriteAllBytes(_folder.File(n), new byte[1000]);

        // Reading the catalogue (a game may be writing it) leaves everything where it is.
        Assert.Equal(0, Run("list").Code);
        Assert.Equal(leftovers.Concat(others).Order(StringComparer.Ordinal), _folder.Names());

        // Constructing the store is what removes the leftovers; three files of 1,000 bytes each
        // give the 3000 in the log line.
        _ = new GhostdexManager(_folder.Path, _log);
        Assert.Equal(others.Order(StringComparer.Ordinal), _folder.Names());
        Assert.Contains(_log.Lines(), l => l.Contains("Removed 3 leftover temporary files") && l.Contains("3000 bytes"));
    }

    [Fact]
    public void A_record_whose_picture_was_never_written_is_listed_and_shown()
    {
        File.WriteAllBytes(_folder.File("1.gdat"), GhostFile("Male", 1, 30, true, Date));
        File.WriteAllBytes(_folder.File("1.1.png"), Png());
        File.WriteAllBytes(_folder.File("2.gdat"), GhostFile("Female", 2, 44, false, Date, new NewString(7, "Boo")));

        var lines = Run("list").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The row keeps its place by ghost number, with the missing picture noted where the file
        // name would stand.
        Assert.Equal(["1  1.1.png  Male, 30, friendly, " + Date + ", 0 sentences",
                      "2  (picture missing)  Female, 44, evil, " + Date + ", 1 sentence: \"Boo\""], lines);
        var json = JsonDocument.Parse(Run("list", "--json").Out).RootElement;
        Assert.True(json[1].GetProperty("picture_missing").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json[1].GetProperty("picture").ValueKind);
        Assert.Contains("  pictures:  (picture missing)\n", Run("show", "2").Out);

        var store = new GhostdexManager(_folder.Path, _log);
        var alone = Assert.Single(store.GetGhostsWithoutPicture());
        Assert.Equal(2, alone.ghost_id);
        Assert.Equal("Female", alone.ghost_info!.name);
        // The path is still filled in for such a ghost, so callers cannot take it as proof that
        // the file exists.
        Assert.False(File.Exists(alone.image_path));
    }

    [Fact]
    public void Every_file_the_store_writes_is_its_owners_only()
    {
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var store = new GhostdexManager(_folder.Path, _log);
        store._SaveInfo();
        GhostdexFiles.WriteNew(_folder.File("1.1.png"), Png());
        GhostdexFiles.WriteReplacing(_folder.File("1.gdat"), GhostFile("Male", 1, 30, true, Date));
        // Writing in two steps: PrepareNew's result has to be handed to CommitNew with the final
        // name. The exact list of names below also shows that no temporary file stays behind.
        GhostdexFiles.CommitNew(GhostdexFiles.PrepareNew(_folder.File("1.2.png"), Png()), _folder.File("1.2.png"));
        Assert.Equal(["1.1.png", "1.2.png", "1.gdat", "info.dat"], _folder.Names());
        foreach (var n in _folder.Names()) Assert.Equal(SafeFile.PrivateFileMode, File.GetUnixFileMode(_folder.File(n)));
    }
}
