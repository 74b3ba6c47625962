using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Why an archive was refused, in words for the player: a text of the tables and what fills it (English
/// as the message). Names and reasons taken from the archive are shown with their control characters
/// and direction marks as "?": they come from outside, and a message must neither break the terminal
/// nor show a name reversed.
/// </summary>
public sealed class GhostdexArchiveException(string key, params object?[] args) : Exception(GameTexts.EnglishTexts.Format(key, Shown(args)))
{
    public string Key { get; } = key;
    public object?[] Args { get; } = Shown(args);

    private static object?[] Shown(object?[] args) => args.Select(a => a is string s ? PrintableText.Of(s) : a).ToArray();

    /// <summary>The reason in the interface's language.</summary>
    public string In(GameTexts texts) => texts.Format(Key, Args);
}

/// <summary>
/// Moving a Ghostdex to another computer, or keeping a backup: a zip archive that holds the catalogue's
/// files exactly as stored ("info.dat", the records, the pictures) and a manifest with each file's
/// size and SHA-256. Importing merges an archive into a catalogue: every ghost brought in gets a new id
/// from this catalogue's counter (its record's id and its pictures' names rewritten to match), nothing
/// here is written over, and a ghost already here (same record and pictures) is not brought in twice.
/// An archive that is damaged or not what it claims is refused before anything is written; an import
/// cut short (a crash, a full disk) leaves whole ghosts only.
/// </summary>
public static class GhostdexArchive
{
    public const string ManifestName = "manifest.json";
    public const string Format = "spectrascan-ghostdex";

    /// <summary>The largest files an archive may declare: no larger than the game reads from its own folder.</summary>
    public const long MaxRecordBytes = GhostdexLimits.MaxFileBytes, MaxPictureBytes = LoaderGeneric.MaxFileBytes, MaxManifestBytes = 16 << 20;
    public const int MaxFiles = 200_000;

    /// <summary>Hidden work folders of the data folder, beside "Ghostdex/".</summary>
    public const string StagingPrefix = ".ghostdex-import-";
    public const string JournalName = ".ghostdex-import.journal";

    private static readonly AsyncLocal<Action<string>?> s_beforePlacing = new();

    /// <summary>Called with each file's final name just before it goes into the catalogue (tests stop an import here).</summary>
    internal static Action<string>? BeforePlacing
    {
        get => s_beforePlacing.Value;
        set => s_beforePlacing.Value = value;
    }

    private static readonly AsyncLocal<Func<string, long?>?> s_freeBytes = new();

    /// <summary>The free bytes of the disk under a folder (tests stand in a nearly full disk here).</summary>
    internal static Func<string, long?>? FreeBytes
    {
        get => s_freeBytes.Value;
        set => s_freeBytes.Value = value;
    }

    /// <summary>Room an import leaves free beyond its own files, for the game's captures and log.</summary>
    public const long SpareBytes = 16L << 20;

    public sealed record ExportResult(int Ghosts, int Pictures, int Files, long Bytes);

    public sealed record ImportResult(int Ghosts, int Pictures, int AlreadyHere, IReadOnlyList<int> NewIds);

    /// <summary>How far an export or import has come, written by its worker and read by the dialog's frame.</summary>
    public sealed class Progress
    {
        public enum Step { Starting, Writing, Checking, Placing }

        public readonly record struct Now(Step Step, int Done, int Total);

        private readonly Lock _gate = new();
        private Now _now;

        public Now Read()
        {
            lock (_gate) return _now;
        }

        internal void Report(Step step, int done, int total)
        {
            lock (_gate) _now = new Now(step, Math.Min(done, total), total);
        }
    }

    // ================================================================== export

    /// <summary>Writes the catalogue in <paramref name="ghostdexFolder"/> into a new archive; an existing file is never replaced.</summary>
    public static ExportResult Export(string ghostdexFolder, string archivePath, Progress? progress = null)
    {
        if (!Directory.Exists(ghostdexFolder)) throw new GhostdexArchiveException("archive.refused.nocatalogue", ghostdexFolder);
        string target = Path.GetFullPath(archivePath);
        if (File.Exists(target) || Directory.Exists(target)) throw new GhostdexArchiveException("archive.refused.exists", target);
        string? dir = Path.GetDirectoryName(target);
        if (dir == null || !Directory.Exists(dir)) throw new GhostdexArchiveException("archive.refused.nofolder", dir);

        var names = new List<string>();
        foreach (var f in new DirectoryInfo(ghostdexFolder).EnumerateFiles())
        {
            // Links, pipes and devices are not the catalogue's own files.
            if ((f.Attributes & FileAttributes.ReparsePoint) != 0 || !SafeFile.IsRegularFile(f.FullName)) continue;
            if (Kind(f.Name) != FileKind.Other) names.Add(f.Name);
        }
        names.Sort(CompareNames);
        progress?.Report(Progress.Step.Writing, 0, names.Count);

        string temp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var manifest = new JsonArray();
        int ghosts = 0, pictures = 0;
        long bytes = 0;
        var ids = new HashSet<int>();
        try
        {
            var options = SafeFile.NewFileOptions(FileMode.CreateNew);
            options.Access = FileAccess.ReadWrite;
            using (var stream = new FileStream(temp, options))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    int written = 0;
                    foreach (var name in names)
                    {
                        progress?.Report(Progress.Step.Writing, written++, names.Count);
                        FileStream source;
                        var kindOf = Kind(name);
                        try { source = SafeFile.OpenRead(Path.Join(ghostdexFolder, name), kindOf == FileKind.Picture ? MaxPictureBytes : MaxRecordBytes); }
                        catch (FileNotFoundException) { continue; } // deleted meanwhile
                        using (source)
                        {
                            var kind = Kind(name);
                            var entry = zip.CreateEntry(name, kind == FileKind.Picture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                            using var to = entry.Open();
                            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                            var buffer = new byte[81920];
                            long size = 0;
                            for (int n; (n = source.Read(buffer)) > 0;)
                            {
                                hash.AppendData(buffer, 0, n);
                                to.Write(buffer, 0, n);
                                size += n;
                            }
                            manifest.Add(new JsonObject { ["name"] = name, ["size"] = size, ["sha256"] = Convert.ToHexStringLower(hash.GetHashAndReset()) });
                            bytes += size;
                            if (kind == FileKind.Picture) pictures++;
                            if (kind is FileKind.Record or FileKind.Picture && IdOf(name) is int id && ids.Add(id)) ghosts++;
                        }
                    }
                    progress?.Report(Progress.Step.Writing, names.Count, names.Count);
                    var doc = new JsonObject { ["format"] = Format, ["version"] = 1, ["files"] = manifest };
                    var m = zip.CreateEntry(ManifestName, CompressionLevel.Optimal);
                    using var ms = m.Open();
                    ms.Write(Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: false);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return new ExportResult(ghosts, pictures, manifest.Count, bytes);
    }

    // ================================================================== import

    /// <summary>One ghost of an archive, checked and staged, ready to be placed.</summary>
    private sealed class StagedGhost
    {
        public int OldId;
        public GhostdexManager.GhostInfos? Record;
        public string? RecordStaged;
        public readonly List<(int Number, string Staged, string Sha)> Pictures = [];
        public string Fingerprint = "";
    }

    /// <summary>
    /// Brings the archive's ghosts into the catalogue of <paramref name="store"/>. Every check is done
    /// (and every file staged in a private folder of the data folder) before the first file is placed.
    /// </summary>
    /// <exception cref="GhostdexArchiveException">The archive is refused, or the import could not finish (whole ghosts stay).</exception>
    public static ImportResult Import(GhostdexManager store, string archivePath, string dataDir, Log? log)
        => Import(store, store.Folder, archivePath, dataDir, log);

    /// <summary>The same, beside the game: the catalogue folder is given, read on the game's thread.</summary>
    public static ImportResult Import(GhostdexManager store, string ghostdex, string archivePath, string dataDir, Log? log, Progress? progress = null)
    {
        if (ghostdex.Length == 0 || !Directory.Exists(ghostdex)) throw new GhostdexArchiveException("archive.refused.notready");
        Recover(ghostdex, dataDir, log);
        string staging = Path.Join(dataDir, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            AppPaths.CreatePrivateDirectory(staging);
            var ghosts = CheckAndStage(archivePath, staging, progress);
            var here = ExistingFingerprints(ghostdex);
            var fresh = new List<StagedGhost>();
            int already = 0;
            foreach (var g in ghosts)
            {
                if (here.Add(g.Fingerprint)) fresh.Add(g);
                else already++;
            }
            var newIds = new List<int>();
            int pictures = 0;
            foreach (var g in fresh)
            {
                progress?.Report(Progress.Step.Placing, newIds.Count, fresh.Count);
                int id = Place(store, g, ghostdex, dataDir, log);
                newIds.Add(id);
                pictures += g.Pictures.Count;
            }
            progress?.Report(Progress.Step.Placing, fresh.Count, fresh.Count);
            log?.Info($"[GhostdexArchive] Imported {fresh.Count} ghosts from {archivePath} ({already} already here)");
            return new ImportResult(fresh.Count, pictures, already, newIds);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new GhostdexArchiveException("archive.refused.unfinished", ex.Message);
        }
        finally
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log?.Error($"[GhostdexArchive] Could not remove {staging}: {ex.Message}"); }
        }
    }

    private static List<StagedGhost> CheckAndStage(string archivePath, string staging, Progress? progress)
    {
        FileStream file;
        // Only a regular file is opened: a pipe or device named as the archive would wait for ever.
        try { file = SafeFile.OpenRead(archivePath, long.MaxValue, bufferSize: 81920); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new GhostdexArchiveException("archive.refused.cannotopen", archivePath, ex.Message);
        }
        using (file)
        {
            ZipArchive zip;
            try { zip = new ZipArchive(file, ZipArchiveMode.Read); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
            {
                throw new GhostdexArchiveException("archive.refused.notzip", Path.GetFileName(archivePath), ex.Message);
            }
            using (zip)
            {
                try { return Stage(zip, staging, progress); }
                catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or NotSupportedException)
                {
                    throw new GhostdexArchiveException("archive.refused.damaged", ex.Message);
                }
            }
        }
    }

    private static List<StagedGhost> Stage(ZipArchive zip, string staging, Progress? progress)
    {
        if (zip.Entries.Count > MaxFiles + 1) throw new GhostdexArchiveException("archive.refused.toomany", zip.Entries.Count);
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            string name = e.FullName;
            if (!IsPlainName(name)) throw new GhostdexArchiveException("archive.refused.unsafe", PrintableText.Of(name));
            // A link stored in the archive (its Unix mode says so) is never followed nor made.
            int mode = (e.ExternalAttributes >> 16) & 0xF000;
            if (mode == 0xA000) throw new GhostdexArchiveException("archive.refused.link", name);
            if (mode != 0 && mode != 0x8000) throw new GhostdexArchiveException("archive.refused.notplain", name);
            if (name != ManifestName && Kind(name) == FileKind.Other) throw new GhostdexArchiveException("archive.refused.foreign", name);
            if (!entries.TryAdd(name, e)) throw new GhostdexArchiveException("archive.refused.twice", name);
        }
        if (!entries.TryGetValue(ManifestName, out var manifestEntry)) throw new GhostdexArchiveException("archive.refused.nomanifest");
        var declared = ReadManifest(manifestEntry);
        foreach (var name in entries.Keys)
            if (name != ManifestName && !declared.ContainsKey(name)) throw new GhostdexArchiveException("archive.refused.unlisted", name);
        foreach (var name in declared.Keys)
            if (!entries.ContainsKey(name)) throw new GhostdexArchiveException("archive.refused.missing", name);
        // The files are staged whole before the first is placed: an archive whose files (at the sizes
        // its manifest gives, which the copy holds them to) would fill the disk is refused before a
        // byte is written, instead of filling it for everything else on the computer.
        long total = declared.Values.Sum(d => d.Size);
        if (FreeBytesOf(staging) is long free && total > free - SpareBytes)
            throw new GhostdexArchiveException("archive.refused.nospace", Megabytes(total), Megabytes(Math.Max(0, free)));

        var ghosts = new SortedDictionary<int, StagedGhost>();
        StagedGhost Ghost(int id) => ghosts.TryGetValue(id, out var g) ? g : ghosts[id] = new StagedGhost { OldId = id };
        int checkedFiles = 0;
        foreach (var (name, (size, sha)) in declared.OrderBy(d => d.Key, Comparer<string>.Create(CompareNames)))
        {
            progress?.Report(Progress.Step.Checking, checkedFiles++, declared.Count);
            var kind = Kind(name);
            string staged = Path.Join(staging, name);
            Copy(entries[name], staged, name, size, sha);
            if (kind == FileKind.Record)
            {
                var bytes = File.ReadAllBytes(staged);
                var status = Serializer.FromBytes<GhostdexManager.GhostInfos>(bytes, out var record, out var failure);
                if (status != Serializer.LoadStatus.Loaded || record == null)
                    throw failure != null ? new GhostdexArchiveException("archive.refused.record", name, failure.Message) : new GhostdexArchiveException("archive.refused.notrecord", name);
                var g = Ghost(IdOf(name)!.Value);
                g.Record = record;
                g.RecordStaged = staged;
            }
            else if (kind == FileKind.Picture)
            {
                if (!HasPngSignature(staged)) throw new GhostdexArchiveException("archive.refused.notpng", name);
                GhostdexFiles.TryParsePictureName(name, out int id, out int n);
                Ghost(id).Pictures.Add((n, staged, sha));
            }
        }
        progress?.Report(Progress.Step.Checking, declared.Count, declared.Count);
        foreach (var g in ghosts.Values)
        {
            g.Pictures.Sort((a, b) => a.Number.CompareTo(b.Number));
            g.Fingerprint = Fingerprint(g.Record, g.Pictures.Select(p => p.Sha));
        }
        return ghosts.Values.ToList();
    }

    private static long? FreeBytesOf(string folder)
    {
        if (FreeBytes is { } stand) return stand(folder);
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private static string Megabytes(long bytes) => Math.Ceiling(bytes / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);

    private static Dictionary<string, (long Size, string Sha)> ReadManifest(ZipArchiveEntry entry)
    {
        byte[] bytes;
        using (var s = entry.Open()) bytes = ReadBounded(s, MaxManifestBytes, ManifestName);
        JsonNode? doc;
        // A key given twice is a damaged manifest (which of the two would count?), said as such.
        try { doc = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException ex) { throw new GhostdexArchiveException("archive.refused.badmanifest", ex.Message); }
        if (doc is not JsonObject o || o["format"]?.GetValueKind() != JsonValueKind.String || (string?)o["format"] != Format)
            throw new GhostdexArchiveException("archive.refused.foreignmanifest");
        if (o["files"] is not JsonArray files) throw new GhostdexArchiveException("archive.refused.nofiles");
        var declared = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                string name = (string?)f?["name"] ?? throw new GhostdexArchiveException("archive.refused.noname");
                long size = (long?)f?["size"] ?? -1;
                string sha = (string?)f?["sha256"] ?? "";
                if (!IsPlainName(name) || Kind(name) == FileKind.Other) throw new GhostdexArchiveException("archive.refused.badname", PrintableText.Of(name));
                long max = Kind(name) == FileKind.Picture ? MaxPictureBytes : MaxRecordBytes;
                if (size < 0 || size > max) throw new GhostdexArchiveException("archive.refused.badsize", name, size);
                if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new GhostdexArchiveException("archive.refused.badsum", name);
                if (!declared.TryAdd(name, (size, sha.ToLowerInvariant()))) throw new GhostdexArchiveException("archive.refused.listedtwice", name);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
            {
                throw new GhostdexArchiveException("archive.refused.badmanifest", ex.Message);
            }
        }
        return declared;
    }

    /// <summary>Copies one entry out, reading never more than its declared size (plus one byte to notice a lie), and checks its hash.</summary>
    private static void Copy(ZipArchiveEntry entry, string to, string name, long size, string sha)
    {
        using var source = entry.Open();
        using var target = new FileStream(to, SafeFile.NewFileOptions(FileMode.CreateNew));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[81920];
        long total = 0;
        while (true)
        {
            int want = (int)Math.Min(buffer.Length, size + 1 - total);
            if (want <= 0) break;
            int n = source.Read(buffer, 0, want);
            if (n == 0) break;
            total += n;
            if (total > size) throw new GhostdexArchiveException("archive.refused.larger", name, size);
            hash.AppendData(buffer, 0, n);
            target.Write(buffer, 0, n);
        }
        if (total != size) throw new GhostdexArchiveException("archive.refused.smaller", name, total, size);
        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != sha) throw new GhostdexArchiveException("archive.refused.checksum", name);
    }

    private static byte[] ReadBounded(Stream s, long max, string name)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        for (int n; (n = s.Read(buffer, 0, buffer.Length)) > 0;)
        {
            if (ms.Length + n > max) throw new GhostdexArchiveException("archive.refused.toolarge", name);
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static bool HasPngSignature(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using var f = File.OpenRead(path);
        return f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    }

    /// <summary>
    /// What makes a ghost the same ghost whatever its id: its record as the store would write it with
    /// the id left out, and its pictures' hashes in order.
    /// </summary>
    private static string Fingerprint(GhostdexManager.GhostInfos? record, IEnumerable<string> pictureHashes)
    {
        var sb = new StringBuilder();
        if (record == null) sb.Append("no record");
        else
        {
            int id = record.id;
            record.id = 0;
            sb.Append(Convert.ToHexStringLower(SHA256.HashData(GhostdexRecordWriter.Write(record))));
            record.id = id;
        }
        foreach (var h in pictureHashes) sb.Append(' ').Append(h);
        return sb.ToString();
    }

    private static HashSet<string> ExistingFingerprints(string ghostdex)
    {
        var records = new Dictionary<int, GhostdexManager.GhostInfos?>();
        var pictures = new Dictionary<int, List<(int Number, string Path)>>();
        foreach (var f in new DirectoryInfo(ghostdex).EnumerateFiles())
        {
            if ((f.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            if (GhostdexFiles.TryParseRecordName(f.Name, out int rid))
            {
                Serializer.TryLoad<GhostdexManager.GhostInfos>(f.FullName, out var r, out _);
                records[rid] = r;
            }
            else if (GhostdexFiles.TryParsePictureName(f.Name, out int pid, out int n))
            {
                if (!pictures.TryGetValue(pid, out var list)) pictures[pid] = list = [];
                list.Add((n, f.FullName));
            }
        }
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (int id in records.Keys.Union(pictures.Keys))
        {
            records.TryGetValue(id, out var r);
            var hashes = pictures.TryGetValue(id, out var list)
                ? list.OrderBy(p => p.Number).Select(p => HashFile(p.Path))
                : [];
            set.Add(Fingerprint(r, hashes.ToList()));
        }
        return set;
    }

    private static string HashFile(string path)
    {
        try
        {
            using var f = SafeFile.OpenRead(path, MaxPictureBytes);
            return Convert.ToHexStringLower(SHA256.HashData(f));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unreadable"; }
    }

    /// <summary>
    /// Places one staged ghost under a new id. The files it is about to place are written to a journal
    /// first, so that a crash halfway leaves the next start able to take the half ghost back out.
    /// </summary>
    private static int Place(GhostdexManager store, StagedGhost g, string ghostdex, string dataDir, Log? log)
    {
        int id = store.TakeNewId(ghostdex);
        string idText = id.ToString(CultureInfo.InvariantCulture);
        var names = g.Pictures.Select(p => idText + "." + p.Number.ToString(CultureInfo.InvariantCulture) + ".png").ToList();
        if (g.Record != null) names.Add(idText + GhostdexManager.ext);
        string journal = Path.Join(dataDir, JournalName);
        AtomicFile.WriteAllBytes(journal, Encoding.UTF8.GetBytes(string.Join("\n", names) + "\n"));
        var placed = new List<string>();
        try
        {
            for (int i = 0; i < g.Pictures.Count; i++)
            {
                BeforePlacing?.Invoke(names[i]);
                string to = Path.Join(ghostdex, names[i]);
                File.Move(g.Pictures[i].Staged, to, overwrite: false);
                placed.Add(to);
            }
            if (g.Record != null)
            {
                // The record as a fresh capture would write it, with its new id.
                g.Record.id = id;
                BeforePlacing?.Invoke(names[^1]);
                string to = Path.Join(ghostdex, names[^1]);
                GhostdexFiles.WriteNew(to, GhostdexRecordWriter.Write(g.Record));
                placed.Add(to);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This ghost goes back out; the ghosts placed before it are whole and stay.
            foreach (var p in placed)
            {
                try { File.Delete(p); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Error($"[GhostdexArchive] Could not take back {p}: {e.Message}"); }
            }
            TryDelete(journal, log);
            throw;
        }
        TryDelete(journal, log);
        return id;
    }

    /// <summary>
    /// After a crash in the middle of an import: takes the files of the ghost that was being placed
    /// back out (the ghosts before it are whole), and removes leftover staging folders.
    /// </summary>
    public static void Recover(string ghostdex, string dataDir, Log? log)
    {
        string journal = Path.Join(dataDir, JournalName);
        if (File.Exists(journal))
        {
            try
            {
                foreach (var line in File.ReadAllLines(journal))
                {
                    string name = line.Trim();
                    if (!IsPlainName(name) || Kind(name) is not (FileKind.Record or FileKind.Picture)) continue;
                    string path = Path.Join(ghostdex, name);
                    if (File.Exists(path)) File.Delete(path);
                }
                File.Delete(journal);
                log?.Warning("[GhostdexArchive] An import was cut short; the ghost it was adding was taken back out");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Error($"[GhostdexArchive] Could not finish an interrupted import's clean-up: {ex.Message}");
            }
        }
        if (!Directory.Exists(dataDir)) return;
        try
        {
            foreach (var d in new DirectoryInfo(dataDir).EnumerateDirectories(StagingPrefix + "*"))
                if ((d.Attributes & FileAttributes.ReparsePoint) == 0) d.Delete(recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"[GhostdexArchive] Could not remove a leftover import folder: {ex.Message}");
        }
    }

    private static void TryDelete(string path, Log? log)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log?.Error($"[GhostdexArchive] Could not remove {path}: {ex.Message}"); }
    }

    // ================================================================== names

    private enum FileKind { Other, Counter, Record, Picture }

    /// <summary>A catalogue name written the way the store writes it (no leading zeros).</summary>
    private static FileKind Kind(string name)
    {
        if (name == GhostdexFiles.CounterFileName) return FileKind.Counter;
        if (GhostdexFiles.TryParseRecordName(name, out int id))
            return name == id.ToString(CultureInfo.InvariantCulture) + GhostdexFiles.RecordExtension && id > 0 ? FileKind.Record : FileKind.Other;
        if (GhostdexFiles.TryParsePictureName(name, out id, out int n))
            return name == id.ToString(CultureInfo.InvariantCulture) + "." + n.ToString(CultureInfo.InvariantCulture) + ".png" && id > 0 && n > 0 ? FileKind.Picture : FileKind.Other;
        return FileKind.Other;
    }

    private static int? IdOf(string name)
    {
        if (GhostdexFiles.TryParseRecordName(name, out int id)) return id;
        if (GhostdexFiles.TryParsePictureName(name, out id, out _)) return id;
        return null;
    }

    /// <summary>A bare file name: no folder part, no "..", nothing absolute, no control characters.</summary>
    private static bool IsPlainName(string name)
        => name.Length is > 0 and <= 255 && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\')
           && !name.Contains(':') && !name.Contains("..", StringComparison.Ordinal) && !name.Any(char.IsControl) && !Path.IsPathRooted(name);

    /// <summary>info.dat first, then by id and picture number as numbers, each ghost's record before its pictures.</summary>
    private static int CompareNames(string? a, string? b)
    {
        static (int, int, int, string) Key(string s)
        {
            if (GhostdexFiles.TryParseRecordName(s, out int id)) return (1, id, 0, s);
            if (GhostdexFiles.TryParsePictureName(s, out id, out int n)) return (1, id, n, s);
            return (0, 0, 0, s);
        }
        var (ka, kb) = (Key(a ?? ""), Key(b ?? ""));
        int c = ka.Item1.CompareTo(kb.Item1);
        if (c == 0) c = ka.Item2.CompareTo(kb.Item2);
        if (c == 0) c = ka.Item3.CompareTo(kb.Item3);
        return c != 0 ? c : string.CompareOrdinal(ka.Item4, kb.Item4);
    }
}
