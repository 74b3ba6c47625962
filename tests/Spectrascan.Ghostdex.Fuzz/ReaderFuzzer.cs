using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>What a run of one reader's driver saw: how many inputs, the outcomes by kind, and the findings.</summary>
public sealed class ReaderReport
{
    public string Reader = "";
    public long Inputs, InputBytes, LargestInput;
    public double SlowestMilliseconds;
    public TimeSpan Elapsed;
    public readonly Dictionary<string, int> Outcomes = new(StringComparer.Ordinal);
    public readonly List<RecordFuzzer.Finding> Findings = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    private static readonly Regex Digits = new(@"-?\d+", RegexOptions.Compiled);
    private static readonly Regex Quoted = new("'[^']*'|\"[^\"]*\"", RegexOptions.Compiled);

    /// <summary>Numbers and quoted names vary from input to input: what is left is the kind.</summary>
    public static string KindOf(string text) => Digits.Replace(Quoted.Replace(text, "'..'"), "N");

    public void Count(string outcome)
    {
        string kind = KindOf(outcome);
        if (kind.Length > 160) kind = kind[..160] + "…";
        Outcomes[kind] = Outcomes.GetValueOrDefault(kind) + 1;
    }

    /// <summary>Keeps the first input of each kind of finding (the same fault found again is not kept twice).</summary>
    public void Find(string kind, string detail, byte[] input)
    {
        if (_seen.Add(kind + ": " + KindOf(detail))) Findings.Add(new RecordFuzzer.Finding(kind, detail, input));
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"reader:           {Reader}");
        sb.AppendLine($"inputs tried:     {Inputs} in {Elapsed.TotalSeconds:F1} s, {InputBytes / Math.Max(Inputs, 1)} bytes on average, largest {LargestInput} bytes");
        sb.AppendLine($"slowest input:    {SlowestMilliseconds:F1} ms");
        sb.AppendLine($"kinds of outcome: {Outcomes.Count}");
        foreach (var (k, n) in Outcomes.OrderByDescending(p => p.Value).Take(40)) sb.AppendLine($"  {n,8}  {k}");
        sb.AppendLine($"findings:         {Findings.Count}");
        foreach (var f in Findings.Take(40)) sb.AppendLine($"  {f.Kind}: {f.Detail} ({f.Input.Length} bytes)");
        return sb.ToString();
    }
}

/// <summary>
/// A seeded, bounded mutation driver for one of the readers of outside input (the settings file, the
/// word files, an imported archive, the stored pictures): inputs made from valid ones by random
/// byte changes and by hostile changes that know the format, each followed along what the game does
/// with it, and checked for what a player must never meet.
/// </summary>
public abstract class ReaderFuzzer : IDisposable
{
    protected readonly Random Random;
    protected readonly string Work;

    protected ReaderFuzzer(int seed, string workFolder)
    {
        Random = new Random(seed);
        Work = workFolder;
        if (Directory.Exists(Work)) Directory.Delete(Work, recursive: true);
        Directory.CreateDirectory(Work);
    }

    public abstract string Name { get; }

    /// <summary>The next input to try.</summary>
    protected abstract byte[] Next();

    /// <summary>Follows one input; counts its outcome and records what it found.</summary>
    public abstract void Try(byte[] input, ReaderReport report);

    /// <summary>How long one input may take (a fixed part and a part per megabyte).</summary>
    protected virtual double SlowMilliseconds(byte[] input) => 3000 + 200.0 * input.Length / (1 << 20);

    public ReaderReport Run(long iterations, TimeSpan? timeLimit)
    {
        var report = new ReaderReport { Reader = Name };
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < iterations; i++)
        {
            if (timeLimit is { } limit && clock.Elapsed > limit) break;
            var input = Next();
            TryTimed(input, report);
        }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    public void TryTimed(byte[] input, ReaderReport report)
    {
        report.Inputs++;
        report.InputBytes += input.Length;
        report.LargestInput = Math.Max(report.LargestInput, input.Length);
        // The input under way is kept, so that one that hangs is there to be replayed after the run is stopped.
        File.WriteAllBytes(Path.Combine(Work, "..", Name + "-current.bin"), input);
        var watch = Stopwatch.StartNew();
        try { Try(input, report); }
        catch (Exception ex) { report.Find("escaped", $"{ex.GetType().Name}: {ex.Message} at {FirstFrame(ex)}", input); }
        double ms = watch.Elapsed.TotalMilliseconds;
        report.SlowestMilliseconds = Math.Max(report.SlowestMilliseconds, ms);
        if (ms > SlowMilliseconds(input)) report.Find("slow", $"{ms:F0} ms for {input.Length} bytes", input);
    }

    protected static string FirstFrame(Exception ex)
        => ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "(no stack)";

    /// <summary>Where a text holds a character a terminal or a label must not get raw; null if none.</summary>
    protected static string? Unprintable(string text)
    {
        int at = Road.FirstUnprintable(text);
        return at < 0 ? null : $"U+{(int)text[at]:X4} at {at} in \"{Cut(text)}\"";
    }

    protected static string Cut(string s)
    {
        var shown = new string(s.Take(160).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 160 ? shown + "…" : shown;
    }

    protected T Pick<T>(params T[] choices) => choices[Random.Next(choices.Length)];

    private static readonly int[] InterestingInts =
        [0, 1, -1, 2, 8, 13, 127, 128, 255, 256, 0x7FFF, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, 0x7FFFFFFE, 1 << 24];

    /// <summary>Random byte changes: flips, interesting values (little and big endian), cuts, inserts, copies.</summary>
    protected byte[] MutateBytes(byte[] source, int maxSteps, int maxLength)
    {
        var data = new List<byte>(source);
        int steps = 1 + Random.Next(maxSteps);
        for (int s = 0; s < steps; s++)
        {
            if (data.Count == 0) data.Add(0);
            int at = Random.Next(data.Count);
            switch (Random.Next(9))
            {
                case 0: data[at] ^= (byte)(1 << Random.Next(8)); break;
                case 1: data[at] = Pick<byte>(0, 1, 0x7F, 0x80, 0xFF, 0x0A, 0x0D, 0x1B, 0x22, 0x5C); break;
                case 2:
                {
                    var v = BitConverter.GetBytes(InterestingInts[Random.Next(InterestingInts.Length)]);
                    if (Random.Next(2) == 0) Array.Reverse(v);
                    for (int k = 0; k < 4 && at + k < data.Count; k++) data[at + k] = v[k];
                    break;
                }
                case 3:
                {
                    var extra = new byte[1 + Random.Next(8)];
                    Random.NextBytes(extra);
                    data.InsertRange(at, extra);
                    break;
                }
                case 4: data.RemoveRange(at, Math.Min(1 + Random.Next(16), data.Count - at)); break;
                case 5: data.RemoveRange(at, data.Count - at); break;
                case 6:
                {
                    int len = Math.Min(1 + Random.Next(64), data.Count - at);
                    var chunk = data.GetRange(at, len);
                    data.InsertRange(Random.Next(data.Count + 1), chunk);
                    break;
                }
                case 7: data[at] = (byte)(data[at] + Random.Next(-3, 4)); break;
                default:
                {
                    int len = Math.Min(1 + Random.Next(32), data.Count - at);
                    for (int k = 0; k < len; k++) data[at + k] = (byte)Random.Next(256);
                    break;
                }
            }
        }
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return data.ToArray();
    }

    public virtual void Dispose()
    {
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
