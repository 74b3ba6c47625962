using System.Buffers.Binary;
using System.Text;

namespace Spectrascan;

/// <summary>
/// Writes the two Ghostdex record files as the MS-NRBF streams that every version of the game has
/// written, byte for byte: "info.dat" (the id counter) and id + ".gdat" (one captured ghost).
/// Catalogues of earlier versions must load unchanged and our files must load in them, so nothing
/// here is free to change: record order, object ids, class and member names, type codes.
/// </summary>
internal static class GhostdexRecordWriter
{
    internal const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string InfoClassName = "GhostdexManager+Info";
    internal const string GhostInfosClassName = "GhostdexManager+GhostInfos";
    internal const string ListClassName = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // Record types.
    private const byte SerializationHeader = 0;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySingleString = 17;

    // Member types and primitive types.
    private const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeStringArray = 6;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    private const int RootId = 1, LibraryId = 2;

    /// <summary>The counter file: always 142 bytes, only the counter's four bytes change.</summary>
    public static byte[] Write(GhostdexManager.Info info)
    {
        var w = new Writer(142);
        w.Header();
        w.Library();
        w.Byte(ClassWithMembersAndTypes);
        w.Int32(RootId);
        w.String(InfoClassName);
        w.Int32(1);
        w.String("counter");
        w.Byte(TypePrimitive);
        w.Byte(PrimitiveInt32);
        w.Int32(LibraryId);
        w.Int32(info.counter);
        w.Byte(MessageEnd);
        return w.ToArray();
    }

    /// <summary>
    /// One ghost's record. Strings and nested objects are numbered in the order they are met, from 3
    /// on; a sentence that is the very same word-list entry as an earlier one is written as a
    /// reference to it (see <see cref="ObjectIds"/>).
    /// </summary>
    public static byte[] Write(GhostdexManager.GhostInfos ghost)
    {
        var w = new Writer(512 + 64 * (ghost.sayed_text?.Count ?? 0));
        var ids = new ObjectIds(firstFreeId: 3);
        w.Header();
        w.Library();

        // The root's class record: 217 bytes, so its member values start at offset 310.
        w.Byte(ClassWithMembersAndTypes);
        w.Int32(RootId);
        w.String(GhostInfosClassName);
        w.Int32(6);
        w.String("name");
        w.String("id");
        w.String("age");
        w.String("is_friendly");
        w.String("date");
        w.String("sayed_text");
        w.Byte(TypeString);
        w.Byte(TypePrimitive);
        w.Byte(TypePrimitive);
        w.Byte(TypePrimitive);
        w.Byte(TypeString);
        w.Byte(TypeSystemClass);
        w.Byte(PrimitiveInt32);
        w.Byte(PrimitiveInt32);
        w.Byte(PrimitiveBoolean);
        w.String(ListClassName);
        w.Int32(LibraryId);

        w.StringValue(ghost.name, ids);
        w.Int32(ghost.id);
        w.Int32(ghost.age);
        w.Byte(ghost.is_friendly ? (byte)1 : (byte)0);
        w.StringValue(ghost.date, ids);

        var list = ghost.sayed_text;
        if (list == null)
        {
            w.Byte(ObjectNull);
            w.Byte(MessageEnd);
            return w.ToArray();
        }

        // The list is written after the root, so the root only refers to it.
        int listId = ids.Lookup(list).Id;
        w.Byte(MemberReference);
        w.Int32(listId);

        w.Byte(SystemClassWithMembersAndTypes);
        w.Int32(listId);
        w.String(ListClassName);
        w.Int32(3);
        w.String("_items");
        w.String("_size");
        w.String("_version");
        w.Byte(TypeStringArray);
        w.Byte(TypePrimitive);
        w.Byte(TypePrimitive);
        w.Byte(PrimitiveInt32);
        w.Byte(PrimitiveInt32);

        // The list's backing array, exactly as long as the list: the record holds a fresh copy of
        // the transcript, which has no spare slots.
        var items = new object();
        int itemsId = ids.Lookup(items).Id;
        w.Byte(MemberReference);
        w.Int32(itemsId);
        w.Int32(list.Count);
        w.Int32(0);

        w.Byte(ArraySingleString);
        w.Int32(itemsId);
        w.Int32(list.Count);
        int nulls = 0;
        foreach (var sentence in list)
        {
            if (sentence == null) { nulls++; continue; }
            w.Nulls(nulls);
            nulls = 0;
            w.StringValue(sentence, ids);
        }
        w.Nulls(nulls);

        w.Byte(MessageEnd);
        return w.ToArray();
    }

    /// <summary>
    /// Object ids of one stream. Every lookup uses up one number, also for an object that already
    /// has one, except a lookup of the very object looked up just before. So the sentences A, B, A,
    /// A, C get 7, 8, (7, 9 lost), (7, nothing lost), 10.
    /// </summary>
    internal sealed class ObjectIds(int firstFreeId)
    {
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private int _next = firstFreeId;
        private object? _previous;
        private int _previousId;

        public (int Id, bool IsNew) Lookup(object o)
        {
            if (ReferenceEquals(o, _previous)) return (_previousId, false);
            bool isNew = !_ids.TryGetValue(o, out int id);
            if (isNew)
            {
                id = _next;
                _ids.Add(o, id);
            }
            _next++;
            _previous = o;
            _previousId = id;
            return (id, isNew);
        }
    }

    private sealed class Writer(int capacity)
    {
        private byte[] _buffer = new byte[capacity];
        private int _length;

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        private Span<byte> Take(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var span = _buffer.AsSpan(_length, n);
            _length += n;
            return span;
        }

        public void Byte(byte b) => Take(1)[0] = b;

        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        /// <summary>Length in UTF-8 bytes as a 7-bit variable-length integer, then the bytes.</summary>
        public void String(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            uint u = (uint)n;
            while (u >= 0x80)
            {
                Byte((byte)(u | 0x80));
                u >>= 7;
            }
            Byte((byte)u);
            Encoding.UTF8.GetBytes(s, Take(n));
        }

        public void Header()
        {
            Byte(SerializationHeader);
            Int32(RootId);
            Int32(-1);
            Int32(1);
            Int32(0);
        }

        public void Library()
        {
            Byte(BinaryLibrary);
            Int32(LibraryId);
            String(LibraryName);
        }

        /// <summary>A string in a member or array slot: inline the first time, a reference after that.</summary>
        public void StringValue(string? s, ObjectIds ids)
        {
            if (s == null)
            {
                Byte(ObjectNull);
                return;
            }
            var (id, isNew) = ids.Lookup(s);
            if (isNew)
            {
                Byte(BinaryObjectString);
                Int32(id);
                String(s);
            }
            else
            {
                Byte(MemberReference);
                Int32(id);
            }
        }

        /// <summary>A run of empty array slots (only records that did not come from the store have any).</summary>
        public void Nulls(int count)
        {
            if (count == 0) return;
            if (count == 1) Byte(ObjectNull);
            else if (count < 256)
            {
                Byte(ObjectNullMultiple256);
                Byte((byte)count);
            }
            else
            {
                Byte(ObjectNullMultiple);
                Int32(count);
            }
        }
    }
}
