using System.Globalization;
using Spectrascan.Ghostdex.Fuzz;

// dotnet run --project tests/Spectrascan.Ghostdex.Fuzz -c Release -- --iterations 200000 [--seed 1] [--seconds 600] [--out DIR]
// ... -- --replay FILE   follows one kept input along the road again and prints what it found
// ... -- --reader archive|settings|words|pictures [--seed S] [--seconds T] [--iterations N] [--replay FILE]
//        the same for one of the other readers of outside input (see ReaderFuzzer)
// Mutates valid Ghostdex streams at random, reads every mutant through the game's Serializer as
// a counter and as a ghost record, prints what it saw and keeps the inputs of any finding in DIR.

long iterations = 100_000;
int seed = 1;
double? seconds = null;
string output = Path.Combine(Path.GetTempPath(), "spectrascan-ghostdex-fuzz");
string? replay = null;
string? reader = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--iterations": iterations = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--out": output = Next(); break;
        case "--replay": replay = Next(); break;
        case "--reader": reader = Next(); break;
        case "--help":
            Console.WriteLine("usage: Spectrascan.Ghostdex.Fuzz [--reader archive|settings|words|pictures] [--iterations N] [--seed S] [--seconds T] [--out DIR] | --replay FILE");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]} (see --help)");
            return 2;
    }
}

if (reader != null)
{
    using ReaderFuzzer driver = reader switch
    {
        "archive" => new ArchiveFuzzer(seed, Path.Combine(output, "work-archive")),
        "settings" => new SettingsFuzzer(seed, Path.Combine(output, "work-settings")),
        "words" => new WordsFuzzer(seed, Path.Combine(output, "work-words")),
        "pictures" => new PictureFuzzer(seed, Path.Combine(output, "work-pictures")),
        _ => throw new ArgumentException($"unknown reader {reader} (archive, settings, words or pictures)"),
    };
    var found = new ReaderReport { Reader = driver.Name };
    if (replay != null) driver.TryTimed(File.ReadAllBytes(replay), found);
    else found = driver.Run(iterations, seconds is { } limit ? TimeSpan.FromSeconds(limit) : null);
    Console.Write(found);
    if (replay == null)
    {
        Directory.CreateDirectory(output);
        for (int i = 0; i < found.Findings.Count; i++)
        {
            string path = Path.Combine(output, $"{driver.Name}-finding-{i:D3}.bin");
            File.WriteAllBytes(path, found.Findings[i].Input);
            Console.WriteLine($"kept {path}");
        }
    }
    return found.Findings.Count == 0 ? 0 : 1;
}

using var fuzzer = new RecordFuzzer(seed, Path.Combine(output, "work"));
if (replay != null)
{
    var again = new RecordFuzzer.Report();
    fuzzer.Try(File.ReadAllBytes(replay), again);
    Console.WriteLine($"{replay}: {again.MostAllocated} bytes allocated, {again.MostPrinted} bytes printed, {again.SlowestMilliseconds:F1} ms");
    foreach (var f in again.Findings) Console.WriteLine($"  {f.Kind}: {f.Detail}");
    return again.Findings.Count == 0 ? 0 : 1;
}
var report = fuzzer.Run(iterations, seconds is { } s ? TimeSpan.FromSeconds(s) : null);
Console.Write(report);
for (int i = 0; i < report.Findings.Count; i++)
{
    string path = Path.Combine(output, $"finding-{i:D3}.bin");
    File.WriteAllBytes(path, report.Findings[i].Input);
    Console.WriteLine($"kept {path}");
}
return report.Findings.Count == 0 ? 0 : 1;
