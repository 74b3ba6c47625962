/*
 * Checks the bytes Serializer.Save puts on disk against layouts made independently of the writer,
 * either by StreamBuilder or as hex text in the test. Written saves a record to a temporary file
 * and returns its content, and the tests compare that whole or at fixed offsets. The ghost cases
 * also fix how ids are given out when sentences repeat, which depends on object identity and not
 * on equal text. The last tests cover the date text and the refusal of other types.
 */
using System.Text;
using System.Text.RegularExpressions;
using Spectrascan.Ghostdex.Fuzz;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>
/// The files the game writes, byte for byte, against streams laid out in the test from the record
/// tables (never against bytes the writer produced earlier).
/// </summary>
public sealed class RecordWriterTests : IDisposable
{
    private const string Date = "2024-10-31T23:59:01.1234567+01:00";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Goes through a real file, so the result is what ends up on disk. A second call replaces the
    /// first file, but the array already returned stays valid.
    /// </summary>
    private byte[] Written<T>(T record) where T : class
    {
        string path = _folder.File("record");
        Serializer.Save(path, record);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The spaces are there for reading; FromHexString throws on them, so they are removed first.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(70_000)]
    [InlineData(int.MaxValue)]
    public void Counter_file_is_the_142_bytes_of_its_table(int counter)
    {
        var bytes = Written(new GhostdexManager.Info { counter = counter });
        Assert.Equal(142, bytes.Length);
        Assert.Equal(InfoFile(counter), bytes);
        // The value starts at 137, after 17 header bytes, 76 of library and 44 of class record,
        // and the end byte follows at 141. For 256 the four bytes are 00 01 00 00.
        Assert.Equal(BitConverter.GetBytes(counter), bytes[137..141]);
    }

    [Fact]
    public void Counter_file_for_3_matches_the_hex_listing()
    {
        // Spelled out without StreamBuilder, so a mistake shared by builder and writer would show
        // here. 46 and 14 are the lengths 70 and 20 of the two names that follow them; the last
        // line holds the member's type, library id 2, the value 3 and the end byte.
        byte[] expected =
        [
            .. Hex("00 01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00 0C 02 00 00 00 46"),
            .. Ascii(Library),
            .. Hex("05 01 00 00 00 14"),
            .. Ascii(InfoClass),
            .. Hex("01 00 00 00 07"),
            .. Ascii("counter"),
            .. Hex("00 08 02 00 00 00 03 00 00 00 0B"),
        ];
        Assert.Equal(expected, Written(new GhostdexManager.Info { counter = 3 }));
    }

    /// <summary>
    /// 1 and -2 differ in all four bytes (01 00 00 00 and FE FF FF FF), so a counter that leaked
    /// into other positions would be noticed.
    /// </summary>
    [Fact]
    public void Counter_files_differ_only_in_the_counter_bytes()
    {
        var a = Written(new GhostdexManager.Info { counter = 1 });
        var b = Written(new GhostdexManager.Info { counter = -2 });
        for (int i = 0; i < 142; i++)
            if (i < 137 || i > 140) Assert.True(a[i] == b[i], $"byte {i} differs");
    }

    /// <summary>
    /// The new list holds the same string objects that were passed in, so an argument given twice
    /// counts as a repeat for the writer.
    /// </summary>
    private static GhostdexManager.GhostInfos Ghost(string name, int id, int age, bool friendly, params string[] said)
        => new() { name = name, id = id, age = age, is_friendly = friendly, date = Date, sayed_text = said.ToList<string?>() };

    /// <summary>A string with the same text as a word-list entry but another object, as two entries of equal text are.</summary>
    private static string Copy(string s) => new(s.AsSpan());

    /// <summary>
    /// New sentences start at id 7. A repeat becomes a reference, and it uses up an id unless the
    /// entry just before it is the same object. So in A B A A C the first repeat takes 9, the
    /// second takes none, and C gets 10; in A A A B the B gets 8.
    /// </summary>
    public static TheoryData<string, GhostdexManager.GhostInfos, byte[]> GhostRecords()
    {
        string a = Copy("I see you."), b = Copy("Leave this house!"), c = Copy("Why are you here?");
        string longSentence = string.Concat(Enumerable.Repeat("0123456789", 20));
        string accents = Copy("Où es-tu ? Ça me glace le sang… 幽霊 👻");
        // Same text, two objects: the second must be written out as a string of its own with id 8,
        // not as a reference to 7.
        string boo = Copy("Boo"), otherBoo = Copy("Boo");
        return new TheoryData<string, GhostdexManager.GhostInfos, byte[]>
        {
            { "empty transcript", Ghost("Male", 1, 34, true),
                GhostFile("Male", 1, 34, true, Date) },
            { "one sentence", Ghost("Female", 12, 97, false, a),
                GhostFile("Female", 12, 97, false, Date, new NewString(7, a)) },
            { "A B A A C", Ghost("Male", 2, 40, false, a, b, a, a, c),
                GhostFile("Male", 2, 40, false, Date,
                    new NewString(7, a), new NewString(8, b), new Ref(7), new Ref(7), new NewString(10, c)) },
            { "one entry three times in a row", Ghost("Female", 3, 25, true, a, a, a, b),
                GhostFile("Female", 3, 25, true, Date, new NewString(7, a), new Ref(7), new Ref(7), new NewString(8, b)) },
            { "A B A B", Ghost("Male", 4, 60, true, a, b, a, b, c),
                GhostFile("Male", 4, 60, true, Date,
                    new NewString(7, a), new NewString(8, b), new Ref(7), new Ref(8), new NewString(11, c)) },
            { "equal texts from different entries", Ghost("Male", 5, 18, true, boo, otherBoo, boo),
                GhostFile("Male", 5, 18, true, Date, new NewString(7, boo), new NewString(8, otherBoo), new Ref(7)) },
            { "sentence over 127 bytes", Ghost("Female", 6, 48, false, longSentence),
                GhostFile("Female", 6, 48, false, Date, new NewString(7, longSentence)) },
            { "non-ASCII text", Ghost("Female", 7, 33, true, accents, a),
                GhostFile("Female", 7, 33, true, Date, new NewString(7, accents), new NewString(8, a)) },
        };
    }

    [Theory]
    [MemberData(nameof(GhostRecords))]
    public void Ghost_record_matches_its_tables(string why, GhostdexManager.GhostInfos record, byte[] expected)
    {
        var bytes = Written(record);
        Assert.True(expected.SequenceEqual(bytes), $"{why}: written bytes differ from the layout");
        // The preamble (header, library, root class record) is always 310 bytes; the name's string record follows.
        Assert.Equal(Hex("06 03 00 00 00"), bytes[310..315]);
    }

    [Fact]
    public void Empty_transcript_ends_with_the_list_values_an_empty_array_and_the_end()
    {
        var bytes = Written(Ghost("Male", 1, 34, true));
        // Reference to array 6, _size 0, _version 0, then the array with id 6 and length 0, and
        // the end byte: 23 bytes.
        byte[] tail = [.. Hex("09 06 00 00 00 00 00 00 00 00 00 00 00 11 06 00 00 00 00 00 00 00 0B")];
        Assert.Equal(tail, bytes[^tail.Length..]);
        // The list's class record starts right before its member values.
        int listRecord = bytes.Length - tail.Length - (1 + 4 + 1 + 127 + 4 + 7 + 6 + 9 + 3 + 2);
        // The sum subtracted is the class record's size: type, id, length byte and 127-byte name,
        // member count, three prefixed member names, three type bytes and two number codes, 164
        // bytes in all. 7F is that name length of 127.
        Assert.Equal(Hex("04 05 00 00 00 7F"), bytes[listRecord..(listRecord + 6)]);
    }

    [Fact]
    public void A_200_byte_sentence_has_a_two_byte_length_prefix()
    {
        string sentence = new('x', 200);
        // 200 does not fit in seven bits: the low seven are 48, which with the continuation bit
        // gives C8, and the remaining 1 follows as 01.
        var bytes = Written(Ghost("Male", 1, 34, true, sentence));
        // The element: 06, id 7, length C8 01, the 200 bytes, then the end record.
        byte[] element = [.. Hex("06 07 00 00 00 C8 01"), .. Ascii(sentence), 0x0B];
        Assert.Equal(element, bytes[^element.Length..]);
    }

    [Theory]
    [InlineData(2024, 10, 31, 23, 59, 1, 60, "2024-10-31T23:59:01.1234567+01:00")]
    [InlineData(2025, 1, 2, 3, 4, 5, 0, "2025-01-02T03:04:05.1234567+00:00")]
    [InlineData(2023, 6, 7, 8, 9, 10, -210, "2023-06-07T08:09:10.1234567-03:30")]
    [InlineData(999, 12, 1, 0, 0, 0, 345, "0999-12-01T00:00:00.1234567+05:45")]
    public void Record_date_is_local_time_with_seven_fraction_digits_and_the_offset(
        int year, int month, int day, int hour, int minute, int second, int offsetMinutes, string expected)
    {
        // A tick is 100 ns, so 1,234,567 ticks give the fraction .1234567. The cases add a zero, a
        // negative and a quarter-hour offset, and a year that needs a leading zero.
        var time = new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.FromMinutes(offsetMinutes)).AddTicks(1_234_567);
        string text = GhostdexManager.FormatDate(time);
        Assert.Equal(expected, text);
        Assert.Equal(33, text.Length);
        // The pattern catches a separator that follows the machine's culture, or a Z in place of
        // the offset.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d$"), text);
    }

    /// <summary>
    /// Save accepts any class at compile time, so the type has to be checked when it runs.
    /// </summary>
    [Fact]
    public void Saving_anything_but_a_Ghostdex_record_is_refused()
        => Assert.Throws<ArgumentException>(() => Serializer.Save(_folder.File("x.gdat"), new List<string>()));
}
