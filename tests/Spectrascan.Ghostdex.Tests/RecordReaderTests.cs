/*
 * Feeds the record reader hand-made byte streams and compares what it returns with a one-line
 * description, or with no record. Load writes the bytes to a file in a temporary folder and reads
 * them through Serializer.Load, so a test sees the result and the log lines together. Accepted
 * streams must leave the log empty, while damaged ones must add an error line. Many damaged
 * streams are cuts or patches of one valid ghost record, whose record offsets are noted while it
 * is built. Another test ties that record to the writer's own bytes, so the offsets stay
 * meaningful.
 */
using Spectrascan.Engine;
using Xunit.Abstractions;
using Spectrascan.Ghostdex.Fuzz;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>
/// Reading hand-built streams: every form an old or foreign file may take reads, and every damaged
/// stream gives no record and one error line, without throwing and without a large allocation.
/// </summary>
public sealed class RecordReaderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Shared by the built streams, the expected descriptions and the records handed to the writer,
    /// so that all of them can be compared as plain text.
    /// </summary>
    private const string Date = "2024-10-31T23:59:01.1234567+01:00";
    private readonly TempFolder _folder = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty and its
    /// entry count speaks for that one case.
    /// </summary>
    private readonly Log _log = TestLog.Create();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call overwrites the same 1.gdat, and the error-line test relies on that name. A null
    /// result can mean a damaged stream or a record of the other kind; the log tells the two apart.
    /// </summary>
    private T? Load<T>(byte[] bytes) where T : class
    {
        string path = _folder.File("1.gdat");
        File.WriteAllBytes(path, bytes);
        return Serializer.Load<T>(path, _log);
    }

    /// <summary>
    /// A failed read becomes the word "none", so a mismatch shows up as a readable comparison and
    /// not as a null reference.
    /// </summary>
    private static string Describe(object? record) => record == null ? "none" : RecordFuzzer.Describe(record);

    // ---------------------------------------------------------------- forms that read

    public static TheoryData<string, byte[], string> CounterForms() => new()
    {
        { "as the game writes it", InfoFile(41), "counter=41" },
        { "stray bytes after the end record", [.. InfoFile(5), 0x01, 0x42, 0xFF, 0x00], "counter=5" },
        { "unknown members around the counter",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, InfoClass, 2, StringMember("note"), Int32Member("counter"), BoolMember("flag"), new Member("big", PrimitiveType, Int64Code))
                .ObjectString(3, "hello").Int(7).Bool(true).Long(1L << 40).End().ToArray(),
            "counter=7" },
        { "no counter member", new StreamBuilder().Header().BinaryLibrary().Class(1, InfoClass, 2).End().ToArray(), "counter=0" },
        { "library name with other version, culture and token",
            new StreamBuilder().Header().BinaryLibrary(2, "Assembly-CSharp, Version=1.2.3.4, Culture=fr, PublicKeyToken=0123456789abcdef")
                .Class(1, InfoClass, 2, Int32Member("counter")).Int(9).End().ToArray(),
            "counter=9" },
        { "library id other than 2",
            new StreamBuilder().Header().BinaryLibrary(40).Class(1, InfoClass, 40, Int32Member("counter")).Int(11).End().ToArray(),
            "counter=11" },
    };

    /// <summary>
    /// The cases fix what may vary in a counter file: bytes after the end record are ignored,
    /// members with other names are stepped over by their type, a missing counter stays 0, and the
    /// library matches whatever its id, version, culture or token.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterForms))]
    public void Counter_reads_in_every_allowed_form(string why, byte[] bytes, string expected)
    {
        Assert.True(expected == Describe(Load<GhostdexManager.Info>(bytes)), why);
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string, byte[], string> GhostForms()
    {
        // The part shared by cases that carry all the plain members; each adds its own text.
        const string full = "name=Male id=4 age=34 friendly=True date=" + Date;
        // The list's _size decides how many slots count: without _size it is 0, so an array
        // holding "x" and null gives an empty text. In the 310-slot case the slots add up as 1 + 1
        // + 2 + 1 + 300 + 1 + 4, and _size 7 keeps a, three nulls, a and two nulls, dropping "z".
        // Ids are resolved wherever their record stands, before or after its use, and the date is
        // taken as text, so it can even be "Male".
        return new TheoryData<string, byte[], string>
        {
            { "as the game writes it",
                GhostFile("Male", 4, 34, true, Date, new NewString(7, "A"), new NewString(8, "B"), new Ref(7), new Ref(7), new NewString(10, "C")),
                full + " text=A|B|A|A|C" },
            { "members in another order, list members too",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, ListMember("sayed_text"), BoolMember("is_friendly"), StringMember("date"), Int32Member("age"), StringMember("name"), Int32Member("id"))
                    .Reference(5).Bool(true).ObjectString(3, Date).Int(34).ObjectString(4, "Male").Int(4)
                    .Class(5, ListClass, null, Int32Member("_version"), Int32Member("_size"), new Member("_items", StringArrayType)).Int(9).Int(1).Reference(6)
                    .StringArray(6, 1).ObjectString(7, "hello").End().ToArray(),
                full + " text=hello" },
            { "unknown members of several types skipped",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, StringMember("name"), new Member("mood", PrimitiveType, Int64Code), StringMember("note"), Int32Member("id"),
                        Int32Member("age"), BoolMember("is_friendly"), StringMember("date"), ListMember("sayed_text"), ListMember("old_text"))
                    .ObjectString(3, "Male").Long(-1).ObjectString(4, "unused").Int(4).Int(34).Bool(true).ObjectString(5, Date).Reference(6).Null()
                    .Class(6, ListClass, null, ListMembers).Reference(7).Int(1).Int(0).StringArray(7, 1).ObjectString(8, "hi").End().ToArray(),
                full + " text=hi" },
            { "only a name: the rest keeps its defaults",
                new StreamBuilder().Header().BinaryLibrary().Class(1, GhostClass, 2, StringMember("name")).ObjectString(3, "Female").End().ToArray(),
                "name=Female id=0 age=0 friendly=False date=<none> text=<none>" },
            { "list without _size and _version",
                new StreamBuilder().Header().BinaryLibrary().Class(1, GhostClass, 2, ListMember("sayed_text")).Reference(5)
                    .Class(5, ListClass, null, new Member("_items", StringArrayType)).Reference(6).StringArray(6, 2).ObjectString(7, "x").Null().End().ToArray(),
                "name=<none> id=0 age=0 friendly=False date=<none> text=" },
            { "references forwards to strings written after the array",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, GhostMembers).Reference(20).Int(4).Int(34).Bool(true).Reference(21).Reference(5)
                    .Class(5, ListClass, null, ListMembers).Reference(6).Int(2).Int(0)
                    .StringArray(6, 2).Reference(22).Reference(20)
                    .ObjectString(20, "Male").ObjectString(21, Date).ObjectString(22, "later").End().ToArray(),
                full + " text=later|Male" },
            { "references backwards: the list and its array before the root",
                new StreamBuilder().Header(1).BinaryLibrary()
                    .Class(5, ListClass, null, ListMembers).Reference(6).Int(2).Int(0).StringArray(6, 2).ObjectString(7, "early").Reference(7)
                    .Class(1, GhostClass, 2, GhostMembers).ObjectString(3, "Male").Int(4).Int(34).Bool(true).ObjectString(4, Date).Reference(5).End().ToArray(),
                full + " text=early|early" },
            { "a string member referring to an earlier string",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, StringMember("date"), StringMember("name")).ObjectString(3, "Male").Reference(3).End().ToArray(),
                "name=Male id=0 age=0 friendly=False date=Male text=<none>" },
            { "null name, date and list",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, GhostMembers).Null().Int(4).Int(34).Bool(true).Null().Null().End().ToArray(),
                "name=<none> id=4 age=34 friendly=True date=<none> text=<none>" },
            { "null slots of each kind inside the array",
                new StreamBuilder().Header().BinaryLibrary()
                    .Class(1, GhostClass, 2, GhostMembers).ObjectString(3, "Male").Int(4).Int(34).Bool(true).ObjectString(4, Date).Reference(5)
                    .Class(5, ListClass, null, ListMembers).Reference(6).Int(7).Int(3)
                    .StringArray(6, 310).ObjectString(7, "a").Null().NullMultiple256(2).Reference(7).NullMultiple(300).ObjectString(8, "z").NullMultiple256(4).End().ToArray(),
                full + " text=a|<none>|<none>|<none>|a|<none>|<none>" },
            { "array longer than _size: only the first _size sentences",
                GhostFileWithSize("Male", 4, 34, true, Date, 2, new NewString(7, "A"), new NewString(8, "B"), new NewString(9, "C")),
                full + " text=A|B" },
            { "list with no items and size 0",
                new StreamBuilder().Header().BinaryLibrary().Class(1, GhostClass, 2, ListMember("sayed_text")).Reference(5)
                    .Class(5, ListClass, null, ListMembers).Null().Int(0).Int(0).End().ToArray(),
                "name=<none> id=0 age=0 friendly=False date=<none> text=" },
            { "stray bytes after the end record",
                [.. GhostFile("Male", 4, 34, true, Date, new NewString(7, "A")), 0x06, 0x00, 0x11],
                full + " text=A" },
        };
    }

    [Theory]
    [MemberData(nameof(GhostForms))]
    public void Ghost_record_reads_in_every_allowed_form(string why, byte[] bytes, string expected)
    {
        // The message is built even when the check passes, so each stream is read twice, and the
        // empty log below covers both readings.
        Assert.True(expected == Describe(Load<GhostdexManager.GhostInfos>(bytes)), $"{why}: {Describe(Load<GhostdexManager.GhostInfos>(bytes))}");
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Descriptions compare text alone, so object identity needs its own test. The writer emits a
    /// reference for a repeated object, so losing identity on reading would change the bytes of a
    /// record that is loaded and saved again.
    /// </summary>
    [Fact]
    public void Repeated_entries_read_back_as_one_string_object()
    {
        var record = Load<GhostdexManager.GhostInfos>(
            GhostFile("Male", 4, 34, true, Date, new NewString(7, "A"), new NewString(8, "B"), new Ref(7), new Ref(7)))!;
        var said = record.sayed_text!;
        Assert.Same(said[0], said[2]);
        Assert.Same(said[0], said[3]);
        // Guards against a reader that returns one object for every slot, which would satisfy the
        // two checks above.
        Assert.NotSame(said[0], said[1]);
    }

    /// <summary>
    /// A sound stream of the other kind is not an error: the caller gets null and the log stays
    /// empty, unlike with a damaged stream.
    /// </summary>
    [Theory]
    [InlineData("counter read as a ghost record", true)]
    [InlineData("ghost record read as the counter", false)]
    public void A_record_of_the_other_kind_is_none_without_a_message(string why, bool counterFile)
    {
        var bytes = counterFile ? InfoFile(3) : GhostFile("Male", 1, 34, true, Date);
        object? record = counterFile ? Load<GhostdexManager.GhostInfos>(bytes) : Load<GhostdexManager.Info>(bytes);
        Assert.True(record == null, why);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The name 404.gdat is not written by the test, so this covers absence and not an empty file,
    /// which counts as damaged.
    /// </summary>
    [Fact]
    public void A_missing_file_is_none_without_a_message()
    {
        Assert.Null(Serializer.Load<GhostdexManager.GhostInfos>(_folder.File("404.gdat"), _log));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void What_the_writer_writes_reads_back()
    {
        string a = "Hello", b = "Où suis-je ? 👻";
        // The list mixes repeats that are not neighbours, two nulls in a row and text outside
        // ASCII, so references, empty slots and UTF-8 lengths pass through both writer and reader.
        var record = new GhostdexManager.GhostInfos
        {
            name = "Female", id = 9, age = 101, is_friendly = false, date = Date,
            sayed_text = [a, b, a, null, null, b],
        };
        string path = _folder.File("9.gdat");
        Serializer.Save(path, record);
        Assert.Equal(RecordFuzzer.Describe(record), Describe(Serializer.Load<GhostdexManager.GhostInfos>(path, _log)));
    }

    // ---------------------------------------------------------------- damaged streams

    /// <summary>A ghost record (sentences A, the same A again, B) and where each of its records starts.</summary>
    private static readonly (byte[] Bytes, Dictionary<string, int> At) CanonicalRecord = BuildCanonical();

    /// <summary>
    /// The array is shared by all cases, so take slices or use Patch; writing into it would damage
    /// every later case.
    /// </summary>
    private static byte[] Canonical => CanonicalRecord.Bytes;

    /// <summary>
    /// The label must be one that BuildCanonical marks; an unknown one throws while the case table
    /// is being built.
    /// </summary>
    private static int At(string record) => CanonicalRecord.At[record];

    /// <summary>
    /// Lays the record out step by step so that each label maps to the offset of its first byte.
    /// Patches then say "array + 5" and still hold if an earlier record changes length.
    /// </summary>
    private static (byte[], Dictionary<string, int>) BuildCanonical()
    {
        var at = new Dictionary<string, int>();
        var b = new StreamBuilder();
        // The length is taken before the caller appends anything, which makes it the start of the
        // next record. Calling Mark after the append would give the end instead.
        StreamBuilder Mark(string record) { at[record] = b.Length; return b; }
        Mark("header").Header();
        Mark("library").BinaryLibrary();
        Mark("root class").Class(1, GhostClass, 2, GhostMembers);
        // This label also spans the id, age and friendly values, which follow the name as bare
        // bytes without a record of their own.
        Mark("name string").ObjectString(3, "Male").Int(4).Int(34).Bool(true);
        Mark("date string").ObjectString(4, Date);
        Mark("list reference").Reference(5);
        Mark("list class").Class(5, ListClass, null, ListMembers);
        // The values are in member order: the reference to the array (5 bytes), then _size 3, then
        // _version 0. So _size begins at offset 5 from this label.
        Mark("list values").Reference(6).Int(3).Int(0);
        Mark("array").StringArray(6, 3);
        Mark("first sentence").ObjectString(7, "A");
        Mark("reference").Reference(7);
        Mark("second sentence").ObjectString(8, "B");
        Mark("end").End();
        return (b.ToArray(), at);
    }

    /// <summary>
    /// Overwrites bytes in a copy and keeps the length, so what follows the patch stays where it
    /// was. A patch running past the end throws.
    /// </summary>
    private static byte[] Patch(byte[] source, int offset, params byte[] bytes)
    {
        var copy = source.ToArray();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// The last value of a case tells which kind the stream claims to be: true for the counter,
    /// false for a ghost record. That is the reading which must produce the error line.
    /// </summary>
    public static TheoryData<string, byte[], bool> DamagedStreams()
    {
        var data = new TheoryData<string, byte[], bool>();
        foreach (var (record, offset) in CanonicalRecord.At)
        {
            data.Add($"cut at the start of the {record}", Canonical[..offset], false);
            // One byte further keeps the record's first byte and loses the rest. The end record is
            // a single byte, so this cut would give back the whole valid file and has to be left
            // out.
            if (record != "end") data.Add($"cut inside the {record}", Canonical[..(offset + 1)], false);
        }
        // The counter value fills bytes 137 to 140, so a length of 139 keeps two of its four
        // bytes.
        data.Add("cut inside the counter", InfoFile(3)[..139], true);
        data.Add("empty file", [], true);
        data.Add("unknown record type 0x42", Patch(Canonical, At("end"), 0x42), false);
        data.Add("method call record where the end belongs", Patch(Canonical, At("end"), 21), false);
        data.Add("record type 7 (arrays of other shapes) in the array's place", Patch(Canonical, At("array"), 7), false);
        // Record type 1 carries its own id 9 and borrows the member layout of object 1, then gives
        // the value 4. The stream is well formed, yet the reader has to refuse it.
        data.Add("a second object of a class (ClassWithId)",
            new StreamBuilder().Header().BinaryLibrary().Class(1, InfoClass, 2, Int32Member("counter")).Int(3)
                .Byte(1).Int(9).Int(1).Int(4).End().ToArray(), true);
        data.Add("root of an unknown class",
            new StreamBuilder().Header().BinaryLibrary().Class(1, "GhostdexManager+Other", 2, Int32Member("counter")).Int(3).End().ToArray(), true);
        // Unknown members holding strings, numbers or a null list are skipped, but an object of an
        // unknown class is refused even when only an unknown member points to it.
        data.Add("unknown class nested in a ghost",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, StringMember("name"), new Member("pet", ClassType, ClassName: "Pet", LibraryId: 2)).ObjectString(3, "Male").Reference(4)
                .Class(4, "Pet", 2, Int32Member("legs")).Int(4).End().ToArray(), false);
        data.Add("list of another element type",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, new Member("sayed_text", SystemClassType, ClassName: "System.Collections.Generic.List`1[[System.Int32, mscorlib]]")).Reference(5)
                .Class(5, "System.Collections.Generic.List`1[[System.Int32, mscorlib]]", null, Int32Member("_size")).Int(0).End().ToArray(), false);
        // The name begins with the accepted library name, so a plain prefix comparison would let
        // it through. The whole name up to the comma has to match.
        data.Add("library of another name",
            new StreamBuilder().Header().BinaryLibrary(2, "Assembly-CSharp-firstpass, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
                .Class(1, InfoClass, 2, Int32Member("counter")).Int(3).End().ToArray(), true);
        data.Add("our class as a system class (no library)",
            new StreamBuilder().Header().Class(1, InfoClass, null, Int32Member("counter")).Int(3).End().ToArray(), true);
        // The length must be checked against the bytes that remain before a buffer is made; here
        // three bytes follow.
        data.Add("string length of 2 GB in a small file",
            new StreamBuilder().Header().BinaryLibrary().Byte(5).Int(1).Length7(int.MaxValue).Bytes(1, 2, 3).ToArray(), true);
        // Offset 5 skips the type byte and the id. The five bytes are the 7-bit groups of
        // int.MaxValue, and they also run over the letter and the start of the next record.
        data.Add("sentence length of 2 GB",
            Patch(Canonical, At("first sentence") + 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), false);
        data.Add("member count of two billion",
            new StreamBuilder().Header().BinaryLibrary().Byte(5).Int(1).Str(InfoClass).Int(int.MaxValue).Str("counter").ToArray(), true);
        // The declared length and the count of empty slots agree, so comparing them finds nothing
        // wrong. The stream must be refused without allocating the slots, which the allocation
        // limit in the test checks.
        data.Add("two billion empty slots declared in 30 bytes",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, GhostMembers).Null().Int(1).Int(2).Bool(true).Null().Reference(5)
                .Class(5, ListClass, null, ListMembers).Reference(6).Int(0).Int(0).StringArray(6, Array.MaxLength).NullMultiple(Array.MaxLength).End().ToArray(), false);
        // Length 4 with three elements: the reader meets the end record where the fourth slot
        // should be.
        data.Add("array longer than its slots", Patch(Canonical, At("array") + 5, 0x04), false);
        // The array still has three slots, so a _size of 4 would reach past it.
        data.Add("list size beyond its array", Patch(Canonical, At("list values") + 5, 0x04), false);
        // The member count sits at 119, after 17 header bytes, 76 of library and 26 of class type,
        // id and name. Four FF bytes make it -1.
        data.Add("negative member count", Patch(InfoFile(3), 119, 0xFF, 0xFF, 0xFF, 0xFF), true);
        data.Add("negative array length", Patch(Canonical, At("array") + 5, 0xFF, 0xFF, 0xFF, 0xFF), false);
        data.Add("negative list size", Patch(Canonical, At("list values") + 5, 0xFF, 0xFF, 0xFF, 0xFF), false);
        data.Add("negative count of empty slots",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, GhostMembers).Null().Int(1).Int(2).Bool(true).Null().Reference(5)
                .Class(5, ListClass, null, ListMembers).Reference(6).Int(2).Int(0).StringArray(6, 2).NullMultiple(-1).End().ToArray(), false);
        // Three empty slots go into an array of two, so the run has to be checked against the
        // slots left and not just for its sign.
        data.Add("more empty slots than the array has",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, GhostMembers).Null().Int(1).Int(2).Bool(true).Null().Reference(5)
                .Class(5, ListClass, null, ListMembers).Reference(6).Int(2).Int(0).StringArray(6, 2).NullMultiple256(3).End().ToArray(), false);
        // Ids are little-endian, so changing the first of the four bytes is enough: 0x63 turns the
        // id into 99, which no record has.
        data.Add("reference to a missing id", Patch(Canonical, At("reference") + 1, 0x63), false);
        data.Add("root id that names no record", Patch(Canonical, 1, 0x63), false);
        // The date string takes id 3, which the name string already has, so a reference to 3 would
        // be ambiguous.
        data.Add("two records with one id", Patch(Canonical, At("date string") + 1, 0x03), false);
        // The list has id 5 and now names itself as its own items. Resolving references must end
        // with an error here, not loop.
        data.Add("cycle: the list's items are the list itself", Patch(Canonical, At("list values") + 1, 0x05), false);
        data.Add("cycle: the ghost's list is the ghost itself", Patch(Canonical, At("list reference") + 1, 0x01), false);
        // Id 3 exists but is the name string, so finding the id is not enough; the target's kind
        // must fit the member.
        data.Add("a string where the list belongs", Patch(Canonical, At("list reference") + 1, 0x03), false);
        data.Add("the array where a string belongs",
            new StreamBuilder().Header().BinaryLibrary()
                .Class(1, GhostClass, 2, StringMember("name"), ListMember("sayed_text")).Reference(6).Reference(5)
                .Class(5, ListClass, null, ListMembers).Reference(6).Int(0).Int(0).StringArray(6, 0).End().ToArray(), false);
        // An Int64 member is skipped when its name is unknown, but under the name "counter" its
        // type must be right, even though 3 would fit an int.
        data.Add("a 64-bit number where the counter's int belongs",
            new StreamBuilder().Header().BinaryLibrary().Class(1, InfoClass, 2, new Member("counter", PrimitiveType, Int64Code)).Long(3).End().ToArray(), true);
        // Offset 6 is the first letter of the name. C3 opens a two-byte sequence and 28 cannot
        // continue it, so decoding must be strict; a replacement character would hide the damage.
        data.Add("a name that is not UTF-8", Patch(Canonical, At("name string") + 6, 0xC3, 0x28), false);
        data.Add("a picture, not a record stream", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52], true);
        return data;
    }

    /// <summary>
    /// Read as what it claims to be, a damaged file gives none and one error line with its path and
    /// the reason; read as the other kind it gives none as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStreams))]
    public void Damaged_stream_gives_none_with_one_error_line(string why, byte[] bytes, bool counterFile)
    {
        // The claimed kind goes first, because the log count of exactly 1 is checked after that
        // reading and the second may add a line.
        foreach (bool asCounter in new[] { counterFile, !counterFile })
        {
            // The figure covers this thread and includes the writing of the file, so the limit
            // leaves room for the test's own work.
            long before = GC.GetAllocatedBytesForCurrentThread();
            object? record = asCounter ? Load<GhostdexManager.Info>(bytes) : Load<GhostdexManager.GhostInfos>(bytes);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (asCounter == counterFile) Assert.True(_log.Entries.Count == 1, $"{why}: {_log.Entries.Count} log lines when read as what it claims to be");
            Assert.True(record == null, $"{why}: read as {Describe(record)}");
            // The shift binds tighter than the comparison, so the limit is 1,048,576 bytes, far
            // below the gigabytes some of these streams declare.
            Assert.True(allocated < 1 << 20, $"{why}: {allocated} bytes allocated for a file of {bytes.Length}");
        }
        var errors = _log.Lines(LogLevel.Error);
        foreach (var e in errors) output.WriteLine(e);
        // The first reading has to log. The second may log too, or give none silently when the
        // stream is merely of the other kind.
        Assert.InRange(errors.Length, 1, 2);
        Assert.Equal(errors.Length, _log.Entries.Count);
        Assert.All(errors, line => Assert.StartsWith("[Serializer] Could not read " + _folder.File("1.gdat") + ": ", line));
        // The prefix alone would pass the check above, so this one demands some text after it.
        Assert.All(errors, line => Assert.True(line.Length > ("[Serializer] Could not read " + _folder.File("1.gdat") + ": ").Length, "the line holds a reason"));
    }

    /// <summary>
    /// Covers every length from 0 to one byte short of the whole, for both kinds. A cut must be
    /// Unreadable even when read as the other kind, so the reader may not settle on "other kind"
    /// before the stream has proved complete.
    /// </summary>
    [Fact]
    public void Every_cut_of_both_files_is_unreadable()
    {
        foreach (var whole in new[] { InfoFile(3), Canonical })
            for (int n = 0; n < whole.Length; n++)
            {
                Assert.Equal(Serializer.LoadStatus.Unreadable, Serializer.FromBytes<GhostdexManager.Info>(whole[..n], out _, out Exception? f1));
                Assert.Equal(Serializer.LoadStatus.Unreadable, Serializer.FromBytes<GhostdexManager.GhostInfos>(whole[..n], out _, out Exception? f2));
                Assert.False(string.IsNullOrEmpty(f1!.Message));
                Assert.False(string.IsNullOrEmpty(f2!.Message));
            }
    }

    [Fact]
    public void The_patched_record_is_the_one_the_game_writes()
    {
        // The damaged streams above are patches of this record: it must be what the writer makes
        // of the same ghost, with its sentences' repeat as a reference.
        string a = "A";
        var ghost = new GhostdexManager.GhostInfos { name = "Male", id = 4, age = 34, is_friendly = true, date = Date, sayed_text = [a, a, "B"] };
        // If this fails after a change to the layout, adjust BuildCanonical first, since the patch
        // offsets count from its labels.
        Assert.Equal(Canonical, Serializer.ToBytes(ghost));
        // 310 is where the root class record ends and the first member value begins, the same
        // figure the writer tests use.
        Assert.Equal(310, At("name string"));
    }
    /// <summary>
    /// The reader's reason quotes the file's own class name; with control characters in it they went
    /// raw into the error line (the log file and the terminal).
    /// </summary>
    [Fact]
    public void A_class_name_with_control_characters_is_quoted_without_them_in_the_error_line()
    {
        // No known class has this name, so the read fails with a reason that quotes it.
        var bytes = new StreamBuilder().Header().BinaryLibrary().Class(1, "Ghost\u0008\u001bInfo", 2, Int32Member("counter")).Int(1).End().ToArray();
        Assert.Null(Load<GhostdexManager.Info>(bytes));
        var line = Assert.Single(_log.Lines(LogLevel.Error));
        Assert.StartsWith("[Serializer] Could not read ", line);
        output.WriteLine(line);
        // Each of the two control characters becomes one question mark, so the name keeps its
        // length and stays recognisable.
        Assert.Contains("Ghost??Info", line);
        Assert.DoesNotContain(line, char.IsControl);
    }
}
