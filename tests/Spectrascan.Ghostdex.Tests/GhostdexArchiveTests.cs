/*
 * Exercises GhostdexArchive and its command line on real files: catalogue A is the source,
 * catalogue B the usual destination, and zips are made in a separate work folder. The tests
 * compare snapshots of a folder taken before and after a call, so a refused import must leave the
 * same names and bytes. Build and HostileArchive make archives with one chosen defect each.
 * Interruptions, free disk space and progress are observed through static hooks on
 * GhostdexArchive, which a test must set back to null in a finally block, or later tests would run
 * with them.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Spectrascan.Desktop;
using Spectrascan.Engine;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>Export and import of whole catalogues as zip archives, on real folders.</summary>
public sealed class GhostdexArchiveTests : IDisposable
{
    private const string Date = "2024-10-31T23:59:01.1234567+01:00";
    /// <summary>
    /// Path is the catalogue folder and Root the data folder that holds it; imports need both, as
    /// they stage files under Root.
    /// </summary>
    private readonly TempFolder _a = new(), _b = new();
    /// <summary>
    /// Zips are kept outside both data folders, because the tests assert exactly which entries
    /// those contain.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "spectrascan-archive-tests-" + Guid.NewGuid().ToString("N"));

    public GhostdexArchiveTests()
    {
        Directory.CreateDirectory(_work);
        // Catalogue A: ghost 1 with two pictures and a sentence said twice, ghost 2, ghost 5 (3 and 4 deleted).
        File.WriteAllBytes(_a.File("info.dat"), InfoFile(5));
        // String id 7 is defined once and then referenced, so the record holds three sentences but
        // two texts. Import and export have to keep that form, since the records are compared byte
        // by byte.
        File.WriteAllBytes(_a.File("1.gdat"), GhostFile("Male", 1, 34, true, Date, new NewString(7, "Hello, living one."), new NewString(8, "Été"), new Ref(7)));
        File.WriteAllBytes(_a.File("1.1.png"), Png(1));
        File.WriteAllBytes(_a.File("1.2.png"), Png(2));
        File.WriteAllBytes(_a.File("2.gdat"), GhostFile("Female", 2, 97, false, Date));
        File.WriteAllBytes(_a.File("2.1.png"), Png(3));
        File.WriteAllBytes(_a.File("5.gdat"), GhostFile("Female", 5, 12, true, Date, new NewString(7, "Who is there")));
        File.WriteAllBytes(_a.File("5.1.png"), Png(4));
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        // A work folder that cannot be removed for an I/O reason must not turn a passed test into
        // a failed one.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>Bytes that start like a PNG file, different for each seed.</summary>
    private static byte[] Png(int seed)
        => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Enumerable.Range(0, 300).Select(i => (byte)(i * seed + seed))];

    /// <summary>
    /// Takes a snapshot of the folder's own files, name to content, without descending into
    /// subfolders. It reads each file to its end, so it must not be called on a catalogue that
    /// holds a pipe.
    /// </summary>
    private static Dictionary<string, byte[]> Files(TempFolder f) => Directory.GetFiles(f.Path).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

    private static GhostdexManager Store(TempFolder f) => new(f.Path, log: null);

    private string Exported()
    {
        // The name is random because Export refuses a path that already exists, and a test may
        // export more than once.
        string zip = Path.Combine(_work, "a-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        GhostdexArchive.Export(_a.Path, zip);
        return zip;
    }

    /// <summary>
    /// Opens a new store for each import, so the counter and records come from the disk and not
    /// from an earlier call.
    /// </summary>
    private static GhostdexArchive.ImportResult Import(TempFolder into, string zip) => GhostdexArchive.Import(Store(into), zip, into.Root, log: null);

    /// <summary>The record's bytes as the store writes them, with another id.</summary>
    private static byte[] WithId(byte[] record, int id)
    {
        // Goes through the real reader and writer instead of patching bytes, so the result is what
        // the store would write for that id. A record that does not load fails the test here.
        Assert.Equal(Serializer.LoadStatus.Loaded, Serializer.FromBytes<GhostdexManager.GhostInfos>(record, out var r, out _));
        r!.id = id;
        return Serializer.ToBytes(r);
    }

    private static int CounterOf(TempFolder f)
    {
        // The load status is ignored: a catalogue without a readable counter file gives 0.
        Serializer.TryLoad<GhostdexManager.Info>(f.File("info.dat"), out var info, out _);
        return info?.counter ?? 0;
    }

    [Fact]
    public void An_export_holds_the_files_exactly_as_stored_and_a_manifest_of_their_sizes_and_sums()
    {
        // A stray file in the catalogue folder, which must be missing from the entry names below.
        File.WriteAllText(_a.File("notes.txt"), "not the catalogue's");
        string zip = Exported();
        using var archive = ZipFile.OpenRead(zip);
        var names = archive.Entries.Select(e => e.FullName).ToList();
        // The order is part of the check: the counter, then each ghost's record followed by its
        // pictures, in order of id, and the manifest last.
        Assert.Equal(["info.dat", "1.gdat", "1.1.png", "1.2.png", "2.gdat", "2.1.png", "5.gdat", "5.1.png", "manifest.json"], names);
        var manifest = JsonNode.Parse(archive.GetEntry("manifest.json")!.Open())!;
        Assert.Equal("spectrascan-ghostdex", (string?)manifest["format"]);
        // Follows the manifest's own list, so each listed name must exist as an entry and agree
        // with the stored file in bytes, size and lower-case hexadecimal sum.
        foreach (var f in manifest["files"]!.AsArray())
        {
            string name = (string)f!["name"]!;
            using var s = archive.GetEntry(name)!.Open();
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            Assert.Equal(File.ReadAllBytes(_a.File(name)), bytes.ToArray());
            Assert.Equal(bytes.Length, (long)f["size"]!);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes.ToArray())), (string)f["sha256"]!);
        }
        // An existing file is never written over.
        var e = Assert.Throws<GhostdexArchiveException>(() => GhostdexArchive.Export(_a.Path, zip));
        Assert.Contains("already exists", e.Message);
    }

    [Fact]
    public void A_round_trip_into_an_empty_catalogue_brings_every_record_and_picture_with_ids_renumbered_consistently()
    {
        var r = Import(_b, Exported());
        Assert.Equal(3, r.Ghosts);
        Assert.Equal(4, r.Pictures);
        // Ids are handed out without gaps in the empty catalogue: 1 and 2 stay as they were and 5
        // becomes 3.
        Assert.Equal([1, 2, 3], r.NewIds);
        var a = Files(_a);
        var b = Files(_b);
        Assert.Equal(["1.1.png", "1.2.png", "1.gdat", "2.1.png", "2.gdat", "3.1.png", "3.gdat", "info.dat"], b.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(a["1.1.png"], b["1.1.png"]);
        Assert.Equal(a["1.2.png"], b["1.2.png"]);
        Assert.Equal(a["2.1.png"], b["2.1.png"]);
        Assert.Equal(a["5.1.png"], b["3.1.png"]);
        // Records keep their ids' bytes where the id stays, and otherwise differ only in the id.
        Assert.Equal(a["1.gdat"], b["1.gdat"]);
        Assert.Equal(a["2.gdat"], b["2.gdat"]);
        Assert.Equal(WithId(a["5.gdat"], 3), b["3.gdat"]);
        Assert.Equal(a["5.gdat"].Length, b["3.gdat"].Length);
        // The id is stored as a four-byte integer, and 5 and 3 differ only in its lowest byte, so
        // exactly one byte of the record may change.
        Assert.Equal(1, a["5.gdat"].Zip(b["3.gdat"]).Count(p => p.First != p.Second));
        // The counter follows the ids given out here; the archive's own counter of 5 is not taken
        // over.
        Assert.Equal(3, CounterOf(_b));
        Assert.Equal(InfoFile(3), b["info.dat"]);
    }

    [Fact]
    public void Into_a_catalogue_with_ghosts_nothing_is_written_over_and_new_ids_follow_its_counter()
    {
        File.WriteAllBytes(_b.File("info.dat"), InfoFile(4)); // 3 and 4 were deleted here
        File.WriteAllBytes(_b.File("1.gdat"), GhostFile("Male", 1, 60, false, Date, new NewString(7, "Mine")));
        File.WriteAllBytes(_b.File("1.1.png"), Png(9));
        // A picture without a record: ghost 2 was never written here, yet its file has to survive
        // the import as well.
        File.WriteAllBytes(_b.File("2.1.png"), Png(8));
        var before = Files(_b);
        var r = Import(_b, Exported());
        // Numbering goes on from the counter at 4, not from the highest record, so the ids of
        // deleted ghosts are not used again.
        Assert.Equal([5, 6, 7], r.NewIds);
        var after = Files(_b);
        // The counter file is left out of the comparison because it has to change, from 4 to 7.
        foreach (var (name, bytes) in before.Where(kv => kv.Key != "info.dat")) Assert.Equal(bytes, after[name]);
        Assert.Equal(Files(_a)["1.1.png"], after["5.1.png"]);
        Assert.Equal(Files(_a)["1.2.png"], after["5.2.png"]);
        Assert.Equal(WithId(Files(_a)["1.gdat"], 5), after["5.gdat"]);
        Assert.Equal(WithId(Files(_a)["5.gdat"], 7), after["7.gdat"]);
        Assert.Equal(7, CounterOf(_b));
    }

    /// <summary>
    /// Duplicates are recognised by what a ghost holds and not by its number. Ghost 5 of A is ghost
    /// 3 in B, and both directions must still report three ghosts as already here.
    /// </summary>
    [Fact]
    public void The_same_archive_twice_adds_nothing_the_second_time_and_a_catalogue_taking_back_its_own_export_neither()
    {
        string zip = Exported();
        Import(_b, zip);
        var once = Files(_b);
        var again = Import(_b, zip);
        Assert.Equal(0, again.Ghosts);
        Assert.Equal(3, again.AlreadyHere);
        Assert.Empty(again.NewIds);
        var twice = Files(_b);
        Assert.Equal(once.Keys.Order(), twice.Keys.Order());
        foreach (var (name, bytes) in once) Assert.Equal(bytes, twice[name]);

        // B's own export, with other ids, is the same ghosts for A.
        string back = Path.Combine(_work, "b.zip");
        GhostdexArchive.Export(_b.Path, back);
        var before = Files(_a);
        Assert.Equal(3, GhostdexArchive.Import(Store(_a), back, _a.Root, null).AlreadyHere);
        Assert.Equal(before.Keys.Order(), Files(_a).Keys.Order());
        // Finding only duplicates must not use up ids, so A's counter stays at 5.
        Assert.Equal(5, CounterOf(_a));
    }

    // ---------------------------------------------------------------- hostile archives

    private sealed record Part(string Name, byte[] Bytes, int? UnixMode = null);

    /// <summary>A zip with these entries and a manifest made from them (changed by <paramref name="tweak"/>); null manifest leaves it out.</summary>
    private string Build(IEnumerable<Part> parts, Action<JsonArray>? tweak = null, bool manifest = true)
    {
        // Writes the entries first and collects a truthful manifest line for each, then lets the
        // caller falsify the lines. A part with strange content therefore still has the right size
        // and sum, and the refusal comes from the check the test is after.
        string path = Path.Combine(_work, "hostile-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        var list = parts.ToList();
        // The zip's directory is written when the archive is disposed, so this block has to close
        // before the path is returned.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            var files = new JsonArray();
            foreach (var p in list)
            {
                var e = zip.CreateEntry(p.Name);
                // Zip keeps the Unix file mode in the upper 16 bits of the external attributes,
                // which is how an entry can claim to be a link or a device.
                if (p.UnixMode is int mode) e.ExternalAttributes = mode << 16;
                // The entry's stream is closed at once, since an archive in Create mode allows
                // only one open entry at a time.
                using (var s = e.Open()) s.Write(p.Bytes);
                files.Add(new JsonObject { ["name"] = p.Name, ["size"] = p.Bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(p.Bytes)) });
            }
            // Only the manifest lines can be changed here; the entries are already written.
            tweak?.Invoke(files);
            if (manifest)
            {
                var doc = new JsonObject { ["format"] = "spectrascan-ghostdex", ["version"] = 1, ["files"] = files };
                using var m = zip.CreateEntry("manifest.json").Open();
                m.Write(Encoding.UTF8.GetBytes(doc.ToJsonString()));
            }
        }
        return path;
    }

    /// <summary>
    /// The id in the name and the id inside the record agree, so a good part gives the importer no
    /// reason to refuse.
    /// </summary>
    private static Part Record(int id) => new(id + ".gdat", GhostFile("Male", id, 30, true, Date, new NewString(7, "Boo")));

    private static Part Picture(int id, int n = 1, int seed = 5) => new($"{id}.{n}.png", Png(seed));

    /// <summary>
    /// Pairs the kind of damage, which selects a case in HostileArchive, with a piece of the
    /// expected message. The text matters: an archive refused for some other reason than the
    /// intended one fails the test.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "not a zip", "not a Ghostdex archive" },
        { "cut short", "not a Ghostdex archive" },
        { "wrong checksum", "does not match its checksum" },
        { "changed after the manifest", "does not match its checksum" },
        { "dot dot", "unsafe name" },
        { "dot dot in the manifest only", "unsafe or foreign name" },
        { "absolute path", "unsafe name" },
        { "sub folder", "unsafe name" },
        { "backslash", "unsafe name" },
        { "link", "holds a link" },
        { "device", "not a plain file" },
        { "far larger than declared", "larger than its manifest says" },
        { "smaller than declared", "smaller than its manifest says" },
        { "impossible size", "impossible size" },
        { "record the reader refuses", "The record 3.gdat cannot be read" },
        { "a counter where a record should be", "The record 3.gdat cannot be read" },
        { "no manifest", "no manifest" },
        { "a file not in the manifest", "not in its manifest" },
        { "a file missing from the archive", "missing from the archive" },
        { "foreign file", "not part of a Ghostdex" },
        { "leading zeros", "not part of a Ghostdex" },
        { "picture not a PNG", "not a PNG image" },
        { "foreign manifest", "not a Ghostdex manifest" },
        { "damaged manifest", "manifest cannot be read" },
        { "a name twice", "holds 3.1.png twice" },
        { "listed twice", "lists 3.1.png twice" },
        { "two manifests", "holds manifest.json twice" },
        { "a key twice in the manifest", "manifest cannot be read" },
        { "a key twice in a file's line", "manifest cannot be read" },
    };

    private string HostileArchive(string kind)
    {
        // Position matters for the changes below: files[0] is the record's line, files[1] the
        // picture's, and files[2] that of a part added after them.
        Part[] good = [Record(3), Picture(3)];
        switch (kind)
        {
            case "not a zip":
                string junk = Path.Combine(_work, "junk.zip");
                // Begins with the letters of a zip signature, so looking at the first two bytes is
                // not enough to reject it.
                File.WriteAllBytes(junk, Encoding.ASCII.GetBytes("PK this is no zip at all"));
                return junk;
            case "cut short":
                string whole = Build(good);
                var bytes = File.ReadAllBytes(whole);
                // A zip's directory stands at its end, so the first half has entries but no
                // directory to find them by.
                File.WriteAllBytes(whole, bytes[..(bytes.Length / 2)]);
                return whole;
            case "wrong checksum":
                return Build(good, files => files[1]!["sha256"] = new string('0', 64));
            case "changed after the manifest":
                // Pictures from seeds 5 and 6 have the same length, 308 bytes, so the size agrees
                // and only the sum can give the change away.
                return Build([good[0], Picture(3, seed: 6)], files => files[1]!["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Png(5))));
            case "dot dot": return Build([.. good, new Part("../4.1.png", Png(1))]);
            // The entry itself has a harmless name here and only its manifest line climbs out of
            // the folder, so the manifest's names need a check of their own. The expected message
            // differs from the case above for that reason.
            case "dot dot in the manifest only": return Build([.. good, new Part("4.1.png", Png(1))], files => files[2]!["name"] = "../4.1.png");
            case "absolute path": return Build([.. good, new Part("/tmp/4.1.png", Png(1))]);
            case "sub folder": return Build([.. good, new Part("Ghostdex/4.1.png", Png(1))]);
            case "backslash": return Build([.. good, new Part("..\\4.1.png", Png(1))]);
            // The mode 0xA1FF marks a symbolic link, whose content is the path it points to.
            case "link": return Build([good[0], new Part("3.1.png", Encoding.ASCII.GetBytes("/etc/passwd"), 0xA1FF)]);
            // The mode 0x21B6 marks a character device.
            case "device": return Build([good[0], new Part("3.1.png", Png(1), 0x21B6)]);
            case "far larger than declared":
                // 308 is the length of Png(1), 8 signature bytes and 300 more, while the entry
                // unpacks to 1,000,308 bytes. The size in the manifest must limit what is
                // unpacked.
                return Build([good[0], new Part("3.1.png", [.. Png(1), .. new byte[1_000_000]])], files => files[1]!["size"] = 308);
            case "smaller than declared": return Build(good, files => files[1]!["size"] = 5000);
            // The largest long would overflow a sum of sizes, so it has to be refused as a value
            // in itself.
            case "impossible size": return Build(good, files => files[1]!["size"] = long.MaxValue);
            // Build computes size and sum from these bytes, so both agree and the record reader is
            // what refuses them.
            case "record the reader refuses": return Build([new Part("3.gdat", [0, 1, 2, 3, 0xFF]), Picture(3)]);
            // A valid stream, but of the other type: that it can be decoded is not enough, its
            // root has to be a ghost.
            case "a counter where a record should be": return Build([new Part("3.gdat", InfoFile(3)), Picture(3)]);
            case "no manifest": return Build(good, manifest: false);
            case "a file not in the manifest": return Build(good, files => files.RemoveAt(1));
            case "a file missing from the archive":
                return Build(good, files => files.Add(new JsonObject { ["name"] = "9.1.png", ["size"] = 3, ["sha256"] = new string('a', 64) }));
            case "foreign file": return Build([.. good, new Part("run.sh", "rm -rf ~"u8.ToArray())]);
            // Read as a number, 03 is 3, so this name would mean the same picture as 3.1.png.
            case "leading zeros": return Build([.. good, new Part("03.1.png", Png(1))]);
            case "picture not a PNG": return Build([good[0], new Part("3.1.png", "GIF89a"u8.ToArray())]);
            case "foreign manifest":
            {
                string path = Build(good, manifest: false);
                // The archive is reopened in Update mode to add a manifest that Build would not
                // write. The entry's stream is disposed before the archive, which then saves it.
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                using (var m = zip.CreateEntry("manifest.json").Open()) m.Write("{\"format\":\"something-else\",\"files\":[]}"u8);
                return path;
            }
            // A zip may hold two entries of one name. The second manifest line is removed so that
            // the duplicate entry is reported, and not a duplicate line.
            case "a name twice": return Build([.. good, new Part("3.1.png", Png(9))], files => files.RemoveAt(2));
            // A JSON node can have only one parent, so adding files[1] itself would throw; the
            // clone gives an equal second line.
            case "listed twice": return Build(good, files => files.Add(files[1]!.DeepClone()));
            case "two manifests":
            {
                // Build has already written a complete, truthful manifest, so the one added below
                // is a second entry with the same name.
                string path = Build(good);
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                using (var m = zip.CreateEntry("manifest.json").Open()) m.Write("{\"format\":\"spectrascan-ghostdex\",\"files\":[]}"u8);
                return path;
            }
            case "a key twice in the manifest":
            case "a key twice in a file's line":
            {
                // Which "format" or "name" would count is anybody's guess: refused, said as a damaged manifest.
                string path = Build(good, manifest: false);
                // Written as text because a JsonObject cannot hold the same key twice. Size and
                // sum are the true ones, which leaves the repeated key as the defect.
                string line = $"{{\"name\":\"3.gdat\",\"size\":{good[0].Bytes.Length},\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(good[0].Bytes))}\"}}";
                string text = kind == "a key twice in the manifest"
                    ? $"{{\"format\":\"spectrascan-ghostdex\",\"format\":\"other\",\"files\":[{line}]}}"
                    : $"{{\"format\":\"spectrascan-ghostdex\",\"files\":[{line.Replace("\"name\":\"3.gdat\"", "\"name\":\"3.gdat\",\"name\":\"3.1.png\"")}]}}";
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                using (var m = zip.CreateEntry("manifest.json").Open()) m.Write(Encoding.UTF8.GetBytes(text));
                return path;
            }
            case "damaged manifest":
            {
                string path = Build(good, manifest: false);
                // The text stops after a key and its colon, so it is not complete JSON.
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                using (var m = zip.CreateEntry("manifest.json").Open()) m.Write("{\"format\":\"spectrascan-ghostdex\",\"files\":[{\"name\":"u8);
                return path;
            }
        }
        // A kind in the Hostile table without a case here ends up in this exception, outside the
        // test's Assert.Throws, and fails the test.
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_or_hostile_archive_is_refused_with_a_clear_message_and_writes_nothing(string kind, string message)
    {
        // The destination already holds a ghost, so the test can see an overwritten file as well
        // as an added one.
        File.WriteAllBytes(_b.File("info.dat"), InfoFile(2));
        File.WriteAllBytes(_b.File("2.gdat"), GhostFile("Female", 2, 20, true, Date));
        File.WriteAllBytes(_b.File("2.1.png"), Png(7));
        var before = Files(_b);
        string zip = HostileArchive(kind);
        var e = Assert.Throws<GhostdexArchiveException>(() => Import(_b, zip));
        Assert.Contains(message, e.Message);
        var after = Files(_b);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        // Nothing left behind in the data folder, nothing outside it.
        Assert.Equal(["Ghostdex"], Directory.GetFileSystemEntries(_b.Root).Select(Path.GetFileName));
        // From the data folder, the name ../4.1.png leads to its parent, so that is where an
        // escaped file would appear.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_b.Root)!, "4.1.png")));
        // Another program may own a file of this name in the shared folder, so only one with
        // exactly the archive's bytes counts as a failure.
        Assert.False(File.Exists("/tmp/4.1.png") && File.ReadAllBytes("/tmp/4.1.png").SequenceEqual(Png(1)));
    }

    /// <summary>
    /// What a refusal quotes from the archive (a file's name, the record reader's reason, which names
    /// the record's own class names) is shown without its control characters and direction marks: the
    /// message goes to the terminal and the dialog, and a mark would show a name reversed.
    /// </summary>
    [Theory]
    [InlineData("direction mark in a name", "3.1.png?gpj.exe")]
    [InlineData("escape in a name", "3.1.png?[2J")]
    [InlineData("escape in a record's class name", "?ystem.Collections")]
    public void A_refusal_shows_what_it_quotes_from_the_archive_without_control_characters(string kind, string shown)
    {
        Part[] good = [Record(3), Picture(3)];
        // The first two kinds hide a character in an entry's name, the third in a class name
        // inside the record. WithByte runs before Build, so the sum matches the changed bytes and
        // the reader gets to quote the name. A question mark in the expected text stands where the
        // character was.
        string zip = kind switch
        {
            "direction mark in a name" => Build([.. good, new Part("3.1.png\u202Egpj.exe", Png(1))]),
            "escape in a name" => Build([.. good, new Part("3.1.png\u009B[2J", Png(1))]),
            _ => Build([new Part("3.gdat", WithByte(Record(3).Bytes, "System.Collections", 0x1B)), Picture(3)]),
        };
        var e = Assert.Throws<GhostdexArchiveException>(() => Import(_b, zip));
        Assert.Contains(shown, e.Message);
        // The translated message is built separately from the default one, so both are searched
        // for control characters and direction marks.
        foreach (var text in new[] { e.Message, e.In(new GameTexts(SystemLanguage.German)) })
            Assert.DoesNotContain(text, c => char.IsControl(c) || c is >= '\u202A' and <= '\u202E');
    }

    /// <summary>The bytes with the first byte of the last place of <paramref name="text"/> in them set to <paramref name="value"/>.</summary>
    private static byte[] WithByte(byte[] bytes, string text, byte value)
    {
        // The class name occurs twice in a ghost record: first as the type of the sayed_text
        // member, last in the list's own class record. The last one is changed, and since one byte
        // replaces another, the length before the string stays right.
        int at = bytes.AsSpan().LastIndexOf(Encoding.ASCII.GetBytes(text));
        // If the text were missing, the copy would have no defect to test.
        Assert.True(at >= 0);
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Shows that Build's archives are acceptable when nothing is wrong with them; otherwise the
    /// refusals above could come from the helper itself. Ghost 3 becomes 1 in the empty catalogue,
    /// and both of its pictures move with it.
    /// </summary>
    [Fact]
    public void A_good_archive_made_by_hand_passes_the_same_checks()
    {
        var r = Import(_b, Build([Record(3), Picture(3), Picture(3, 2, 6), new Part("info.dat", InfoFile(3))]));
        Assert.Equal([1], r.NewIds);
        Assert.Equal(["1.1.png", "1.2.png", "1.gdat", "info.dat"], Files(_b).Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// An archive whose files would not fit on the disk (a zip bomb of honest sizes: zeros that pack to
    /// nothing) is refused before the first byte is staged; one that fits with room to spare comes in.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void An_archive_larger_than_the_free_disk_is_refused_before_anything_is_written(long spare, bool fits)
    {
        File.WriteAllBytes(_b.File("info.dat"), InfoFile(2));
        File.WriteAllBytes(_b.File("2.gdat"), GhostFile("Female", 2, 20, true, Date));
        var before = Files(_b);
        byte[] big = [.. Png(1), .. new byte[3_000_000]];
        string zip = Build([Record(3), new Part("3.1.png", big), new Part("3.2.png", big)]);
        // Adds up the unpacked sizes: two pictures of 3,000,308 bytes and a small record, a little
        // over 6 million bytes, which the refusal shows as 6 MB.
        long declared = Record(3).Bytes.Length + 2L * big.Length;
        // Makes sure the size of the zip file itself says nothing about the space needed.
        Assert.True(new FileInfo(zip).Length < 100_000, "the zeros pack small");
        var asked = new List<string>();
        // Replaces the question to the disk and notes which folder was asked about. With spare at
        // 0 the free space is exactly what is needed and the import goes through; one byte less is
        // refused.
        GhostdexArchive.FreeBytes = folder => { asked.Add(folder); return declared + GhostdexArchive.SpareBytes + spare; };
        try
        {
            if (fits)
            {
                Assert.Equal([3], Import(_b, zip).NewIds);
                // The finally block below still resets the hook on this way out.
                return;
            }
            var e = Assert.Throws<GhostdexArchiveException>(() => Import(_b, zip));
            // The key is checked as well as the text, since it does not depend on the wording.
            Assert.Equal("archive.refused.nospace", e.Key);
            Assert.Contains("6 MB", e.Message);
        }
        finally { GhostdexArchive.FreeBytes = null; }
        // Asked of the data folder's disk, where the files are staged; nothing staged, nothing placed.
        Assert.StartsWith(_b.Root, Assert.Single(asked));
        var after = Files(_b);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        Assert.Equal(["Ghostdex"], Directory.GetFileSystemEntries(_b.Root).Select(Path.GetFileName));
    }

    // ---------------------------------------------------------------- interrupted imports

    private sealed class SimulatedCrash : Exception;

    /// <summary>Each ghost in <paramref name="folder"/> is whole: its record and every picture it had in the archive, or not there at all.</summary>
    private void AssertWholeGhostsOnly(TempFolder folder, IReadOnlyDictionary<string, byte[]> kept)
    {
        // Compares the folder with what was there before the import and with A's ghosts. Their ids
        // change on import, so a new ghost is recognised by the hash of its first picture, and
        // that hash gives the number of files it must have.
        var files = Files(folder);
        // The counter file may have moved on even when an import was stopped, so it is not
        // compared.
        foreach (var (name, bytes) in kept.Where(kv => kv.Key != "info.dat")) Assert.Equal(bytes, files[name]);
        var a = Files(_a);
        // What a ghost of A looks like once imported, by the hashes of its pictures.
        var expected = new Dictionary<string, int>
        {
            [Convert.ToHexStringLower(SHA256.HashData(a["1.1.png"]))] = 3, // record + 2 pictures
            [Convert.ToHexStringLower(SHA256.HashData(a["2.1.png"]))] = 2,
            [Convert.ToHexStringLower(SHA256.HashData(a["5.1.png"]))] = 2,
        };
        // Groups the new files by the text before the first dot, which is the ghost's id: 2.gdat,
        // 2.1.png and 2.2.png form one group.
        foreach (var group in files.Keys.Where(n => n != "info.dat" && !kept.ContainsKey(n)).GroupBy(n => n.Split('.')[0]))
        {
            string id = group.Key;
            Assert.True(files.ContainsKey(id + ".gdat"), $"ghost {id} has no record");
            Assert.True(files.ContainsKey(id + ".1.png"), $"ghost {id} has no first picture");
            Assert.Equal(expected[Convert.ToHexStringLower(SHA256.HashData(files[id + ".1.png"]))], group.Count());
        }
    }

    [Fact]
    public void An_import_stopped_at_any_file_leaves_whole_ghosts_only_after_the_next_start_and_a_second_try_completes_it()
    {
        string zip = Exported();
        // The number of calls to BeforePlacing in an import without duplicates, so the loop stops
        // once before each file.
        const int filesPlaced = 7; // 4 pictures and 3 records
        for (int stopAt = 0; stopAt < filesPlaced; stopAt++)
        {
            // Each round needs a fresh catalogue, or ghosts from the previous round would count as
            // duplicates and fewer files would be placed.
            using var b = new TempFolder();
            File.WriteAllBytes(b.File("info.dat"), InfoFile(1));
            File.WriteAllBytes(b.File("1.gdat"), GhostFile("Male", 1, 60, false, Date));
            File.WriteAllBytes(b.File("1.1.png"), Png(9));
            var kept = Files(b);
            int seen = 0;
            // The hook runs before a file is placed: stopAt 0 stops with nothing placed, stopAt 2
            // with both pictures of the first ghost but no record. The private exception type is
            // one the importer cannot know, unlike an IOException.
            GhostdexArchive.BeforePlacing = _ => { if (seen++ == stopAt) throw new SimulatedCrash(); };
            try
            {
                // A crash: nothing of the import's own clean-up is trusted to have run.
                Assert.Throws<SimulatedCrash>(() => GhostdexArchive.Import(Store(b), zip, b.Root, null));
            }
            finally { GhostdexArchive.BeforePlacing = null; }

            GhostdexArchive.Recover(b.Path, b.Root, null); // what the next start does
            AssertWholeGhostsOnly(b, kept);
            // The journal tells Recover what was under way; once that is settled it must be gone.
            Assert.False(File.Exists(Path.Join(b.Root, GhostdexArchive.JournalName)));

            var again = GhostdexArchive.Import(Store(b), zip, b.Root, null);
            // A ghost completed before the stop is found as already here and the others are
            // imported now, so the two counts add up to three wherever the stop came.
            Assert.Equal(3, again.Ghosts + again.AlreadyHere);
            AssertWholeGhostsOnly(b, kept);
            // Leaves the counter file out on both sides: 2 kept files and 7 from the archive make
            // 9, so no ghost was placed twice and no file was lost.
            Assert.Equal(kept.Count - 1 + 7, Files(b).Count - 1);
        }
    }

    [Fact]
    public void An_export_and_an_import_count_their_files_and_ghosts_as_they_go()
    {
        var exporting = new GhostdexArchive.Progress();
        string zip = Path.Combine(_work, "counted.zip");
        GhostdexArchive.Export(_a.Path, zip, exporting);
        // Eight files: the counter, three records and four pictures. The manifest is not counted.
        Assert.Equal(new(GhostdexArchive.Progress.Step.Writing, 8, 8), exporting.Read());

        // Ghost 2 is here already: two of the three ghosts are placed, and each file placed is
        // counted under the ghosts finished before it.
        File.WriteAllBytes(_b.File("info.dat"), InfoFile(1));
        // Only the file name is changed; the id inside the record is still 2. The import has to
        // recognise the ghost all the same.
        File.WriteAllBytes(_b.File("1.gdat"), File.ReadAllBytes(_a.File("2.gdat")));
        File.WriteAllBytes(_b.File("1.1.png"), File.ReadAllBytes(_a.File("2.1.png")));
        var importing = new GhostdexArchive.Progress();
        var seen = new List<(string, GhostdexArchive.Progress.Now)>();
        // Reads the progress from inside the import, just before each file is placed, which shows
        // the steps between start and end.
        GhostdexArchive.BeforePlacing = name => seen.Add((name, importing.Read()));
        try { GhostdexArchive.Import(Store(_b), _b.Path, zip, _b.Root, null, importing); }
        finally { GhostdexArchive.BeforePlacing = null; }
        var placing = GhostdexArchive.Progress.Step.Placing;
        // A ghost's pictures are placed before its record, so a record on the disk means its
        // pictures are there. The total is 2 because the ghost already here is not counted, and
        // A's ghost 5 arrives as 3.
        Assert.Equal([("2.1.png", new(placing, 0, 2)), ("2.2.png", new(placing, 0, 2)), ("2.gdat", new(placing, 0, 2)),
            ("3.1.png", new(placing, 1, 2)), ("3.gdat", new(placing, 1, 2))], seen);
        Assert.Equal(new(placing, 2, 2), importing.Read());
    }

    [Fact]
    public void A_disk_that_fails_halfway_takes_the_ghost_being_placed_back_out_at_once()
    {
        string zip = Exported();
        int seen = 0;
        // Files are placed in the order 1.1.png, 1.2.png, 1.gdat, 2.1.png, 2.gdat, so the failure
        // hits the second ghost's record when its picture is already there.
        GhostdexArchive.BeforePlacing = name => { if (seen++ == 4) throw new IOException("No space left on device"); };
        try
        {
            var e = Assert.Throws<GhostdexArchiveException>(() => Import(_b, zip));
            Assert.Contains("No space left on device", e.Message);
        }
        finally { GhostdexArchive.BeforePlacing = null; }
        // Recover is not called here: unlike after a crash, the import is still running and has to
        // clean up by itself.
        AssertWholeGhostsOnly(_b, new Dictionary<string, byte[]>());
        // The finished first ghost stays, and only the half-placed second one is taken out.
        Assert.Equal(["1.1.png", "1.2.png", "1.gdat", "info.dat"], Files(_b).Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Ghostdex"], Directory.GetFileSystemEntries(_b.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_pipe_named_like_a_picture_in_the_catalogue_neither_blocks_an_export_nor_an_import()
    {
        // Opening a pipe for reading waits for a writer, and none ever comes, so code that treats
        // this name as an ordinary picture would hang. The test needs the mkfifo command.
        string fifo = _b.File("4.1.png");
        using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { fifo }, UseShellExecute = false })!)
            p.WaitForExit();
        // Confirms that the pipe was made and that File.Exists does not tell it from a regular
        // file.
        Assert.True(File.Exists(fifo));
        var r = Import(_b, Exported()); // the catalogue's own pictures are hashed to find duplicates
        Assert.Equal(3, r.Ghosts);
        string zip = Path.Combine(_work, "b-with-pipe.zip");
        GhostdexArchive.Export(_b.Path, zip);
        using var archive = ZipFile.OpenRead(zip);
        Assert.DoesNotContain("4.1.png", archive.Entries.Select(e => e.FullName));
    }

    [Fact]
    public async Task A_pipe_given_as_the_archive_is_refused_at_once_and_writes_nothing()
    {
        string fifo = Path.Combine(_work, "archive.zip");
        using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { fifo }, UseShellExecute = false })!)
            p.WaitForExit();
        // The pipe is in the work folder and not in the catalogue, so taking a snapshot of B
        // cannot block.
        var before = Files(_b);
        // Runs on another thread so that the wait below can give up after 30 seconds; called
        // directly, a blocked import would hang the whole test run.
        var import = Task.Run(() => Assert.Throws<GhostdexArchiveException>(() => Import(_b, fifo)));
        // Nobody ever writes into the pipe: an import that opened it would wait for ever.
        var refused = await import.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("archive.zip", refused.Message);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), Files(_b).Keys.Order(StringComparer.Ordinal));
    }

    // ---------------------------------------------------------------- the command line

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // A fixed line ending lets the expected output be written with \n on any platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = GhostdexCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_command_line_exports_and_imports_and_says_why_an_archive_is_refused()
    {
        string zip = Path.Combine(_work, "backup.zip");
        var export = Run("--data-dir", _a.Root, "export", zip);
        // The whole result is compared, so a success must also leave the error output empty.
        Assert.Equal((0, $"Exported 3 ghosts (4 pictures) to {zip}\n", ""), export);
        // The same path again: the file exists now, so the export is refused with code 1.
        Assert.Equal(1, Run("--data-dir", _a.Root, "export", zip).Code);

        var import = Run("--data-dir", _b.Root, "import", zip);
        Assert.Equal((0, "Imported 3 ghosts (4 pictures) as ghosts 1 to 3.\n", ""), import);
        Assert.Equal((0, "Imported no ghost; 3 were already here.\n", ""), Run("--data-dir", _b.Root, "import", zip));

        string junk = Path.Combine(_work, "junk.zip");
        File.WriteAllText(junk, "nothing");
        var refused = Run("--data-dir", _b.Root, "import", junk);
        Assert.Equal(1, refused.Code);
        Assert.StartsWith("spectrascan ghostdex: junk.zip is not a Ghostdex archive", refused.Err);
        // A missing archive argument is wrong usage and ends with 2, apart from the 1 of a refused
        // or failed command.
        Assert.Equal(2, Run("--data-dir", _b.Root, "import").Code);

        // While a game holds the catalogue, an import would fight its counter: it says so and writes nothing.
        var before = Files(_b);
        // Holds the lock under the game's name for the length of the block; disposing it releases
        // the catalogue.
        using (var game = CatalogueLock.TryAcquire(_b.Path, "spectrascan (the game)", out _))
        {
            // If the lock had not been obtained, the refusal below would prove nothing about it.
            Assert.NotNull(game);
            var busy = Run("--data-dir", _b.Root, "import", Path.Combine(_work, "backup.zip"));
            Assert.Equal(1, busy.Code);
            Assert.StartsWith("spectrascan ghostdex: cannot import now: ", busy.Err);
        }
        Assert.Equal(before.Keys.Order(), Files(_b).Keys.Order());
    }
}
