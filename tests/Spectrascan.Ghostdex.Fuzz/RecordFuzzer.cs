using System.Diagnostics;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using System.Text.RegularExpressions;
using Spectrascan.Engine;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// Bounded random mutation of valid Ghostdex streams, each mutant written to a file and followed
/// along the whole road a stored record takes: read back through <c>Serializer.Load</c> as a counter
/// and as a ghost record, laid out in the Ghostdex card's labels, and printed by "ghostdex list",
/// "list --json" and "show" (see <see cref="Road"/>). Inputs reach the largest size a real record
/// does (<see cref="GhostdexLimits.MaxFileBytes"/>): long sentences, long names, one sentence named
/// thousands of times. Inputs that bring out a new kind of outcome join the corpus, so later
/// mutations start from them.
/// What counts as a finding: an exception that gets past the reader, a failure of a kind that
/// points at a fault in our code rather than at damaged bytes, an input that overruns its budget of
/// time, allocated bytes or printed bytes (each a fixed part plus a part in proportion to the file
/// and to what the record holds), a record that reads differently after being written again, and
/// whatever the road's checks find (markup read out of stored text, a label beyond its limit, a raw
/// control character on the terminal, a listing line broken in two).
/// </summary>
public sealed class RecordFuzzer : IDisposable
{
    public sealed record Finding(string Kind, string Detail, byte[] Input);

    public sealed class Report
    {
        public long Inputs;
        public long Loaded, OtherRecord, Unreadable;
        public long LargestInput;
        /// <summary>Inputs of more than 64 KB, and the bytes of every input together.</summary>
        public long LargeInputs, InputBytes;
        public long MostPrinted;
        public long MostAllocated;
        public long MostAllocatedInputLength;
        public double SlowestMilliseconds;
        public int CorpusSize;
        public TimeSpan Elapsed;
        public readonly Dictionary<string, int> Failures = new(StringComparer.Ordinal);
        public readonly List<Finding> Findings = new();

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"inputs tried:     {Inputs} in {Elapsed.TotalSeconds:F1} s ({Inputs / Math.Max(Elapsed.TotalSeconds, 1e-9):F0} a second), each read as a counter and as a ghost record, laid out on a card and printed by list, list --json and show");
            sb.AppendLine($"input sizes:      {InputBytes / Math.Max(Inputs, 1)} bytes on average, {LargeInputs} inputs over 64 KB, largest {LargestInput} bytes (a record may have {GhostdexLimits.MaxFileBytes})");
            sb.AppendLine($"reads:            {Loaded} records, {OtherRecord} of the other kind, {Unreadable} unreadable");
            sb.AppendLine($"corpus at end:    {CorpusSize} streams");
            sb.AppendLine($"most allocated:   {MostAllocated} bytes for one input of {MostAllocatedInputLength} bytes (the whole road)");
            sb.AppendLine($"most printed:     {MostPrinted} bytes by the three commands for one input");
            sb.AppendLine($"slowest input:    {SlowestMilliseconds:F1} ms");
            sb.AppendLine($"kinds of failure: {Failures.Count}");
            foreach (var (k, n) in Failures.OrderByDescending(p => p.Value).Take(25)) sb.AppendLine($"  {n,8}  {k}");
            sb.AppendLine($"findings:         {Findings.Count}");
            foreach (var f in Findings.Take(20)) sb.AppendLine($"  {f.Kind}: {f.Detail} ({f.Input.Length} bytes)");
            return sb.ToString();
        }
    }

    /// <summary>Failures that damaged bytes are expected to cause: the decoder's and our reader's own.</summary>
    private static readonly HashSet<Type> ExpectedFailures =
    [
        typeof(SerializationException), typeof(EndOfStreamException), typeof(NotSupportedException),
        typeof(GhostdexFormatException), typeof(DecoderFallbackException),
        // The decoder's string reader: a length prefix that does not fit in 31 bits.
        typeof(IOException),
        // The decoder's typed getters say so when a member is of another type than asked.
        typeof(InvalidOperationException),
    ];

    /// <summary>
    /// One input's road may allocate a fixed amount plus this many times the file's size plus this
    /// many times the characters its record holds (every output is in proportion to those).
    /// </summary>
    public const long AllocationBase = 4 << 20;
    // The road reads the file five times (counter, record, and once per command); the decoder keeps an
    // object per record, up to some twenty bytes per byte of a file made of references.
    public const long AllocationPerByte = 128;
    public const long AllocationPerCharacter = 96;
    /// <summary>One input's road may take a fixed time plus this much per kilobyte of file.</summary>
    public const double SlowMilliseconds = 2000;
    public const double SlowMillisecondsPerKilobyte = 2;
    private const int MaxInputLength = GhostdexLimits.MaxFileBytes;
    /// <summary>Inputs above this size never join the corpus (mutating them is slow); they are made afresh.</summary>
    private const int MaxCorpusInput = 64 * 1024;
    private const int MaxCorpus = 2000;

    private readonly Random _random;
    private readonly List<byte[]> _corpus;
    private readonly HashSet<string> _outcomes = new(StringComparer.Ordinal);
    private readonly string _file;
    private readonly Road _road;

    public RecordFuzzer(int seed, string workFolder)
    {
        _random = new Random(seed);
        _corpus = Seeds().ToList();
        Directory.CreateDirectory(workFolder);
        _file = Path.Combine(workFolder, "fuzz.gdat");
        _road = new Road(workFolder);
    }

    public void Dispose() => _road.Dispose();

    /// <summary>Valid streams in the forms our files take, including the unusual ones old files may have.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        const string date = "2024-10-31T23:59:01.1234567+01:00";
        yield return InfoFile(0);
        yield return InfoFile(3);
        yield return InfoFile(int.MaxValue);
        yield return GhostFile("Male", 1, 34, true, date);
        yield return GhostFile("Female", 2, 97, false, date,
            new NewString(7, "A"), new NewString(8, "B"), new Ref(7), new Ref(7), new NewString(10, "C"));
        yield return GhostFile("Female", 3, 20, true, date, new NewString(7, new string('é', 150)), new NewString(8, "幽霊 👻"));
        // Members in another order, an unknown member, nulls in every allowed place, a list longer
        // than its size, forward references, stray bytes after the end record.
        yield return new StreamBuilder().Header().BinaryLibrary()
            .Class(1, GhostClass, 2, ListMember("sayed_text"), new Member("extra", PrimitiveType, Int64Code), StringMember("date"),
                Int32Member("age"), StringMember("name"), BoolMember("is_friendly"), Int32Member("id"))
            .Reference(5).Long(-5).Reference(20).Int(44).Null().Bool(true).Int(9)
            .Class(5, ListClass, null, Int32Member("_version"), Int32Member("_size"), new Member("_items", StringArrayType)).Int(3).Int(4).Reference(6)
            .StringArray(6, 300).Reference(21).Null().NullMultiple256(2).NullMultiple(296)
            .ObjectString(20, date).ObjectString(21, "later").End().Bytes(1, 2, 3).ToArray();
        yield return new StreamBuilder().Header().BinaryLibrary()
            .Class(1, InfoClass, 2, StringMember("note"), Int32Member("counter")).ObjectString(3, "x").Int(12).End().ToArray();
    }

    public Report Run(long iterations, TimeSpan? timeLimit = null)
    {
        var report = new Report();
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < iterations; i++)
        {
            if (timeLimit is { } limit && clock.Elapsed > limit) break;
            // Mostly mutants of the corpus; a third are streams composed afresh from the records'
            // parts, well-formed or nearly so, which get further into the reader's own checks.
            // One in sixteen is a large stream (long texts, many references) up to a real record's largest.
            var input = _random.Next(16) == 0 ? ComposeLarge()
                : _random.Next(3) == 0
                ? (_random.Next(2) == 0 ? Compose() : Mutate(Compose(), maxSteps: 1))
                : Mutate(_corpus[_random.Next(_corpus.Count)]);
            if (Try(input, report) is { } outcome && _outcomes.Add(outcome) && _corpus.Count < MaxCorpus && input.Length <= MaxCorpusInput)
                _corpus.Add(input);
        }
        report.Elapsed = clock.Elapsed;
        report.CorpusSize = _corpus.Count;
        return report;
    }

    /// <summary>Reads one input both ways; returns a short name of what happened (new names grow the corpus).</summary>
    public string? Try(byte[] input, Report report)
    {
        report.Inputs++;
        report.InputBytes += input.Length;
        if (input.Length > MaxCorpusInput) report.LargeInputs++;
        report.LargestInput = Math.Max(report.LargestInput, input.Length);
        File.WriteAllBytes(_file, input);
        var log = new Engine.Log(keepRecent: 16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        GhostdexManager.Info? info;
        GhostdexManager.GhostInfos? ghost;
        List<(string Kind, string Detail)> roadFindings;
        long printed;
        try
        {
            info = Serializer.Load<GhostdexManager.Info>(_file, log);
            ghost = Serializer.Load<GhostdexManager.GhostInfos>(_file, log);
            (roadFindings, printed) = _road.Follow(input, ghost);
        }
        catch (Exception ex)
        {
            report.Findings.Add(new Finding("escaped", $"{ex.GetType().Name}: {ex.Message}", input));
            return null;
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var (kind, detail) in roadFindings) report.Findings.Add(new Finding(kind, detail, input));
        // What the reader says of the file goes to the log file and the terminal.
        foreach (var line in log.Entries)
            if (Road.FirstUnprintable(line.Text) is int at and >= 0 && report.Findings.Count(f => f.Kind == "log line") < 5)
                report.Findings.Add(new Finding("log line", $"U+{(int)line.Text[at]:X4} raw in \"{line.Text[..Math.Min(line.Text.Length, 120)]}\"", input));
        report.MostPrinted = Math.Max(report.MostPrinted, printed);

        if (allocated > report.MostAllocated)
        {
            report.MostAllocated = allocated;
            report.MostAllocatedInputLength = input.Length;
        }
        long characters = Road.Characters(ghost);
        if (allocated > AllocationBase + AllocationPerByte * input.Length + AllocationPerCharacter * characters)
            report.Findings.Add(new Finding("allocation", $"{allocated} bytes for a {input.Length}-byte file holding {characters} characters", input));
        report.SlowestMilliseconds = Math.Max(report.SlowestMilliseconds, ms);
        if (ms > SlowMilliseconds + SlowMillisecondsPerKilobyte * input.Length / 1024.0)
            report.Findings.Add(new Finding("slow", $"{ms:F0} ms for {input.Length} bytes", input));

        // Sort the failures by kind (the log line says the same, but not the exception's type).
        var outcome = new StringBuilder();
        Classify<GhostdexManager.Info>(input, report, outcome);
        Classify<GhostdexManager.GhostInfos>(input, report, outcome);

        if (info != null) RoundTrip(info, input, report);
        if (ghost != null) RoundTrip(ghost, input, report);
        return outcome.ToString();
    }

    private void Classify<T>(byte[] input, Report report, StringBuilder outcome) where T : class
    {
        var status = Serializer.FromBytes<T>(input, out _, out Exception? failure);
        outcome.Append(status).Append(':');
        switch (status)
        {
            case Serializer.LoadStatus.Loaded: report.Loaded++; return;
            case Serializer.LoadStatus.OtherRecord: report.OtherRecord++; return;
        }
        report.Unreadable++;
        // Numbers, bytes and quoted names vary from input to input; the kind of failure is the rest.
        var kind = $"{failure!.GetType().Name}: {Digits.Replace(HexBytes.Replace(Quoted.Replace(failure.Message, "\"..\""), "[..]"), "N")}";
        outcome.Append(kind).Append(';');
        report.Failures[kind] = report.Failures.GetValueOrDefault(kind) + 1;
        if (!ExpectedFailures.Contains(failure.GetType()) && report.Failures[kind] == 1)
            report.Findings.Add(new Finding("unexpected failure", $"{kind} at {FirstFrame(failure)}", input));
    }

    private static readonly Regex Digits = new(@"-?\d+", RegexOptions.Compiled);
    private static readonly Regex HexBytes = new(@"(\[[0-9A-F ]+\])+", RegexOptions.Compiled);
    private static readonly Regex Quoted = new("\"[^\"]*\"", RegexOptions.Compiled);

    private static string FirstFrame(Exception ex)
        => ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "(no stack)";

    /// <summary>A record read from the fuzzed bytes must read back the same after the game writes it again.</summary>
    private static void RoundTrip<T>(T record, byte[] input, Report report) where T : class
    {
        byte[] again;
        try { again = Serializer.ToBytes(record); }
        catch (Exception ex)
        {
            report.Findings.Add(new Finding("rewrite failed", $"{typeof(T).Name}: {ex.GetType().Name}: {ex.Message}", input));
            return;
        }
        var status = Serializer.FromBytes<T>(again, out var reread, out Exception? failure);
        if (status != Serializer.LoadStatus.Loaded || Describe(reread!) != Describe(record))
            report.Findings.Add(new Finding("round trip", $"{typeof(T).Name}: {status} {failure?.Message}", input));
    }

    public static string Describe(object record) => record switch
    {
        GhostdexManager.Info i => $"counter={i.counter}",
        GhostdexManager.GhostInfos g => $"name={g.name ?? "<none>"} id={g.id} age={g.age} friendly={g.is_friendly} date={g.date ?? "<none>"} " +
                                        $"text={(g.sayed_text == null ? "<none>" : string.Join("|", g.sayed_text.Select(s => s ?? "<none>")))}",
        _ => record.ToString() ?? "",
    };

    // ---------------------------------------------------------------- mutation

    private static readonly int[] InterestingInts =
        [0, 1, -1, 2, 3, 5, 6, 7, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, int.MinValue, int.MaxValue - 1, 0x7FFFFFC7, 1 << 24, -128];

    private static readonly byte[] InterestingBytes = [0, 1, 2, 4, 5, 6, 8, 9, 10, 11, 12, 13, 14, 17, 0x7F, 0x80, 0xFF, 0xC8];

    /// <summary>Record snippets worth dropping anywhere: references, nulls, strings, arrays, class heads.</summary>
    private static readonly byte[][] Snippets =
    [
        new StreamBuilder().Reference(1).ToArray(),
        new StreamBuilder().Reference(5).ToArray(),
        new StreamBuilder().Reference(6).ToArray(),
        new StreamBuilder().Reference(99).ToArray(),
        new StreamBuilder().Null().ToArray(),
        new StreamBuilder().NullMultiple256(255).ToArray(),
        new StreamBuilder().NullMultiple(int.MaxValue).ToArray(),
        new StreamBuilder().ObjectString(7, "x").ToArray(),
        new StreamBuilder().ObjectString(3, "Male").ToArray(),
        new StreamBuilder().StringArray(6, 3).ToArray(),
        new StreamBuilder().StringArray(8, 0x7FFFFFC7).ToArray(),
        new StreamBuilder().BinaryLibrary(9, "Other, Version=1.0.0.0").ToArray(),
        new StreamBuilder().Class(5, ListClass, null, ListMembers).ToArray(),
        new StreamBuilder().Class(1, GhostClass, 2, GhostMembers).ToArray(),
        new StreamBuilder().Class(30, "Foo", 2, Int32Member("counter")).Int(1).ToArray(),
        new StreamBuilder().End().ToArray(),
        new StreamBuilder().Byte(1).Int(40).Int(1).ToArray(),   // ClassWithId
        new StreamBuilder().Byte(8).Byte(8).Int(5).ToArray(),   // MemberPrimitiveTyped
    ];

    public byte[] Mutate(byte[] source, int maxSteps = 4)
    {
        var data = new List<byte>(source);
        int steps = 1 + _random.Next(maxSteps);
        for (int s = 0; s < steps; s++)
        {
            if (data.Count == 0) data.Add(0);
            int at = _random.Next(data.Count);
            switch (_random.Next(10))
            {
                case 0:
                    data[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1:
                    data[at] = InterestingBytes[_random.Next(InterestingBytes.Length)];
                    break;
                case 2:
                    var v = BitConverter.GetBytes(InterestingInts[_random.Next(InterestingInts.Length)]);
                    for (int k = 0; k < 4 && at + k < data.Count; k++) data[at + k] = v[k];
                    break;
                case 3:
                    var extra = new byte[1 + _random.Next(8)];
                    _random.NextBytes(extra);
                    data.InsertRange(at, extra);
                    break;
                case 4:
                    data.RemoveRange(at, Math.Min(1 + _random.Next(16), data.Count - at));
                    break;
                case 5:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 6:
                    int len = Math.Min(1 + _random.Next(64), data.Count - at);
                    var chunk = data.GetRange(at, len);
                    data.InsertRange(_random.Next(data.Count + 1), chunk);
                    break;
                case 7:
                    var other = _corpus[_random.Next(_corpus.Count)];
                    int from = _random.Next(other.Length + 1);
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from).ToArray());
                    break;
                case 8:
                    data.InsertRange(at, Snippets[_random.Next(Snippets.Length)]);
                    break;
                default:
                    // Nudge a length or count up or down by a little.
                    data[at] = (byte)(data[at] + _random.Next(-3, 4));
                    break;
            }
        }
        if (data.Count > MaxInputLength) data.RemoveRange(MaxInputLength, data.Count - MaxInputLength);
        return data.ToArray();
    }

    // ---------------------------------------------------------------- composition

    /// <summary>A text of about <paramref name="length"/> characters of one of the kinds stored text can take.</summary>
    private string LongText(int length)
    {
        switch (_random.Next(6))
        {
            case 0: return new string('x', length);                                   // one unbroken word
            case 1: return string.Concat(Enumerable.Repeat("boo ", length / 4 + 1));  // many short words
            case 2: return new string('<', length);                                    // markup openers
            case 3: return string.Concat(Enumerable.Repeat("<color=#FF0000FF>red</color> ", length / 29 + 1));
            case 4:
            {
                // Terminal controls, bidirectional marks, wide letters, broken surrogates.
                char[] pick = ['\u001b', '[', '2', 'J', '\u0007', '\0', '\r', '\n', '\u202e', '\u009b', 'é', '幽', '\uD83D', '\uDC7B', ' ', 'a'];
                var chars = new char[length];
                for (int i = 0; i < length; i++) chars[i] = pick[_random.Next(pick.Length)];
                return new string(chars);
            }
            default:
            {
                var chars = new char[length];
                for (int i = 0; i < length; i++) chars[i] = (char)_random.Next(0x20, 0x3000);
                return new string(chars);
            }
        }
    }

    /// <summary>A length from a few hundred characters up to about a megabyte, smaller ones more often.</summary>
    private int LargeLength() => (int)Math.Min(GhostdexLimits.MaxFileBytes / 2, 256 * Math.Pow(2, _random.NextDouble() * 12));

    /// <summary>
    /// A large ghost record put together from the record tables: a long name or date, long sentences,
    /// and one sentence named over and over (thousands of references to one string), sized up to the
    /// largest a real record reaches and, now and then, a little beyond the reader's bounds.
    /// </summary>
    public byte[] ComposeLarge()
    {
        string Field(string usual) => _random.Next(3) == 0 ? LongText(LargeLength()) : usual;
        var slots = new List<Slot>();
        int id = 7, budget = GhostdexLimits.MaxFileBytes - 4096;
        int sentences = Pick(0, 1, 2, 3, 10, 100);
        for (int i = 0; i < sentences && budget > 0; i++)
        {
            string text = _random.Next(2) == 0 ? LongText(Math.Min(LargeLength(), budget / 3)) : Pick(Texts);
            budget -= Encoding.UTF8.GetByteCount(text) + 10;
            slots.Add(new NewString(id++, text));
        }
        if (slots.Count > 0)
        {
            // References to the sentences written: at most as many as a record holds, sometimes more.
            int refs = Pick(0, 10, 1000, GhostdexLimits.MaxSentences - slots.Count, GhostdexLimits.MaxSentences + 1, 40_000);
            refs = Math.Min(refs, budget / 5);
            for (int i = 0; i < refs; i++) slots.Add(new Ref(7 + _random.Next(slots.Count > 0 ? Math.Min(slots.Count, id - 7) : 1)));
        }
        var bytes = GhostFile(Field("Male"), 1, _random.Next(200), _random.Next(2) == 0, Field("2024-10-31T23:59:01.1234567+01:00"), slots.ToArray());
        return bytes.Length > MaxInputLength ? bytes[..MaxInputLength] : bytes;
    }

    private T Pick<T>(params T[] choices) => choices[_random.Next(choices.Length)];

    private static readonly string[] Texts = ["A", "Boo", "", "Où es-tu ? 👻", new string('x', 130), "Male", "Female"];

    /// <summary>
    /// A stream put together from the parts our records are made of, with random choices where old
    /// or damaged files could differ: member order and presence, member types, nulls, references
    /// in either direction, list sizes against array lengths, ids, library names, stray bytes.
    /// </summary>
    public byte[] Compose()
    {
        var b = new StreamBuilder();
        int nextId = 10;
        var strings = new List<int>();
        var pending = new List<(int Id, string Text)>();   // strings referred to before they are written

        void StringValue()
        {
            switch (_random.Next(6))
            {
                case 0: b.Null(); break;
                case 1 when strings.Count > 0: b.Reference(Pick(strings.ToArray())); break;
                case 2:
                    int later = nextId++;
                    pending.Add((later, Pick(Texts)));
                    b.Reference(later);
                    break;
                default:
                    int id = nextId++;
                    strings.Add(id);
                    b.ObjectString(id, Pick(Texts));
                    break;
            }
        }

        bool ghost = _random.Next(4) != 0;
        int listId = Pick(5, 5, 5, 3, 1, 77);
        int arrayId = Pick(6, 6, 6, 5, 88);
        b.Header(Pick(1, 1, 1, 1, 5, 99));
        b.BinaryLibrary(Pick(2, 2, 2, 3), Pick(Library, Library, "Assembly-CSharp", "Other, Version=1.0.0.0"));

        void WriteList()
        {
            var members = ListMembers.Where(_ => _random.Next(8) != 0).OrderBy(_ => _random.Next()).ToArray();
            b.Class(listId, Pick(ListClass, ListClass, ListClass, "System.Collections.Generic.List`1[[System.Int32, mscorlib]]"), null, members);
            int slots = Pick(0, 1, 2, 3, 5, 300);
            foreach (var m in members)
            {
                if (m.Name == "_items") { if (_random.Next(8) == 0) b.Null(); else b.Reference(arrayId); }
                else b.Int(m.Name == "_size" ? Pick(slots, slots, slots - 1, slots + 1, -1, int.MaxValue) : _random.Next(4));
            }
            b.StringArray(arrayId, Pick(slots, slots, slots, slots + 1, Array.MaxLength));
            for (int filled = 0; filled < slots;)
            {
                int run = Math.Min(slots - filled, _random.Next(1, 4));
                switch (_random.Next(5))
                {
                    case 0: b.Null(); filled++; break;
                    case 1: b.NullMultiple256((byte)run); filled += run; break;
                    case 2: b.NullMultiple(run); filled += run; break;
                    default: StringValue(); filled++; break;
                }
            }
        }

        bool listFirst = ghost && _random.Next(4) == 0;
        if (listFirst) WriteList();

        var rootMembers = (ghost ? GhostMembers : [Int32Member("counter")])
            .Append(new Member("extra", PrimitiveType, Int64Code))
            .Where(m => m.Name != "extra" ? _random.Next(8) != 0 : _random.Next(4) == 0)
            .Select(m => _random.Next(16) == 0 ? new Member(m.Name, Pick(StringType, ObjectType), null) : m)
            .OrderBy(_ => _random.Next(3) == 0 ? _random.Next() : 0)
            .ToArray();
        b.Class(1, ghost ? GhostClass : InfoClass, 2, rootMembers);
        foreach (var m in rootMembers)
        {
            if (m.Type is StringType or ObjectType) StringValue();
            else if (m.Type == SystemClassType) { if (_random.Next(6) == 0) b.Null(); else b.Reference(listId); }
            else if (m.Primitive == Int64Code) b.Long(_random.NextInt64());
            else if (m.Primitive == BooleanCode) b.Byte(Pick((byte)0, (byte)1, (byte)2));
            else b.Int(InterestingInts[_random.Next(InterestingInts.Length)]);
        }

        if (ghost && !listFirst && _random.Next(8) != 0) WriteList();
        foreach (var (id, text) in pending) b.ObjectString(id, text);
        b.End();
        if (_random.Next(4) == 0) b.Bytes(1, 2, 3, 0x0B);
        return b.ToArray();
    }
}
