using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Writes and reads one Ghostdex record per file (the counter <see cref="GhostdexManager.Info"/> or
/// a ghost's <see cref="GhostdexManager.GhostInfos"/>) in the catalogue's MS-NRBF form. No state.
/// </summary>
public static class Serializer
{
    /// <summary>How reading one file went.</summary>
    internal enum LoadStatus { Loaded, Missing, OtherRecord, Unreadable }

    /// <summary>
    /// Writes <paramref name="data"/> into the file so that a crash or a full disk leaves the old file
    /// or the new one, never half of either: the bytes go to a temporary file in the same folder,
    /// are flushed, and the temporary file then replaces the old one. Failures reach the caller.
    /// </summary>
    public static void Save<T>(string filename, T data) where T : class
        => GhostdexFiles.WriteReplacing(filename, ToBytes(data));

    /// <summary>
    /// The record in the file, or null when there is no such file, when it holds the other kind of
    /// record, or when it cannot be read (then the reason is logged).
    /// </summary>
    public static T? Load<T>(string filename) where T : class => Load<T>(filename, Link.Current?.Scene.Log);

    internal static T? Load<T>(string filename, Log? log) where T : class
    {
        var status = TryLoad<T>(filename, out var record, out Exception? failure);
        if (status == LoadStatus.Unreadable) LogUnreadable(log, filename, failure?.Message);
        return record;
    }

    /// <summary>The reason is said without its control characters: it may quote the file's own class and member names.</summary>
    internal static void LogUnreadable(Log? log, string filename, string? error)
        => log?.Error($"[Serializer] Could not read {filename}: {(error == null ? null : PrintableText.Of(error))}");

    internal static byte[] ToBytes<T>(T data) where T : class => data switch
    {
        GhostdexManager.Info info => GhostdexRecordWriter.Write(info),
        GhostdexManager.GhostInfos ghost => GhostdexRecordWriter.Write(ghost),
        _ => throw new ArgumentException($"{typeof(T).Name} is not a Ghostdex record", nameof(data)),
    };

    /// <summary>Reads the file without logging; <paramref name="failure"/> tells why an unreadable file is so.</summary>
    internal static LoadStatus TryLoad<T>(string filename, out T? record, out Exception? failure) where T : class
    {
        record = null;
        failure = null;
        if (!File.Exists(filename)) return LoadStatus.Missing;
        try
        {
            // Only a plain file, never waiting on a pipe, and never more than a record can be.
            using var file = Engine.SafeFile.OpenRead(filename, GhostdexLimits.MaxFileBytes);
            return FromStream(file, file.Length, out record, out failure);
        }
        catch (FileNotFoundException)
        {
            return LoadStatus.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex;
            return LoadStatus.Unreadable;
        }
    }

    /// <summary>Reads one record stream of <paramref name="length"/> bytes; never throws, whatever the bytes.</summary>
    internal static LoadStatus FromStream<T>(Stream stream, long length, out T? record, out Exception? failure) where T : class
    {
        record = null;
        failure = null;
        if (length > GhostdexLimits.MaxFileBytes)
        {
            failure = new GhostdexFormatException($"{length} bytes is more than a record can be ({GhostdexLimits.MaxFileBytes})");
            return LoadStatus.Unreadable;
        }
        try
        {
            return GhostdexRecordReader.Read(stream, length, out record) == GhostdexRecordReader.Outcome.Record
                ? LoadStatus.Loaded
                : LoadStatus.OtherRecord;
        }
        catch (Exception ex)
        {
            // Whatever a damaged file makes the decoder throw, the game only learns that it is unreadable.
            record = null;
            failure = ex;
            return LoadStatus.Unreadable;
        }
    }

    internal static LoadStatus FromBytes<T>(byte[] bytes, out T? record, out Exception? failure) where T : class
        => FromStream(new MemoryStream(bytes, writable: false), bytes.Length, out record, out failure);
}
