using System.Text;
using Spectrascan.Desktop;
using Spectrascan.Engine;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// The rest of a record's road after the reader: the Ghostdex card's labels, laid out as the
/// interface lays them out, and the catalogue command's output ("list", "list --json", "show"), each
/// checked for what a player must never meet: markup read out of stored text, a label that shows more
/// than its share, a raw control character on the terminal, more than one line per picture, and
/// output far beyond what the record holds.
/// </summary>
public sealed class Road : IDisposable
{
    /// <summary>Output allowed for one command: a fixed part and a part per character of the record.</summary>
    public const long OutputBase = 64 * 1024;
    public const long OutputPerCharacter = 8;

    private readonly string _root;
    private readonly string _record;
    private readonly Scene _scene = new(new PlatformServices(), seed: 1);
    private readonly Text _typeLabel, _speechLabel;
    private readonly EstimatedTextMeasurer _measurer = new();

    public Road(string workFolder)
    {
        _root = Path.Combine(workFolder, "road");
        string catalogue = Path.Combine(_root, "Ghostdex");
        Directory.CreateDirectory(catalogue);
        _record = Path.Combine(catalogue, "1.gdat");
        File.WriteAllBytes(Path.Combine(catalogue, "1.1.png"), new FastPngEncoder().EncodeRgb(new RgbaImage(1, 1, [1, 2, 3, 255])));
        // The card's labels with the card's own limits.
        _typeLabel = _scene.CreateObject("TypeText").AddComponent<Text>();
        _typeLabel.MaxCharacters = InterfaceBuilder.NameLineCharacters;
        _speechLabel = _scene.CreateObject("SpeechText").AddComponent<Text>();
        _speechLabel.MaxCharacters = InterfaceBuilder.CardTranscriptCharacters;
    }

    /// <summary>Characters a record holds, every field together (what the budgets grow with).</summary>
    public static long Characters(GhostdexManager.GhostInfos? g)
    {
        if (g == null) return 0;
        long n = (g.name?.Length ?? 0) + (g.date?.Length ?? 0);
        foreach (var s in g.sayed_text ?? []) n += (s?.Length ?? 0) + 5;
        return n;
    }

    /// <summary>Follows one input; the findings (kind, detail) it made, and the bytes the commands printed.</summary>
    public (List<(string Kind, string Detail)> Findings, long OutputBytes) Follow(byte[] input, GhostdexManager.GhostInfos? ghost)
    {
        var findings = new List<(string, string)>();
        if (ghost != null) Layout(ghost, findings);
        File.WriteAllBytes(_record, input);
        long budget = OutputBase + OutputPerCharacter * Characters(ghost);
        long printed = 0;
        printed += Command(["list"], budget, findings, expectLines: 1);
        printed += Command(["list", "--json"], budget, findings, expectLines: null);
        printed += Command(["show", "1"], budget, findings, expectLines: null);
        return (findings, printed);
    }

    private void Layout(GhostdexManager.GhostInfos ghost, List<(string, string)> findings)
    {
        string transcript = ghost.sayed_text == null ? "" : GhostdexCulture.Transcript(ghost.sayed_text);
        Check(_typeLabel, GhostdexPanelController.TypeLine(ghost), "Type : " + (ghost.is_friendly ? "Non-Evil, " : "Evil, ") + (ghost.name ?? ""), 19, findings);
        Check(_speechLabel, GhostdexPanelController.TranscriptText(ghost), transcript, 17, findings);
    }

    /// <summary>Lays a label out as the card does and checks that it shows its text as written, cut at its limit.</summary>
    private void Check(Text label, string text, string written, float fontPx, List<(string, string)> findings)
    {
        label.text = text;
        var layout = TextLayout.For(label, fontPx, 300, _measurer);
        var shown = new StringBuilder();
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs) shown.Append(run.Text);
        int limit = label.MaxCharacters + TextLayout.Ellipsis.Length;
        if (shown.Length > limit)
            findings.Add(("layout", $"{label.SceneObject.Name} shows {shown.Length} characters, more than its {label.MaxCharacters}"));
        // What is shown, blanks at line ends aside, is the start of the text as written.
        string seen = shown.ToString().Replace(" ", "");
        if (seen.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal)) seen = seen[..^TextLayout.Ellipsis.Length];
        string expected = written.Replace("\r", "").Replace("\n", "").Replace("\t", "").Replace(" ", "");
        if (!expected.StartsWith(seen, StringComparison.Ordinal))
            findings.Add(("markup", $"{label.SceneObject.Name} does not show its text as written"));
    }

    private long Command(string[] args, long budget, List<(string, string)> findings, int? expectLines)
    {
        var stdout = new BudgetWriter(budget);
        var stderr = new BudgetWriter(budget);
        int code;
        try { code = GhostdexCommand.Run(["--data-dir", _root, .. args], stdout, stderr); }
        catch (OutputBudgetExceeded)
        {
            findings.Add(("output", $"ghostdex {string.Join(' ', args)} printed more than {budget} bytes"));
            return stdout.Bytes + stderr.Bytes;
        }
        catch (Exception ex)
        {
            findings.Add(("command threw", $"ghostdex {string.Join(' ', args)}: {ex.GetType().Name}: {ex.Message}"));
            return stdout.Bytes + stderr.Bytes;
        }
        stdout.Finish();
        stderr.Finish();
        if (code != 0) findings.Add(("exit code", $"ghostdex {string.Join(' ', args)} ended with {code}: {Cut(stderr.Head)}"));
        foreach (var (name, w) in new[] { ("output", stdout), ("error output", stderr) })
            if (w.FirstUnprintable is { } bad) findings.Add(("terminal", $"ghostdex {string.Join(' ', args)}: U+{bad:X4} raw in its {name}"));
        if (expectLines is { } lines && stdout.Lines != lines)
            findings.Add(("lines", $"ghostdex {string.Join(' ', args)} printed {stdout.Lines} lines for {lines} picture"));
        return stdout.Bytes + stderr.Bytes;
    }

    /// <summary>
    /// Where the first character a terminal must not get raw is: a control character other than the
    /// line break, a bidirectional control, a surrogate that is not half of a pair. -1 if none.
    /// </summary>
    public static int FirstUnprintable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (IsUnprintable(c)) return i;
        }
        return -1;
    }

    /// <summary>One character that is never printed raw (a surrogate counts when it is not half of a pair, which the caller knows).</summary>
    private static bool IsUnprintable(char c)
        => (char.IsControl(c) && c != '\n') || char.IsSurrogate(c) || c is '\u200E' or '\u200F' or '\u061C' or '\u2028' or '\u2029'
           || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static string Cut(string s) => s.Length <= 200 ? s.Trim() : s[..200] + "…";

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class OutputBudgetExceeded : Exception;

    /// <summary>
    /// Checks what is written as it comes (bytes, lines, the first character a terminal must not get
    /// raw) and keeps only its beginning, so that the harness's own copies never count against the
    /// command's budget; stops the command once it prints more than its budget.
    /// </summary>
    private sealed class BudgetWriter(long budget) : TextWriter
    {
        private readonly StringBuilder _head = new();
        private char _pendingHigh;
        public long Bytes { get; private set; }
        public long Lines { get; private set; }
        public int? FirstUnprintable { get; private set; }
        /// <summary>The first few hundred characters written.</summary>
        public string Head => _head.ToString();
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

        public override void Write(string? value) => Write(value.AsSpan());

        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            Bytes += Encoding.UTF8.GetByteCount(buffer);
            if (Bytes > budget) throw new OutputBudgetExceeded();
            if (_head.Length < 400) _head.Append(buffer[..Math.Min(buffer.Length, 400 - _head.Length)]);
            foreach (char c in buffer)
            {
                if (c == '\n') Lines++;
                if (_pendingHigh != 0)
                {
                    char high = _pendingHigh;
                    _pendingHigh = '\0';
                    if (char.IsLowSurrogate(c)) continue;
                    FirstUnprintable ??= high;
                }
                if (char.IsHighSurrogate(c)) { _pendingHigh = c; continue; }
                if (FirstUnprintable == null && IsUnprintable(c)) FirstUnprintable = c;
            }
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }

        /// <summary>After the command: a high surrogate left at the very end is half a pair too.</summary>
        public void Finish()
        {
            if (_pendingHigh != 0) FirstUnprintable ??= _pendingHigh;
            _pendingHigh = '\0';
        }
    }
}
