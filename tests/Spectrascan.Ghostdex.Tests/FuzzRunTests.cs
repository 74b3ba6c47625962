/*
 * Runs the record and archive fuzzers for a fixed number of inputs from fixed seeds and fails if
 * their reports hold a finding. Hand-built records skip the random generation: they go straight
 * into RecordFuzzer.Try with a fresh report. The seed streams are checked to load as one of the
 * two record types, and the last tests pin the index that Road.FirstUnprintable returns. xUnit
 * builds a new instance for each test case, so no folder is shared between cases.
 */
using Spectrascan.Ghostdex.Fuzz;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;
using Xunit.Abstractions;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>A short, seeded run of the record fuzzer (the long runs are "dotnet run --project tests/Spectrascan.Ghostdex.Fuzz").</summary>
public sealed class FuzzRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Mutated_streams_never_escape_the_reader_nor_allocate_out_of_bounds()
    {
        // The seed is fixed so that a failing run can be repeated with the same arguments.
        using var fuzzer = new RecordFuzzer(seed: 20241031, workFolder: _folder.Path);
        var report = fuzzer.Run(iterations: 2000);
        output.WriteLine(report.ToString());
        // Without this count, a run that stopped early would pass with an empty list of findings.
        Assert.Equal(2000, report.Inputs);
        Assert.True(report.Findings.Count == 0, string.Join("\n", report.Findings.Select(f => $"{f.Kind}: {f.Detail} [{Convert.ToHexString(f.Input)}]")));
    }

    /// <summary>A short, seeded run of the archive driver: mutated and hostile archives, each imported into a small catalogue.</summary>
    [Fact]
    public void Mutated_and_hostile_archives_are_refused_or_imported_cleanly()
    {
        // The driver gets a folder of its own below the temporary one, which Dispose then removes
        // with the rest.
        using var fuzzer = new ArchiveFuzzer(seed: 20261225, workFolder: Path.Combine(_folder.Path, "archive"));
        // No time limit, so a slow machine still reaches the 300 inputs asserted below.
        var report = fuzzer.Run(iterations: 300, timeLimit: null);
        output.WriteLine(report.ToString());
        Assert.Equal(300, report.Inputs);
        Assert.True(report.Findings.Count == 0, string.Join("\n", report.Findings.Select(f => $"{f.Kind}: {f.Detail}")));
    }

    [Fact]
    public void Every_seed_stream_reads()
    {
        foreach (var seed in RecordFuzzer.Seeds())
        {
            // The seeds mix counter files and ghost records, so each is read as both types and one
            // success is enough.
            var asCounter = Serializer.FromBytes<GhostdexManager.Info>(seed, out _, out Exception? f1);
            var asGhost = Serializer.FromBytes<GhostdexManager.GhostInfos>(seed, out _, out Exception? f2);
            Assert.True(asCounter == Serializer.LoadStatus.Loaded || asGhost == Serializer.LoadStatus.Loaded, f1?.Message ?? f2?.Message);
        }
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        const string date = "2024-10-31T23:59:01.1234567+01:00";
        // Ids 1 to 6 belong to the record itself, so 7 is free for the sentence. A reference takes
        // 5 bytes: the file stays near 1 MB, yet writing out 5000 sentences in full would give 5
        // billion characters.
        var storm = new Slot[5000];
        storm[0] = new NewString(7, new string('x', 1_000_000));
        for (int i = 1; i < storm.Length; i++) storm[i] = new Ref(7);
        return new()
        {
            { "one 1 MB sentence named 5 000 times", GhostFile("Male", 1, 30, true, date, storm) },
            { "a 1 MB name and a 1 MB unbroken sentence", GhostFile(new string('N', 500_000), 1, 30, true, date, new NewString(7, new string('x', 500_000))) },
            { "terminal controls in every field", GhostFile("Ma\u001b[2Jle", 1, 30, true, "\r\n\u0007", new NewString(7, "\0\u202e\uD83D")) },
            { "markup in every field", GhostFile("<color=#FF0000FF>Male", 1, 30, true, date, new NewString(7, "<color=red>boo</color><lt>")) },
        };
    }

    /// <summary>The reproductions of the faults this road was built for: each goes the whole road without a finding.</summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_records_go_the_whole_road_within_their_budgets(string why, byte[] input)
    {
        using var fuzzer = new RecordFuzzer(seed: 1, workFolder: _folder.Path);
        var report = new RecordFuzzer.Report();
        fuzzer.Try(input, report);
        Assert.True(report.Findings.Count == 0, why + ": " + string.Join("\n", report.Findings.Select(f => $"{f.Kind}: {f.Detail}")));
        // The findings do not show how much was printed, so the output is bounded here too: under
        // 10,485,760, however often a sentence is repeated.
        Assert.True(report.MostPrinted < 10 << 20, why);
    }

    /// <summary>
    /// The expected number is the index of the first character that must not be printed, or -1 for
    /// none. A line feed and a complete surrogate pair, as in the emoji, are accepted.
    /// </summary>
    [Theory]
    [InlineData("plain text\nand a second line", -1)]
    [InlineData("幽霊 👻 é", -1)]
    [InlineData("a\u001b[31m", 1)]
    [InlineData("ok\u202eevil", 2)]
    [InlineData("bell\u0007", 4)]
    public void The_road_knows_what_a_terminal_must_not_get_raw(string text, int at) => Assert.Equal(at, Road.FirstUnprintable(text));

    [Fact]
    public void Half_a_surrogate_pair_is_no_printable_character()
    {
        // Built here: an attribute's string cannot carry a lone surrogate.
        Assert.Equal(5, Road.FirstUnprintable("half " + '\uD83D' + " pair"));
        // A low half with no high half before it counts as well, here at index 0.
        Assert.Equal(0, Road.FirstUnprintable('\uDC7B' + "x"));
    }
}
