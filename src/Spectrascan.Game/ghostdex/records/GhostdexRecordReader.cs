using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Spectrascan;

/// <summary>Why a Ghostdex record file could not be read; the message goes into the log.</summary>
public sealed class GhostdexFormatException(string message) : Exception(message);

/// <summary>
/// What one record may hold, with room to spare over what a real one does. A ghost says a sentence
/// every few seconds of a life of seconds to minutes, sentences of the word lists are under a hundred
/// characters, a name is "Male" or "Female" and a date 33 characters: a real record holds tens of
/// sentences and a few kilobytes. A record the game writes stays far inside these bounds; a file
/// beyond them is damaged, whatever it is made of. The largest real record is the largest input the
/// reader is ever asked to take.
/// </summary>
public static class GhostdexLimits
{
    /// <summary>The longest record or counter file read (the largest a real record reaches: every sentence at its longest).</summary>
    public const int MaxFileBytes = MaxSentences * 128;

    /// <summary>Sentences in one record: a sentence a second for four and a half hours.</summary>
    public const int MaxSentences = 16_384;

    /// <summary>
    /// Characters in one record, every field together, a sentence counted each time the list refers
    /// to it: one string referred to thousands of times must not turn a small file into gigabytes.
    /// </summary>
    public const long MaxCharacters = MaxFileBytes;
}

/// <summary>
/// Reads the Ghostdex record files. The stream itself is decoded by System.Formats.Nrbf, which
/// resolves references in either direction, the null records, and stops at the end record; on top of
/// it this class admits only the records and classes our files are made of, checks the library name,
/// and keeps a damaged file from making the game allocate far more than the file's own size.
/// </summary>
internal static class GhostdexRecordReader
{
    /// <summary>What a stream turned out to hold.</summary>
    internal enum Outcome
    {
        /// <summary>A record of the asked type.</summary>
        Record,
        /// <summary>A well-formed stream whose root is something else (for example the counter read as a ghost).</summary>
        OtherRoot,
    }

    private const string ListDefinition = "System.Collections.Generic.List`1";

    /// <summary>
    /// Reads one stream of <paramref name="length"/> bytes (the file's size, which bounds what a
    /// well-formed stream can hold). Throws <see cref="GhostdexFormatException"/> or one of the
    /// decoder's exceptions on a damaged stream; the caller turns any of them into a log line.
    /// </summary>
    public static Outcome Read<T>(Stream stream, long length, out T? record) where T : class
    {
        record = null;
        var root = NrbfDecoder.Decode(stream, out var records, leaveOpen: true);
        foreach (var r in records.Values) Admit(r, length);

        if (root is not ClassRecord rootClass) return Outcome.OtherRoot;
        string rootName = rootClass.TypeName.FullName;
        if (typeof(T) == typeof(GhostdexManager.Info) && rootName == GhostdexRecordWriter.InfoClassName)
        {
            record = (T)(object)ReadInfo(rootClass);
            return Outcome.Record;
        }
        if (typeof(T) == typeof(GhostdexManager.GhostInfos) && rootName == GhostdexRecordWriter.GhostInfosClassName)
        {
            record = (T)(object)ReadGhostInfos(rootClass);
            return Outcome.Record;
        }
        return Outcome.OtherRoot;
    }

    /// <summary>Only the records our two files are made of, and only our three classes.</summary>
    private static void Admit(SerializationRecord r, long length)
    {
        switch (r.RecordType)
        {
            case SerializationRecordType.BinaryLibrary:
            case SerializationRecordType.BinaryObjectString:
                return;
            case SerializationRecordType.ClassWithMembersAndTypes when r is ClassRecord c:
                string name = c.TypeName.FullName;
                if (name != GhostdexRecordWriter.InfoClassName && name != GhostdexRecordWriter.GhostInfosClassName)
                    throw new GhostdexFormatException($"unknown class \"{name}\"");
                string? library = c.TypeName.AssemblyName?.Name;
                if (library != "Assembly-CSharp")
                    throw new GhostdexFormatException($"class \"{name}\" belongs to library \"{library}\", not \"Assembly-CSharp\"");
                return;
            case SerializationRecordType.SystemClassWithMembersAndTypes when r is ClassRecord c:
                if (!IsStringList(c.TypeName))
                    throw new GhostdexFormatException($"unknown class \"{c.TypeName.FullName}\"");
                return;
            case SerializationRecordType.ArraySingleString when r is ArrayRecord a:
                // A handful of bytes can declare two billion empty slots; a list of ours never has
                // more slots than its file has bytes, nor (with the spare room of a growing list)
                // more than twice the sentences a record holds.
                if (a.Lengths[0] > Math.Max(length, 16))
                    throw new GhostdexFormatException($"an array of {a.Lengths[0]} strings cannot fit in a file of {length} bytes");
                if (a.Lengths[0] > 2 * GhostdexLimits.MaxSentences)
                    throw new GhostdexFormatException($"an array of {a.Lengths[0]} strings is more than a record holds");
                return;
            default:
                throw new GhostdexFormatException($"unexpected record {r.RecordType}");
        }
    }

    /// <summary>List`1 of System.String from mscorlib; the versions written inside the name are not compared.</summary>
    private static bool IsStringList(TypeName t)
    {
        if (!t.IsConstructedGenericType) return false;
        if (t.GetGenericTypeDefinition().FullName != ListDefinition) return false;
        var args = t.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == "System.String" && args[0].AssemblyName?.Name == "mscorlib";
    }

    private static GhostdexManager.Info ReadInfo(ClassRecord c)
    {
        var info = new GhostdexManager.Info();
        if (c.HasMember("counter")) info.counter = c.GetInt32("counter");
        return info;
    }

    private static GhostdexManager.GhostInfos ReadGhostInfos(ClassRecord c)
    {
        var g = new GhostdexManager.GhostInfos();
        if (c.HasMember("name")) g.name = c.GetString("name");
        if (c.HasMember("id")) g.id = c.GetInt32("id");
        if (c.HasMember("age")) g.age = c.GetInt32("age");
        if (c.HasMember("is_friendly")) g.is_friendly = c.GetBoolean("is_friendly");
        if (c.HasMember("date")) g.date = c.GetString("date");
        if (c.HasMember("sayed_text")) g.sayed_text = ReadList(c);
        long characters = (g.name?.Length ?? 0) + (g.date?.Length ?? 0);
        foreach (var sentence in g.sayed_text ?? []) characters += sentence?.Length ?? 0;
        if (characters > GhostdexLimits.MaxCharacters)
            throw new GhostdexFormatException($"the record would hold {characters} characters, more than the {GhostdexLimits.MaxCharacters} a record can have");
        return g;
    }

    private static List<string?>? ReadList(ClassRecord ghost)
    {
        var value = ghost.GetSerializationRecord("sayed_text");
        if (value == null) return null;
        if (value is not ClassRecord list || !IsStringList(list.TypeName))
            throw new GhostdexFormatException($"member sayed_text holds a {value.RecordType}, not a list of strings");

        int size = list.HasMember("_size") ? list.GetInt32("_size") : 0;
        ArrayRecord? items = list.HasMember("_items") ? list.GetArrayRecord("_items") : null;
        if (items == null)
        {
            if (size != 0) throw new GhostdexFormatException($"the list of sentences has size {size} but no items");
            return new List<string?>();
        }
        if (items is not SZArrayRecord<string> strings)
            throw new GhostdexFormatException("the list's items are not an array of strings");
        if (size < 0 || size > strings.Length)
            throw new GhostdexFormatException($"the list of sentences has size {size} but {strings.Length} slots");
        if (size > GhostdexLimits.MaxSentences)
            throw new GhostdexFormatException($"the list holds {size} sentences, more than the {GhostdexLimits.MaxSentences} a record can have");

        // The array's length was held to the file's size when its record was admitted.
        var all = strings.GetArray();
        var sentences = new List<string?>(size);
        for (int i = 0; i < size; i++) sentences.Add(all[i]);
        return sentences;
    }
}
