using System.Text;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// Lays out Ghostdex record streams record by record, straight from the record tables, without the
/// game's writer: tests say with it which bytes a file must hold, and the fuzz harness builds its
/// seed streams (including the unusual forms that old files may take) with it.
/// </summary>
public sealed class StreamBuilder
{
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string InfoClass = "GhostdexManager+Info";
    public const string GhostClass = "GhostdexManager+GhostInfos";
    public const string ListClass = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // Member types (BinaryTypeEnumeration).
    public const byte PrimitiveType = 0, StringType = 1, ObjectType = 2, SystemClassType = 3, ClassType = 4, StringArrayType = 6;
    // Primitive types (PrimitiveTypeEnumeration).
    public const byte BooleanCode = 1, Int32Code = 8, Int64Code = 9;

    private readonly List<byte> _bytes = new();

    public byte[] ToArray() => _bytes.ToArray();
    public int Length => _bytes.Count;

    public StreamBuilder Byte(byte b) { _bytes.Add(b); return this; }
    public StreamBuilder Bytes(params byte[] b) { _bytes.AddRange(b); return this; }
    public StreamBuilder Int(int v) { _bytes.AddRange(BitConverter.GetBytes(v)); return this; }
    public StreamBuilder Long(long v) { _bytes.AddRange(BitConverter.GetBytes(v)); return this; }
    public StreamBuilder Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    /// <summary>A length-prefixed string: its UTF-8 length, 7 bits per byte, low group first, then the bytes.</summary>
    public StreamBuilder Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        return Length7(utf8.Length).Bytes(utf8);
    }

    public StreamBuilder Length7(int n)
    {
        uint u = (uint)n;
        while (u >= 0x80)
        {
            _bytes.Add((byte)(u | 0x80));
            u >>= 7;
        }
        _bytes.Add((byte)u);
        return this;
    }

    public StreamBuilder Header(int rootId = 1) => Byte(0).Int(rootId).Int(-1).Int(1).Int(0);
    public StreamBuilder BinaryLibrary(int id = 2, string name = Library) => Byte(12).Int(id).Str(name);
    public StreamBuilder End() => Byte(11);
    public StreamBuilder ObjectString(int id, string value) => Byte(6).Int(id).Str(value);
    public StreamBuilder Reference(int id) => Byte(9).Int(id);
    public StreamBuilder Null() => Byte(10);
    public StreamBuilder NullMultiple256(byte count) => Byte(13).Byte(count);
    public StreamBuilder NullMultiple(int count) => Byte(14).Int(count);
    public StreamBuilder StringArray(int id, int length) => Byte(17).Int(id).Int(length);

    /// <summary>A member of a class record: name, member type, and the extra type information that follows the type bytes.</summary>
    public readonly record struct Member(string Name, byte Type, byte? Primitive = null, string? ClassName = null, int? LibraryId = null);

    public static Member Int32Member(string name) => new(name, PrimitiveType, Int32Code);
    public static Member BoolMember(string name) => new(name, PrimitiveType, BooleanCode);
    public static Member StringMember(string name) => new(name, StringType);
    public static Member ListMember(string name) => new(name, SystemClassType, ClassName: ListClass);

    /// <summary>ClassWithMembersAndTypes (5) with its library id, or SystemClassWithMembersAndTypes (4) when <paramref name="libraryId"/> is null.</summary>
    public StreamBuilder Class(int id, string className, int? libraryId, params Member[] members)
        => ClassHead(libraryId == null ? (byte)4 : (byte)5, id, className, members.Length, libraryId, members);

    /// <summary>A class record with any record type byte and any member count (for damaged streams).</summary>
    public StreamBuilder ClassHead(byte recordType, int id, string className, int memberCount, int? libraryId, params Member[] members)
    {
        Byte(recordType).Int(id).Str(className).Int(memberCount);
        foreach (var m in members) Str(m.Name);
        foreach (var m in members) Byte(m.Type);
        foreach (var m in members)
        {
            if (m.Primitive is byte p) Byte(p);
            if (m.ClassName != null)
            {
                Str(m.ClassName);
                if (m.LibraryId is int lib) Int(lib);
            }
        }
        if (libraryId is int l) Int(l);
        return this;
    }

    public static readonly Member[] GhostMembers =
    [
        StringMember("name"), Int32Member("id"), Int32Member("age"), BoolMember("is_friendly"),
        StringMember("date"), ListMember("sayed_text"),
    ];

    public static readonly Member[] ListMembers =
    [
        new("_items", StringArrayType), Int32Member("_size"), Int32Member("_version"),
    ];

    /// <summary>The counter file as its table lays it out.</summary>
    public static byte[] InfoFile(int counter)
        => new StreamBuilder().Header().BinaryLibrary()
            .Class(1, InfoClass, 2, Int32Member("counter")).Int(counter).End().ToArray();

    /// <summary>One slot of the sentence array: a new string with its id, or a reference to an earlier id.</summary>
    public abstract record Slot;
    public sealed record NewString(int Id, string Text) : Slot;
    public sealed record Ref(int Id) : Slot;

    /// <summary>
    /// A ghost record as its tables lay it out: header, library, the root's class record, its
    /// values (name 3, date 4, the list 5), the list's class record and values, the array 6 of
    /// <paramref name="slots"/>, the end record.
    /// </summary>
    public static byte[] GhostFile(string name, int id, int age, bool friendly, string date, params Slot[] slots)
        => GhostFileWithSize(name, id, age, friendly, date, slots.Length, slots);

    public static byte[] GhostFileWithSize(string name, int id, int age, bool friendly, string date, int size, params Slot[] slots)
    {
        var b = new StreamBuilder().Header().BinaryLibrary()
            .Class(1, GhostClass, 2, GhostMembers)
            .ObjectString(3, name).Int(id).Int(age).Bool(friendly).ObjectString(4, date).Reference(5)
            .Class(5, ListClass, null, ListMembers).Reference(6).Int(size).Int(0)
            .StringArray(6, slots.Length);
        foreach (var s in slots)
        {
            if (s is NewString n) b.ObjectString(n.Id, n.Text);
            else b.Reference(((Ref)s).Id);
        }
        return b.End().ToArray();
    }
}
