/*
 * Builds damaged or hostile ghostdex archives and checks what importing them leaves behind. Next
 * makes the bytes, either by changing an archive from the corpus or by tweaking a list of entries
 * that Build packs with a manifest, and it feeds some results back into the corpus. Try writes the
 * bytes to disk, sets up a fresh data folder, imports, and compares the folders before and after.
 * The paths are fixed for each instance and every Try deletes and rebuilds the data folder, so one
 * instance must not run two tries at once.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Spectrascan.Desktop;
using Spectrascan.Engine;

namespace Spectrascan.Ghostdex.Fuzz;

/// <summary>
/// Archives handed to Import: valid exports changed byte by byte (damaged headers, central
/// directories and data), and archives put together with hostile entries (".." and absolute names,
/// links, folders and pipes by their Unix mode, a name twice, sizes and sums that lie, manifests of
/// the wrong shape or with a key twice, a bomb, thousands of entries, damaged pictures and records).
/// Each goes through the import into a small catalogue; then the catalogue is listed and shown.
/// What counts as a finding: an exception other than the archive's own refusal, a refusal whose
/// message holds a raw control character, a refused archive that still changed the data folder or
/// left a work folder behind, a file written outside the data folder, a file in the catalogue the
/// game would not write, and a listing that fails or prints raw control characters.
/// </summary>
public sealed class ArchiveFuzzer : ReaderFuzzer
{
    private readonly string _archive, _data, _outside;
    private readonly byte[] _record1, _record2, _picture;
    private readonly List<byte[]> _corpus = new();

    public override string Name => "archive";

    /// <summary>
    /// Without the trailing slash, so that it equals the relative path Snapshot gives for the
    /// folder itself.
    /// </summary>
    private static readonly string Catalogue = GhostdexManager.FolderName.TrimEnd('/');

    /// <summary>
    /// Ghost 1 is also what FreshCatalogue puts on disk, with the same bytes, while ghost 2 exists
    /// only in the archive. An untouched archive thus brings both a ghost that is already there and
    /// a new one.
    /// </summary>
    public ArchiveFuzzer(int seed, string workFolder) : base(seed, workFolder)
    {
        _archive = Path.Combine(Work, "in.zip");
        _data = Path.Combine(Work, "data");
        _outside = Path.Combine(Path.GetTempPath(), "spectrascan-fuzz-outside-" + Environment.ProcessId);
        _record1 = GhostdexRecordWriter.Write(new GhostdexManager.GhostInfos { name = "Male", id = 1, age = 40, is_friendly = true, date = "2024-10-31T23:59:01.1234567+01:00", sayed_text = ["Boo", "Where are you?"] });
        _record2 = GhostdexRecordWriter.Write(new GhostdexManager.GhostInfos { name = "Female", id = 2, age = 90, is_friendly = false, date = "2025-01-02T03:04:05.0000000+00:00", sayed_text = ["Leave"] });
        _picture = new FastPngEncoder().EncodeRgb(new RgbaImage(2, 2, [1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 10, 11, 12, 255]));
        // The corpus starts with one valid archive, so Next can pick from it on the first call.
        _corpus.Add(Build(Honest()));
    }

    /// <summary>One entry of an archive being put together.</summary>
    private sealed class Entry
    {
        public string Name = "";
        public byte[] Data = [];
        /// <summary>
        /// Null leaves the entry's attributes as ZipArchive sets them.
        /// </summary>
        public int? UnixMode;
        public CompressionLevel Level = CompressionLevel.Optimal;
        /// <summary>What the manifest says of it (null: the truth); Listed false leaves it out.</summary>
        public JsonNode? Size, Sha;
        /// <summary>
        /// SizeTrue and ShaTrue decide what the manifest gets. While they are true the real value
        /// is computed and Size and Sha are ignored; once false, Size or Sha is written as it
        /// stands, and a null there becomes a JSON null.
        /// </summary>
        public bool Listed = true, SizeTrue = true, ShaTrue = true;
        /// <summary>
        /// The name the manifest gives; null means the entry's Name at the time the manifest is
        /// built.
        /// </summary>
        public string? ListedName;
    }

    /// <summary>
    /// Makes new Entry objects on each call, so renaming one or giving it other data does not reach
    /// the next round. The byte arrays behind them are shared, though, and must be copied before
    /// being changed in place.
    /// </summary>
    private List<Entry> Honest() =>
    [
        new() { Name = "info.dat", Data = GhostdexRecordWriter.Write(new GhostdexManager.Info { counter = 2 }) },
        new() { Name = "1.gdat", Data = _record1 },
        new() { Name = "1.1.png", Data = _picture, Level = CompressionLevel.NoCompression },
        new() { Name = "2.gdat", Data = _record2 },
        new() { Name = "2.1.png", Data = _picture, Level = CompressionLevel.NoCompression },
        new() { Name = "2.2.png", Data = _picture, Level = CompressionLevel.NoCompression },
    ];

    /// <summary>
    /// Names at the edges of the naming rules: 2147483647 is the largest int and 2147483648 one
    /// past it, "01" and "+1" parse as numbers but are not spelled as the game would, and the 300
    /// ones make a name longer than the 255 bytes common file systems allow.
    /// </summary>
    private static readonly string[] HostileNames =
    [
        "../1.gdat", "../../escaped.gdat", "/tmp/spectrascan-fuzz-abs.gdat", "C:\\x\\1.gdat", "sub/1.1.png", "..\\1.gdat",
        "1.gdat\0", "1.gdat ", "1.gdat.", " 1.gdat", "01.gdat", "0.gdat", "-1.gdat", "+1.gdat", "1.0.png", "1.01.png",
        "2147483647.gdat", "2147483648.gdat", "2147483647.2147483647.png", "１.gdat", "1.gdat/", "1.GDAT", "1.1.PNG",
        ".", "..", "manifest.json/", "Manifest.json", "1.1.png\u202Egpj", "1\u0007.gdat", "info.dat ", "a:1.gdat",
        new string('1', 300) + ".gdat", "1.1.png:stream",
    ];

    protected override byte[] Next()
    {
        int roll = Random.Next(100);
        // About a third of the inputs are byte changes to a kept archive, which reach the zip
        // format itself; the rest are well-formed zips with odd contents.
        if (roll < 35) return MutateBytes(_corpus[Random.Next(_corpus.Count)], 4, 1 << 20);
        var entries = Honest();
        if (Random.Next(4) == 0) entries.RemoveAt(Random.Next(entries.Count));
        JsonNode? manifestOverride = null;
        string? manifestText = null;
        // One to three tweaks follow each other on the same list, so they can add up on one entry,
        // such as a hostile name with a false size.
        int tweaks = 1 + Random.Next(3);
        for (int t = 0; t < tweaks; t++)
        {
            var e = entries.Count > 0 ? entries[Random.Next(entries.Count)] : null;
            // A case whose guard fails drops to default, so the record tweak there comes up more
            // often than one time in sixteen.
            switch (Random.Next(16))
            {
                case 0 when e != null:
                    e.Name = Pick(HostileNames);
                    if (Random.Next(2) == 0) e.ListedName = e.Name; // listed as it is named, or under its old name
                    else e.ListedName = null;
                    break;
                // Unix modes with the file type in the top four bits and the permissions below:
                // 0xA1FF is a symbolic link, 0x41ED a folder, 0x11A4 a pipe and 0x81A4 a plain
                // file.
                case 1 when e != null: e.UnixMode = Pick(0xA1FF, 0x41ED, 0x11A4, 0x21A4, 0x89ED, 0x81A4, 0xC1A4, 0x61A4); break;
                // A second entry of the same name, with the same bytes or with a picture's. The
                // manifest lists both, each with its own true size and sum.
                case 2 when e != null: entries.Add(new Entry { Name = e.Name, Data = Random.Next(2) == 0 ? e.Data : _picture }); break;
                case 3 when e != null:
                    e.SizeTrue = false;
                    // Wrong by sign, by one byte, by type or by range. A null stays in the
                    // manifest as a JSON null and does not remove the key.
                    e.Size = Pick<JsonNode?>(JsonValue.Create(-1), JsonValue.Create(long.MaxValue), JsonValue.Create(1.5), JsonValue.Create("12"),
                        null, JsonValue.Create(e.Data.Length + 1), JsonValue.Create(e.Data.Length - 1), JsonValue.Create(1e300),
                        JsonValue.Create(64L << 20), JsonValue.Create((64L << 20) + 1), new JsonArray(), JsonValue.Create(true));
                    break;
                case 4 when e != null:
                    e.ShaTrue = false;
                    // The upper-case sum is the right value in another spelling; the row of "g"
                    // has the right length but is not hexadecimal.
                    e.Sha = Pick<JsonNode?>(JsonValue.Create(new string('0', 64)), JsonValue.Create(Sha(e.Data).ToUpperInvariant()), JsonValue.Create("abc"),
                        JsonValue.Create(new string('g', 64)), null, JsonValue.Create(12), JsonValue.Create(Sha(e.Data) + " "));
                    break;
                case 5 when e != null: e.Listed = false; break;
                case 6:
                    // This text replaces the whole manifest, whatever the entries say, because
                    // Build prefers it to the other two sources.
                    manifestText = Pick(
                        "{\"format\":\"spectrascan-ghostdex\",\"format\":\"other\",\"version\":1,\"files\":[]}",
                        "{\"format\":\"spectrascan-ghostdex\",\"version\":1,\"files\":[],\"files\":[]}",
                        "\uFEFF{\"format\":\"spectrascan-ghostdex\",\"version\":1,\"files\":[]}",
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":{}}",
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":[1,null,\"x\",[],{}]}",
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":[{\"name\":\"1.gdat\",\"name\":\"2.gdat\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}",
                        new string('[', 100_000),
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":[" + string.Join(",", Enumerable.Repeat("{}", 50_000)) + "]}",
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":[]} trailing",
                        "{\"format\":\"spectrascan-ghostdex\u0000\",\"files\":[]}",
                        "{\"format\":\"spectrascan-ghostdex\",\"files\":[{\"name\":\"1\u001b[2J.gdat\",\"size\":1,\"sha256\":\"x\"}]}",
                        "null", "", "\"text\"", "[]", "{\"format\":1,\"files\":[]}");
                    break;
                case 7:
                    // The manifest lists every entry but its document is changed byte by byte.
                    manifestText = Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(Manifest(entries).ToJsonString()), 3, 1 << 20));
                    break;
                case 8 when e != null && e.Name.EndsWith(".png", StringComparison.Ordinal): e.Data = DamagedPng(_picture); break;
                case 9 when e != null && e.Name.EndsWith(".gdat", StringComparison.Ordinal): e.Data = MutateBytes(e.Data, 3, 1 << 16); break;
                // The extra roll keeps this rare, about one tweak in 640, since each one allocates
                // and packs at least 20 MiB.
                case 10 when Random.Next(40) == 0:
                {
                    // A bomb: a picture that packs tens of megabytes into a few kilobytes, its manifest honest.
                    var big = new byte[Pick(20, 40, 63) << 20];
                    // Only the 8-byte PNG signature is real; the zeros after it are what packs so
                    // well. The largest, 63 << 20 or 66,060,288 bytes, stays just under 64 << 20.
                    _picture.AsSpan(0, 8).CopyTo(big);
                    entries.Add(new Entry { Name = "3.1.png", Data = big });
                    break;
                }
                case 11 when Random.Next(30) == 0:
                {
                    // Thousands of small pictures of ghosts of their own.
                    int n = Pick(2000, 10_000);
                    // Numbers start at 10 to keep clear of ghosts 1 to 3: with n = 2000 the names
                    // run from 10.1.png to 2009.1.png. None of them comes with a record.
                    for (int i = 0; i < n; i++) entries.Add(new Entry { Name = $"{10 + i}.1.png", Data = _picture, Level = CompressionLevel.NoCompression });
                    break;
                }
                // A picture is cut to a random shorter length, possibly nothing, and other entries
                // are emptied. Random.Next(0) returns 0, so a picture already emptied does not
                // throw.
                case 12 when e != null: e.Data = e.Name.EndsWith(".png", StringComparison.Ordinal) ? e.Data[..Random.Next(e.Data.Length)] : []; break;
                // Only the order changes, in the zip and in the manifest alike, since both follow
                // this list.
                case 13 when e != null: entries.Remove(e); entries.Insert(Random.Next(entries.Count + 1), e); break;
                case 14:
                    // The manifest is frozen here: entries that later tweaks add or change no
                    // longer match it, which gives further mismatches.
                    manifestOverride = Manifest(entries);
                    manifestOverride["version"] = Pick<JsonNode?>(JsonValue.Create(2), JsonValue.Create("1"), null, JsonValue.Create(-1));
                    if (Random.Next(2) == 0) manifestOverride["extra"] = new JsonObject { ["deep"] = new JsonArray(1, 2, 3) };
                    break;
                default:
                    // A record whose id says another ghost than its name.
                    if (e != null && e.Name.EndsWith(".gdat", StringComparison.Ordinal))
                        e.Data = GhostdexRecordWriter.Write(new GhostdexManager.GhostInfos { name = Pick("Male", "Female", "\u001b[31mred", new string('x', 5000)), id = Pick(0, 2, -5, int.MaxValue), age = Pick(-1, 0, int.MaxValue), date = Pick("", "not a date", "9999-12-31T23:59:59.9999999+14:00"), sayed_text = [Pick("hi", "\u0007bell", null, "<color=#FF0000FF>x</color>")] });
                    break;
            }
        }
        var bytes = Build(entries, manifestOverride, manifestText);
        // One in six of the built archives also gets byte damage, so faults in the zip and in its
        // contents meet in one input.
        if (Random.Next(6) == 0) bytes = MutateBytes(bytes, 2, 1 << 20);
        // Kept archives become starting points for the byte changes above. The limits of 65,536
        // bytes and 200 archives bound the memory held, and leave out the archives with thousands
        // of entries.
        if (bytes.Length < (1 << 16) && _corpus.Count < 200 && Random.Next(10) == 0) _corpus.Add(bytes);
        return bytes;
    }

    private byte[] DamagedPng(byte[] png)
    {
        // The copy matters: the picture passed in is shared by all entries and is also what
        // FreshCatalogue writes to disk.
        var d = (byte[])png.Clone();
        switch (Random.Next(4))
        {
            // At least the 8-byte signature stays, so the result still looks like a PNG at first
            // sight.
            case 0: return d[..Math.Max(8, Random.Next(d.Length))];
            case 1:
                // The header claims a huge picture (its CRC now wrong, or mended).
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(16), Pick(30000, 65535, int.MaxValue, 1 << 20));
                // In a PNG the width stands at byte 16 and the height at byte 20, both big-endian.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(20), Pick(30000, 1, int.MaxValue, 1 << 20));
                // The header's checksum stands at byte 29 and covers the 17 bytes from 12 to 28,
                // chunk type and data. Mending it lets the false size get past a checksum test to
                // the code that would use it.
                if (Random.Next(2) == 0) System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(d.AsSpan(12, 17)));
                return d;
            case 2: d[^5] ^= 0xFF; return d; // the end chunk's CRC
            default: return MutateBytes(d, 3, 4096);
        }
    }

    private static string Sha(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Describes the entries as they are at the time of the call; one with Listed false is left out
    /// here but still goes into the zip.
    /// </summary>
    private static JsonObject Manifest(List<Entry> entries)
    {
        var files = new JsonArray();
        foreach (var e in entries)
        {
            if (!e.Listed) continue;
            // Size and Sha are cloned because a JsonNode can have only one parent, and one round
            // may build the manifest several times from the same entries; adding the same node
            // twice would throw.
            files.Add(new JsonObject
            {
                ["name"] = e.ListedName ?? e.Name,
                ["size"] = e.SizeTrue ? JsonValue.Create(e.Data.Length) : e.Size?.DeepClone(),
                ["sha256"] = e.ShaTrue ? JsonValue.Create(Sha(e.Data)) : e.Sha?.DeepClone(),
            });
        }
        return new JsonObject { ["format"] = GhostdexArchive.Format, ["version"] = 1, ["files"] = files };
    }

    /// <summary>
    /// The manifest comes from the first of these that is given: manifestText, then manifest, then
    /// a fresh one made from the entries. It is written last, after all the entries.
    /// </summary>
    private static byte[] Build(List<Entry> entries, JsonNode? manifest = null, string? manifestText = null)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, e.Level);
                // Zip keeps the Unix mode in the upper 16 bits of the external attributes, so
                // 0xA1FF becomes 0xA1FF0000.
                if (e.UnixMode is int mode) entry.ExternalAttributes = mode << 16;
                // The stream closes at the end of each pass, as it must: a ZipArchive in Create
                // mode allows only one open entry at a time.
                using var s = entry.Open();
                s.Write(e.Data);
            }
            var m = zip.CreateEntry(GhostdexArchive.ManifestName);
            using var w = m.Open();
            w.Write(Encoding.UTF8.GetBytes(manifestText ?? (manifest ?? Manifest(entries)).ToJsonString()));
        }
        // Read only after the archive is disposed, because that is when the central directory is
        // written.
        return ms.ToArray();
    }

    /// <summary>The data folder afresh: a catalogue of one ghost, as the game keeps it.</summary>
    private string FreshCatalogue()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
        string ghostdex = Path.Combine(_data, GhostdexManager.FolderName);
        Directory.CreateDirectory(ghostdex);
        File.WriteAllBytes(Path.Combine(ghostdex, "1.gdat"), _record1);
        File.WriteAllBytes(Path.Combine(ghostdex, "1.1.png"), _picture);
        File.WriteAllBytes(Path.Combine(ghostdex, "info.dat"), GhostdexRecordWriter.Write(new GhostdexManager.Info { counter = 1 }));
        return ghostdex;
    }

    /// <summary>Every file under a folder with its size and hash (what a refused import must leave as it was).</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Ordinal sorting gives two snapshots the same order, so SequenceEqual can compare them
        // pair by pair.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, f);
            // Folders are recorded too, so a new empty folder also counts as a change.
            all[rel] = File.Exists(f) ? Sha(File.ReadAllBytes(f)) : "folder";
        }
        return all;
    }

    /// <summary>
    /// Exceptions other than GhostdexArchiveException are not caught here and reach the caller. The
    /// checks on messages, log and stray files run after both outcomes; then a refused archive must
    /// have changed nothing, and an accepted one is checked for foreign files and listed.
    /// </summary>
    public override void Try(byte[] input, ReaderReport report)
    {
        string ghostdex = FreshCatalogue();
        File.WriteAllBytes(_archive, input);
        var log = new Log(keepRecent: 64);
        // Opened before the snapshot, so that files it writes on opening are not blamed on the
        // import.
        var store = new GhostdexManager(ghostdex, log);
        // The store's own start (the counter file, leftovers) is what the import finds.
        var before = Snapshot(_data);
        // Only the top level of the work folder, by name: the archive and the data folder are
        // expected there, and what lies inside the data folder is compared through Snapshot.
        var outsideBefore = Directory.EnumerateFileSystemEntries(Work).Order(StringComparer.Ordinal).ToList();
        bool refused = false;
        try
        {
            var r = GhostdexArchive.Import(store, _archive, _data, log);
            report.Count($"imported {r.Ghosts} ghosts, {r.AlreadyHere} already here");
        }
        catch (GhostdexArchiveException ex)
        {
            refused = true;
            report.Count("refused: " + ex.Key);
            // Unprintable gives null when there is nothing to report. The message is checked again
            // in French and German below, since a name from the archive may be put into each text.
            if (Unprintable(ex.Message) is { } bad) report.Find("message", $"{ex.Key}: {bad}", input);
            foreach (var lang in new[] { SystemLanguage.French, SystemLanguage.German })
                if (Unprintable(ex.In(new GameTexts(lang))) is { } badIn) report.Find("message", $"{ex.Key} ({lang}): {badIn}", input);
        }
        foreach (var line in log.Entries)
            if (Unprintable(line.Text) is { } bad) report.Find("log line", bad, input);

        var outsideAfter = Directory.EnumerateFileSystemEntries(Work).Order(StringComparer.Ordinal).ToList();
        if (!outsideBefore.SequenceEqual(outsideAfter)) report.Find("outside", "the work folder now holds " + string.Join(", ", outsideAfter.Except(outsideBefore)), input);
        // Places that entries of HostileNames point to: "../../escaped.gdat", taken from a folder
        // inside the data folder, lands in the work folder. A file found is deleted so that later
        // inputs are not blamed for it.
        foreach (var planted in new[] { "/tmp/spectrascan-fuzz-abs.gdat", Path.Combine(Work, "escaped.gdat"), _outside })
            if (File.Exists(planted)) { report.Find("outside", planted + " was written", input); File.Delete(planted); }
        // Staging folders and the journal must be gone after a success as well as after a refusal.
        foreach (var left in Directory.EnumerateFileSystemEntries(_data))
        {
            string name = Path.GetFileName(left);
            if (name.StartsWith(GhostdexArchive.StagingPrefix, StringComparison.Ordinal) || name == GhostdexArchive.JournalName)
                report.Find("leftover", name + " is left in the data folder", input);
        }
        var after = Snapshot(_data);
        if (refused)
        {
            // New or changed entries are printed by name and missing or changed ones with a
            // leading "-", so a file whose content changed appears both ways, as "x" and "-x".
            if (!before.SequenceEqual(after))
                report.Find("changed", "a refused archive changed the data folder: " + string.Join(", ", after.Except(before).Select(p => p.Key).Concat(before.Except(after).Select(p => "-" + p.Key))), input);
            // The listing is skipped, since a refused import should leave just the folder that was
            // set up.
            return;
        }
        // Inside the catalogue only the counter file and names that parse as a record or a picture
        // may stand; beside it, only the catalogue's lock file.
        foreach (var name in after.Keys)
        {
            string file = Path.GetFileName(name);
            if (name.StartsWith(Catalogue + "/", StringComparison.Ordinal) || name == Catalogue)
            {
                if (name != Catalogue && file != GhostdexFiles.CounterFileName
                    && !(GhostdexFiles.TryParseRecordName(file, out _) || GhostdexFiles.TryParsePictureName(file, out _, out _)))
                    report.Find("foreign file", name + " was placed in the catalogue", input);
            }
            else if (name != Catalogue + CatalogueLock.Extension)
                report.Find("foreign file", name + " was placed in the data folder", input);
        }
        // Runs the real command over the imported data, as a table and as JSON, since text from a
        // hostile record reaches the terminal only here.
        foreach (var args in new[] { new[] { "list" }, new[] { "list", "--json" } })
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = GhostdexCommand.Run(["--data-dir", _data, .. args], stdout, stderr);
            if (code != 0) report.Find("command", $"ghostdex {string.Join(' ', args)} ended with {code} after an import: {Cut(stderr.ToString())}", input);
            // Carriage returns are taken out first, so those in the normal output are not
            // reported; the error output is checked as it is.
            if (Unprintable(stdout.ToString().Replace("\r", "")) is { } bad) report.Find("terminal", $"ghostdex {string.Join(' ', args)}: {bad}", input);
            if (Unprintable(stderr.ToString()) is { } badErr) report.Find("terminal", $"ghostdex {string.Join(' ', args)} (errors): {badErr}", input);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        // File.Delete does nothing when the file is not there, and an IOException is dropped so
        // that cleaning up does not end the run with an error.
        try { File.Delete(_outside); } catch (IOException) { }
    }
}
