using Spectrascan.Ghostdex.Fuzz;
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
        var fuzzer = new RecordFuzzer(seed: 20241031, workFolder: _folder.Path);
        var report = fuzzer.Run(iterations: 2000);
        output.WriteLine(report.ToString());
        Assert.Equal(2000, report.Inputs);
        Assert.True(report.Findings.Count == 0, string.Join("\n", report.Findings.Select(f => $"{f.Kind}: {f.Detail} [{Convert.ToHexString(f.Input)}]")));
    }

    [Fact]
    public void Every_seed_stream_reads()
    {
        foreach (var seed in RecordFuzzer.Seeds())
        {
            var asCounter = Serializer.FromBytes<GhostdexManager.Info>(seed, out _, out Exception? f1);
            var asGhost = Serializer.FromBytes<GhostdexManager.GhostInfos>(seed, out _, out Exception? f2);
            Assert.True(asCounter == Serializer.LoadStatus.Loaded || asGhost == Serializer.LoadStatus.Loaded, f1?.Message ?? f2?.Message);
        }
    }
}
