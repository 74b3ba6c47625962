using System.Diagnostics;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using System.Text.RegularExpressions;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// Bounded random mutation of valid Ghostdex streams, each mutant written to a file and read back
/// through <c>Serializer.Load</c> as a counter and as a ghost record. Inputs that bring out a new
/// kind of outcome join the corpus, so later mutations start from them.
/// What counts as a finding: an exception that gets past the reader, a failure of a kind that
/// points at a fault in our code rather than at damaged bytes, allocating far more than the file's
/// size, an input that takes too long, or a record that reads differently after being written again.
/// </summary>
public sealed class RecordFuzzer
{
    public sealed record Finding(string Kind, string Detail, byte[] Input);

    public sealed class Report
    {
        public long Inputs;
        public long Loaded, OtherRecord, Unreadable;
        public long LargestInput;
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
            sb.AppendLine($"inputs tried:     {Inputs} in {Elapsed.TotalSeconds:F1} s ({Inputs / Math.Max(Elapsed.TotalSeconds, 1e-9):F0} a second), each read as a counter and as a ghost record");
            sb.AppendLine($"reads:            {Loaded} records, {OtherRecord} of the other kind, {Unreadable} unreadable");
            sb.AppendLine($"corpus at end:    {CorpusSize} streams; largest input {LargestInput} bytes");
            sb.AppendLine($"most allocated:   {MostAllocated} bytes for one input of {MostAllocatedInputLength} bytes (both reads)");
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

    /// <summary>A read may allocate a fixed amount plus this many times the file's size.</summary>
    public const long AllocationBase = 256 * 1024;
    public const long AllocationPerByte = 64;
    public const double SlowMilliseconds = 2000;
    private const int MaxInputLength = 8192;
    private const int MaxCorpus = 2000;

    private readonly Random _random;
    private readonly List<byte[]> _corpus;
    private readonly HashSet<string> _outcomes = new(StringComparer.Ordinal);
    private readonly string _file;

    public RecordFuzzer(int seed, string workFolder)
    {
        _random = new Random(seed);
        _corpus = Seeds().ToList();
        Directory.CreateDirectory(workFolder);
        _file = Path.Combine(workFolder, "fuzz.gdat");
    }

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
            var input = _random.Next(3) == 0
                ? (_random.Next(2) == 0 ? Compose() : Mutate(Compose(), maxSteps: 1))
                : Mutate(_corpus[_random.Next(_corpus.Count)]);
            if (Try(input, report) is { } outcome && _outcomes.Add(outcome) && _corpus.Count < MaxCorpus) _corpus.Add(input);
        }
        report.Elapsed = clock.Elapsed;
        report.CorpusSize = _corpus.Count;
        return report;
    }

    /// <summary>Reads one input both ways; returns a short name of what happened (new names grow the corpus).</summary>
    public string? Try(byte[] input, Report report)
    {
        report.Inputs++;
        report.LargestInput = Math.Max(report.LargestInput, input.Length);
        File.WriteAllBytes(_file, input);
        var log = new Engine.Log(keepRecent: 16);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        GhostdexManager.Info? info;
        GhostdexManager.GhostInfos? ghost;
        try
        {
            info = Serializer.Load<GhostdexManager.Info>(_file, log);
            ghost = Serializer.Load<GhostdexManager.GhostInfos>(_file, log);
        }
        catch (Exception ex)
        {
            report.Findings.Add(new Finding("escaped", $"{ex.GetType().Name}: {ex.Message}", input));
            return null;
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (allocated > report.MostAllocated)
        {
            report.MostAllocated = allocated;
            report.MostAllocatedInputLength = input.Length;
        }
        if (allocated > AllocationBase + AllocationPerByte * input.Length)
            report.Findings.Add(new Finding("allocation", $"{allocated} bytes for a {input.Length}-byte file", input));
        report.SlowestMilliseconds = Math.Max(report.SlowestMilliseconds, ms);
        if (ms > SlowMilliseconds) report.Findings.Add(new Finding("slow", $"{ms:F0} ms", input));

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
