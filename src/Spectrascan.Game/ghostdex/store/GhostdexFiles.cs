using System.Globalization;

namespace Spectrascan;

/// <summary>
/// The Ghostdex folder's file names and safe writes. Names: "info.dat", id + ".gdat" and
/// id + "." + n + ".png", with id and n decimal numbers.
/// </summary>
internal static class GhostdexFiles
{
    public const string CounterFileName = "info.dat";
    public const string RecordExtension = ".gdat";
    private const string PictureExtension = ".png";

    private static readonly AsyncLocal<Action<string>?> s_beforeCommit = new();

    /// <summary>
    /// Called with the temporary file's path just before it replaces the real one: tests stage a
    /// full disk here. Local to the calling flow, so tests running side by side do not see it.
    /// </summary>
    internal static Action<string>? BeforeCommit
    {
        get => s_beforeCommit.Value;
        set => s_beforeCommit.Value = value;
    }

    /// <summary>
    /// The picture pattern "*.*.png": a name ending in ".png" with at least one more dot before that
    /// (either side of the dot may be empty).
    /// </summary>
    public static bool MatchesPicturePattern(string fileName)
        => fileName.EndsWith(PictureExtension, StringComparison.Ordinal)
           && fileName.AsSpan(0, fileName.Length - PictureExtension.Length).Contains('.');

    /// <summary>
    /// The id and picture number of a picture name such as "12.3.png": the name split at its dots,
    /// the first part the id and the second the number, both plain decimal numbers.
    /// </summary>
    public static bool TryParsePictureName(string fileName, out int id, out int number)
    {
        id = number = 0;
        if (!MatchesPicturePattern(fileName)) return false;
        var parts = fileName.Split('.');
        return TryParseNumber(parts[0], out id) && TryParseNumber(parts[1], out number);
    }

    /// <summary>The id of a record name such as "12.gdat".</summary>
    public static bool TryParseRecordName(string fileName, out int id)
    {
        id = 0;
        return fileName.EndsWith(RecordExtension, StringComparison.Ordinal)
               && TryParseNumber(fileName[..^RecordExtension.Length], out id);
    }

    private static bool TryParseNumber(string s, out int value)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The highest ghost id named by the folder's records and pictures, 0 when there are none or the
    /// folder does not exist. Temporary files of interrupted writes start with a dot and name no id.
    /// </summary>
    public static int HighestIdInFolder(string folder)
    {
        int highest = 0;
        if (!Directory.Exists(folder)) return 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (TryParseRecordName(name, out int id) || TryParsePictureName(name, out id, out _))
                highest = Math.Max(highest, id);
        }
        return highest;
    }

    /// <summary>
    /// The highest id above <paramref name="above"/> of a real entry of the folder: a record that reads
    /// as a ghost record, or a picture that is a PNG file; <paramref name="above"/> itself when there is
    /// none. Only names above it are looked into, so a sound counter costs one listing.
    /// </summary>
    public static int HighestRealIdInFolder(string folder, int above)
    {
        if (!Directory.Exists(folder)) return above;
        var candidates = new SortedSet<int>(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        var paths = new Dictionary<int, List<string>>();
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (!(TryParseRecordName(name, out int id) || TryParsePictureName(name, out id, out _)) || id <= above) continue;
            candidates.Add(id);
            if (!paths.TryGetValue(id, out var list)) paths[id] = list = new List<string>();
            list.Add(path);
        }
        foreach (int id in candidates)
            foreach (var path in paths[id])
                if (IsRealEntry(path)) return id;
        return above;
    }

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A record file that reads as a ghost record, or a picture file that starts as a PNG does.</summary>
    public static bool IsRealEntry(string path)
    {
        if (path.EndsWith(RecordExtension, StringComparison.Ordinal))
            return Serializer.TryLoad<GhostdexManager.GhostInfos>(path, out _, out _) == Serializer.LoadStatus.Loaded;
        try
        {
            using var file = Engine.SafeFile.OpenRead(path, LoaderGeneric.MaxFileBytes, bufferSize: 1);
            Span<byte> head = stackalloc byte[8];
            return file.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(PngSignature);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The lowest id that no record or picture of the folder uses, nor <paramref name="taken"/>; 0 when every one is taken.</summary>
    public static int LowestFreeId(string folder, IReadOnlySet<int>? taken = null)
    {
        var used = new HashSet<int>(taken ?? new HashSet<int>());
        if (Directory.Exists(folder))
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(path);
                if (TryParseRecordName(name, out int id) || TryParsePictureName(name, out id, out _)) used.Add(id);
            }
        for (int id = 1; id < int.MaxValue; id++)
            if (!used.Contains(id)) return id;
        return 0;
    }

    /// <summary>
    /// Whether a name is one this class gives its temporary files: a dot, the name of a counter,
    /// record or picture file, a dot, twelve hexadecimal digits, ".tmp".
    /// </summary>
    public static bool IsLeftoverName(string fileName)
    {
        const string suffix = ".tmp";
        if (fileName.Length < 1 + 1 + 12 + suffix.Length || fileName[0] != '.' || !fileName.EndsWith(suffix, StringComparison.Ordinal)) return false;
        int hexStart = fileName.Length - suffix.Length - 12;
        if (fileName[hexStart - 1] != '.') return false;
        foreach (char c in fileName.AsSpan(hexStart, 12))
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        string inner = fileName[1..(hexStart - 1)];
        return inner == CounterFileName || TryParseRecordName(inner, out _) || TryParsePictureName(inner, out _, out _);
    }

    private static readonly byte[] PngStart = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] PngEnd = [0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>Whether the file starts like a PNG and ends with its closing chunk (a write that was cut short does not).</summary>
    public static bool EndsLikeWholePng(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (f.Length < PngStart.Length + PngEnd.Length) return false;
        Span<byte> head = stackalloc byte[8], tail = stackalloc byte[12];
        f.ReadExactly(head);
        f.Seek(-PngEnd.Length, SeekOrigin.End);
        f.ReadExactly(tail);
        return head.SequenceEqual(PngStart) && tail.SequenceEqual(PngEnd);
    }

    /// <summary>Replaces (or creates) the file with exactly these bytes, through a flushed temporary file and a rename.</summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: true);

    /// <summary>Creates the file with these bytes, through a temporary file; fails if the name is taken meanwhile.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: false);

    /// <summary>
    /// The first half of a new file: the bytes in a flushed temporary file beside <paramref name="path"/>,
    /// whose path is returned. <see cref="CommitNew"/> then gives it its name in one step.
    /// </summary>
    public static string PrepareNew(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string temp = TempNameFor(full);
        try
        {
            using var stream = new FileStream(temp, Engine.SafeFile.NewFileOptions(FileMode.CreateNew));
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return temp;
    }

    /// <summary>Names a prepared file; fails (leaving the temporary file) if the name is taken meanwhile.</summary>
    public static void CommitNew(string temp, string path)
    {
        BeforeCommit?.Invoke(temp);
        File.Move(temp, Path.GetFullPath(path), overwrite: false);
    }

    /// <summary>Starts with a dot and ends in ".tmp": never a record or picture name.</summary>
    private static string TempNameFor(string full)
        => Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");

    private static void Write(string path, ReadOnlySpan<byte> bytes, bool replace)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        // Starts with a dot and ends in ".tmp": never a record or picture name.
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, Engine.SafeFile.NewFileOptions(FileMode.CreateNew)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(temp);
            File.Move(temp, full, overwrite: replace);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
