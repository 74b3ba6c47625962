using System.Text;
using Spectrascan.Desktop;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// The word files: one packaged file of a category replaced by a changed copy (other encodings and
/// byte-order marks, invalid bytes, NUL bytes, control characters, enormous lines, empty, a file of
/// a hundred megabytes) and a headless hunt played on it, the ghosts watched until they are captured,
/// then the catalogue listed. A finding: an exception, a hunt that never gets ready, memory far
/// beyond the file's size, a listing that fails or prints raw control characters.
/// </summary>
public sealed class WordsFuzzer : ReaderFuzzer
{
    private readonly Dictionary<string, byte[]> _packaged = new(StringComparer.Ordinal);
    private readonly string[] _keys;
    private string _key = "";

    public override string Name => "words";

    public WordsFuzzer(int seed, string workFolder) : base(seed, workFolder)
    {
        foreach (var k in GameResources.Packaged.Keys)
            if (GameResources.Packaged.TryGetBytes(k, out var b)) _packaged[k] = b;
        _keys = _packaged.Keys.Where(k => k.EndsWith("/English", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
    }

    protected override double SlowMilliseconds(byte[] input) => 20_000 + 400.0 * input.Length / (1 << 20);

    protected override byte[] Next()
    {
        _key = Pick(_keys);
        var bytes = _packaged[_key];
        string text = Encoding.UTF8.GetString(bytes);
        switch (Random.Next(12))
        {
            case 0: return [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)];
            case 1: return [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)];
            case 2: return [0x00, 0x00, 0xFE, 0xFF, .. new UTF32Encoding(true, false).GetBytes(text)];
            case 3: return [0xFF, 0xFE, .. Encoding.UTF8.GetBytes(text)]; // a mark that lies
            case 4: return [];
            case 5: return Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n"));
            case 6: return Encoding.UTF8.GetBytes(text + "\n" + new string('a', Pick(100_000, 5_000_000)) + "\n");
            case 7:
            {
                // Control characters, NULs, markup and bidirectional marks inside the sentences.
                var sb = new StringBuilder(text);
                for (int i = 0; i < 20; i++) sb.Insert(Random.Next(sb.Length + 1), Pick("\0", "\u001b[2J", "\u0007", "\r", "\t", "<color=#FF0000FF>", "</color>", "\u202E", "\uD800", "\u0085", "\u2028"));
                return Encoding.UTF8.GetBytes(sb.ToString());
            }
            case 8 when Random.Next(20) == 0:
            {
                // A hundred megabytes of short lines.
                var line = Encoding.UTF8.GetBytes("Boo boo boo\n");
                var big = new byte[100 << 20];
                for (int i = 0; i + line.Length <= big.Length; i += line.Length) line.CopyTo(big, i);
                return big;
            }
            case 9: return Encoding.UTF8.GetBytes(new string('\n', Pick(1, 1000, 1_000_000)));
            default: return MutateBytes(bytes, 6, 1 << 20);
        }
    }

    public override void Try(byte[] input, ReaderReport report)
    {
        var resources = new MemoryResources();
        foreach (var (k, v) in _packaged) resources.Items[k] = v;
        if (_key.Length == 0) _key = _keys[0];
        resources.Items[_key] = input;
        string root = Path.Combine(Work, "game");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "cache"));
        long before = GC.GetTotalAllocatedBytes(precise: true);
        using (var host = new HeadlessHost(new HeadlessOptions { Seed = Random.Next(1000), Paths = paths, Resources = resources, Watch = true }))
        {
            if (!host.RunUntil(() => Link.to.wordsManager.isReady, 600)) report.Find("not ready", "the word lists never got ready", input);
            host.RunGameSeconds(30);
            report.Count(Link.to.wordsManager.dictionary.TryGetValue(_key.Split('/')[1], out var list) ? $"category of {Math.Min(list.Count, 10)} entries" : "category missing");
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (allocated > (256L << 20) + 12L * input.Length) report.Find("allocation", $"{allocated >> 20} MB for a word file of {input.Length} bytes", input);
        foreach (var args in new[] { new[] { "list" }, new[] { "show", "1" } })
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = GhostdexCommand.Run(["--data-dir", paths.DataDir, .. args], stdout, stderr);
            if (code != 0 && args[0] == "list") report.Find("command", $"ghostdex list ended with {code}: {Cut(stderr.ToString())}", input);
            if (Unprintable(stdout.ToString()) is { } bad) report.Find("terminal", $"ghostdex {string.Join(' ', args)}: {bad}", input);
        }
    }
}
