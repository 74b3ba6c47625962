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

    /// <summary>Replaces (or creates) the file with exactly these bytes, through a flushed temporary file and a rename.</summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: true);

    /// <summary>Creates the file with these bytes, through a temporary file; fails if the name is taken meanwhile.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, replace: false);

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
