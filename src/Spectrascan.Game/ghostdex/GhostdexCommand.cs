/*
 * Implements the ghostdex command line over the stored pictures and ghost records. Run checks the
 * arguments, finds the folder, opens a GhostdexManager on it and hands over to one method per
 * command, which prints text or a JSON document and returns the exit code. List and Show join two
 * sources: the store's picture entries and the record file read by id, whose load status travels
 * in a RecordState so that a missing or damaged record can be described in the output. File and
 * archive exceptions thrown by a command become exit code 1 in Run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// "spectrascan ghostdex": the catalogue from the command line, for players and for backups.
/// Lists the captured ghosts picture by picture, shows one ghost, deletes one. Exit codes: 0 done,
/// 1 the command failed (no such ghost, no catalogue, a file could not be deleted), 2 bad usage.
/// </summary>
public static class GhostdexCommand
{
    /// <summary>The catalogue's folder under the app's data folder, as the game names it.</summary>
    public const string FolderName = "Ghostdex/";

    private const int Ok = 0, Failed = 1, Usage = 2;

    public const string HelpText =
        """
        Usage: spectrascan ghostdex [--data-dir DIR] [--json] COMMAND

        The Ghostdex, the catalogue of captured ghosts.

        Commands:
          list        one line per stored picture: ghost id, picture file, and the ghost's
                      record (sex, age, friendly or evil, date, sentences), or why it is missing
          show ID     the record and the pictures of the ghost with that id
          delete ID   removes every picture of the ghost and its record
          export FILE.zip
                      writes the whole catalogue into a new archive (the files as stored and a
                      manifest of their sizes and SHA-256 sums), for a backup or another computer
          import FILE.zip
                      adds the ghosts of an archive made by export: each gets a new id here,
                      nothing here is replaced, and ghosts already here are not added twice

        Options:
          --data-dir DIR   the game's data folder (default: the usual one for this user);
                           the catalogue is its "Ghostdex" folder
          --json           machine-readable output
          --help           this text
        """;

    /// <summary>
    /// Options may stand before or after the command, since the other words are collected apart.
    /// Arguments are read left to right, so --help ends the run at once unless a bad option came
    /// before it. The disk is not looked at until the command, its word count and the id have
    /// passed.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null;
        bool json = false;
        var words = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--help" || a == "-h")
            {
                stdout.WriteLine(HelpText);
                return Ok;
            }
            // Whatever starts with a dash and is longer than one character has to be a known
            // option; a lone "-" counts as a word.
            if (a == "--json") json = true;
            else if (a == "--data-dir")
            {
                if (i + 1 >= args.Length) return UsageError(stderr, "--data-dir needs a folder");
                // Takes the next argument whatever it looks like and steps past it, so "--data-dir
                // --json" names a folder called --json. If the option is repeated, the last one
                // counts.
                dataDir = args[++i];
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = a["--data-dir=".Length..];
            else if (a.StartsWith('-') && a.Length > 1) return UsageError(stderr, $"unknown option {a}");
            else words.Add(a);
        }
        // Null means the option was not given and is passed on to AppPaths below; an explicitly
        // empty value is refused.
        if (dataDir is "") return UsageError(stderr, "--data-dir needs a folder");
        if (words.Count == 0) return UsageError(stderr, "no command given (list, show ID or delete ID)");

        string command = words[0];
        // Counts the command word itself: "show 7" is 2, "list" is 1. An unknown command also gets
        // 1, but the next line rejects it before the count is used.
        int expected = command is "show" or "delete" or "export" or "import" ? 2 : 1;
        if (command is not ("list" or "show" or "delete" or "export" or "import")) return UsageError(stderr, $"unknown command {command}");
        bool archive = command is "export" or "import";
        if (words.Count < expected) return UsageError(stderr, archive ? $"{command} needs an archive file name" : $"{command} needs a ghost id");
        if (words.Count > expected) return UsageError(stderr, $"unexpected argument {words[expected]}");
        int id = 0;
        // NumberStyles.None admits digits alone, so "+7", " 7" and "7.0" are refused, as are 0 and
        // numbers beyond the int range; "007" is read as 7. For commands that take no id, id stays
        // 0.
        if (expected == 2 && !archive && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out id) || id < 1))
            return UsageError(stderr, $"not a ghost id: {words[1]}");

        string folder, data;
        try
        {
            data = AppPaths.FromEnvironment(dataDir).DataDir;
            folder = Path.Join(data, FolderName);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path that cannot be built is a bad argument, hence exit code 2; a folder that does
            // not exist gives 1 below.
            return UsageError(stderr, $"not a usable folder: {dataDir} ({ex.Message})");
        }
        // Checked before the store is opened, so a mistyped folder gives an error and not an empty
        // listing. Import is held to this too: it needs an existing Ghostdex folder.
        if (!Directory.Exists(folder)) return Error(stderr, $"no Ghostdex at {folder}");

        var store = new GhostdexManager(folder, log: null);
        try
        {
            // Delete is the default arm, so this relies on the name check above. A new command let
            // through there without an arm here would run as a delete.
            return command switch
            {
                "list" => List(store, json, stdout),
                "show" => Show(store, id, json, stdout, stderr),
                "export" => Export(store, words[1], json, stdout),
                "import" => Import(store, words[1], data, json, stdout),
                _ => Delete(store, id, json, stdout, stderr),
            };
        }
        catch (GhostdexArchiveException ex)
        {
            return Error(stderr, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Error(stderr, ex.Message);
        }
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spectrascan ghostdex: {message} (see --help)");
        return Usage;
    }

    private static int Error(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spectrascan ghostdex: {message}");
        return Failed;
    }

    // ---------------------------------------------------------------- what the folder holds

    private sealed record Picture(int Id, int Number, string FileName, string Path);

    /// <summary>
    /// The outcome of reading one record file. Error holds the message of the load exception, or
    /// null when there was none.
    /// </summary>
    private sealed record RecordState(string FileName, Serializer.LoadStatus Status, GhostdexManager.GhostInfos? Record, string? Error);

    /// <summary>The store's entries, in id and picture order (the store itself keeps the file system's order).</summary>
    private static List<Picture> Pictures(GhostdexManager store)
    {
        var list = new List<Picture>();
        foreach (var g in store.GetGhosts())
        {
            string name = Path.GetFileName(g.image_path);
            GhostdexFiles.TryParsePictureName(name, out int id, out int n);
            list.Add(new Picture(id, n, name, g.image_path));
        }
        // Ids and picture numbers are compared as numbers, so ghost 2 comes before ghost 10, which
        // sorting by name would reverse. List.Sort does not keep the order of equal items, so the
        // file name settles ties.
        list.Sort((a, b) => a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.Number != b.Number ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.FileName, b.FileName));
        return list;
    }

    private static RecordState ReadRecord(GhostdexManager store, int id)
    {
        string name = id.ToString(CultureInfo.InvariantCulture) + GhostdexManager.ext;
        // The name is appended directly to the folder, which therefore has to end with a
        // separator, as FolderName does.
        var status = Serializer.TryLoad<GhostdexManager.GhostInfos>(store.Folder + name, out var record, out Exception? failure);
        return new RecordState(name, status, record, failure?.Message);
    }

    // ---------------------------------------------------------------- commands

    private static int List(GhostdexManager store, bool json, TextWriter stdout)
    {
        // The listing goes by pictures: a record that has no picture left does not appear here,
        // though Show still finds it by id.
        var pictures = Pictures(store);
        var records = new Dictionary<int, RecordState>();
        // Reads a record on first use and remembers the outcome, failures included: a ghost with
        // three pictures gives three lines but one file read.
        RecordState RecordOf(int id) => records.TryGetValue(id, out var r) ? r : records[id] = ReadRecord(store, id);

        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartArray();
                foreach (var p in pictures)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", p.Id);
                    w.WriteString("picture", p.FileName);
                    w.WriteString("path", p.Path);
                    WriteRecordJson(w, RecordOf(p.Id));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
            return Ok;
        }

        foreach (var p in pictures)
            stdout.WriteLine($"{p.Id.ToString(CultureInfo.InvariantCulture)}  {p.FileName}  {Describe(RecordOf(p.Id))}");
        return Ok;
    }

    private static int Show(GhostdexManager store, int id, bool json, TextWriter stdout, TextWriter stderr)
    {
        var pictures = Pictures(store).Where(p => p.Id == id).ToList();
        var record = ReadRecord(store, id);
        // Either half is enough for a ghost to exist. Pictures without a record are shown, and so
        // is an unreadable record without pictures; the id is unknown when both are absent.
        if (pictures.Count == 0 && record.Status == Serializer.LoadStatus.Missing)
            return Error(stderr, $"no ghost with id {id.ToString(CultureInfo.InvariantCulture)}");

        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                WriteRecordJson(w, record);
                w.WriteStartArray("pictures");
                foreach (var p in pictures)
                {
                    w.WriteStartObject();
                    w.WriteString("picture", p.FileName);
                    w.WriteString("path", p.Path);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return Ok;
        }

        stdout.WriteLine($"Ghost {id.ToString(CultureInfo.InvariantCulture)}");
        if (record.Record is { } r)
        {
            stdout.WriteLine($"  record:    {record.FileName}");
            // The file name decides which ghost this is; the id stored inside the record is
            // printed just when it disagrees.
            if (r.id != id) stdout.WriteLine($"  id:        {r.id.ToString(CultureInfo.InvariantCulture)} (as the record says)");
            stdout.WriteLine($"  name:      {r.name ?? "(none)"}");
            stdout.WriteLine($"  age:       {r.age.ToString(CultureInfo.InvariantCulture)}");
            stdout.WriteLine($"  type:      {(r.is_friendly ? "friendly" : "evil")}");
            stdout.WriteLine($"  date:      {r.date ?? "(none)"}");
            // A record can load and still lack its name, date or sentences. A null list is treated
            // as empty and prints a count of 0.
            var sentences = r.sayed_text ?? [];
            stdout.WriteLine($"  sentences: {sentences.Count.ToString(CultureInfo.InvariantCulture)}");
            for (int i = 0; i < sentences.Count; i++)
                stdout.WriteLine($"    {(i + 1).ToString(CultureInfo.InvariantCulture)}. {Quote(sentences[i])}");
        }
        else stdout.WriteLine($"  record:    {Describe(record)}");
        stdout.WriteLine($"  pictures:  {(pictures.Count == 0 ? "(none)" : string.Join(", ", pictures.Select(p => p.FileName)))}");
        return Ok;
    }

    private static int Delete(GhostdexManager store, int id, bool json, TextWriter stdout, TextWriter stderr)
    {
        var result = store.DeleteGhostFiles(id);
        // Tested before the counts, so a partly done delete exits with 1 and prints the reasons
        // even if other files are already gone. With no failures, one deleted picture or the
        // record alone is enough for success.
        if (result.Failures.Count > 0) return Error(stderr, string.Join("; ", result.Failures));
        if (result.PicturesDeleted == 0 && !result.RecordDeleted)
            return Error(stderr, $"no ghost with id {id.ToString(CultureInfo.InvariantCulture)}");

        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteNumber("pictures_deleted", result.PicturesDeleted);
                w.WriteBoolean("record_deleted", result.RecordDeleted);
                w.WriteEndObject();
            });
            return Ok;
        }
        string pictures = result.PicturesDeleted == 1 ? "1 picture" : $"{result.PicturesDeleted.ToString(CultureInfo.InvariantCulture)} pictures";
        stdout.WriteLine($"Deleted ghost {id.ToString(CultureInfo.InvariantCulture)}: {pictures}, {(result.RecordDeleted ? "and its record" : "no record (there was none)")}");
        return Ok;
    }

    private static int Export(GhostdexManager store, string file, bool json, TextWriter stdout)
    {
        var r = GhostdexArchive.Export(store.Folder, file);
        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartObject();
                // The given name may be relative to the current folder, so the full path is
                // reported.
                w.WriteString("archive", Path.GetFullPath(file));
                w.WriteNumber("ghosts", r.Ghosts);
                w.WriteNumber("pictures", r.Pictures);
                w.WriteNumber("files", r.Files);
                w.WriteNumber("bytes", r.Bytes);
                w.WriteEndObject();
            });
            return Ok;
        }
        stdout.WriteLine($"Exported {Count(r.Ghosts, "ghost")} ({Count(r.Pictures, "picture")}) to {Path.GetFullPath(file)}");
        return Ok;
    }

    private static int Import(GhostdexManager store, string file, string dataDir, bool json, TextWriter stdout)
    {
        var r = GhostdexArchive.Import(store, file, dataDir, log: null);
        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartObject();
                w.WriteNumber("ghosts", r.Ghosts);
                w.WriteNumber("pictures", r.Pictures);
                w.WriteNumber("already_here", r.AlreadyHere);
                w.WriteStartArray("new_ids");
                foreach (int id in r.NewIds) w.WriteNumberValue(id);
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return Ok;
        }
        stdout.WriteLine(ImportSummary(r));
        return Ok;
    }

    /// <summary>"Imported 3 ghosts (4 pictures) as ghosts 6 to 8; 2 were already here."</summary>
    public static string ImportSummary(GhostdexArchive.ImportResult r)
    {
        var c = CultureInfo.InvariantCulture;
        string what = r.Ghosts == 0 ? "Imported no ghost" : $"Imported {Count(r.Ghosts, "ghost")} ({Count(r.Pictures, "picture")})";
        // The text names just the first and last new id, so it takes NewIds to be in ascending
        // order: 6, 7, 8 reads "as ghosts 6 to 8". The JSON output lists them one by one.
        if (r.NewIds.Count == 1) what += $" as ghost {r.NewIds[0].ToString(c)}";
        else if (r.NewIds.Count > 1) what += $" as ghosts {r.NewIds[0].ToString(c)} to {r.NewIds[^1].ToString(c)}";
        // Added even when nothing was imported: 0 new and 2 known ghosts give "Imported no ghost;
        // 2 were already here."
        if (r.AlreadyHere > 0) what += r.AlreadyHere == 1 ? "; 1 was already here" : $"; {r.AlreadyHere.ToString(c)} were already here";
        return what + ".";
    }

    /// <summary>
    /// Adds an "s" for any number but 1, so 0 gives "0 pictures"; it suits nouns with a regular
    /// plural.
    /// </summary>
    private static string Count(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");

    // ---------------------------------------------------------------- formatting

    /// <summary>One line about a record: "Male, 34, friendly, DATE, 2 sentences: "…" / "…"", or why there is none.</summary>
    private static string Describe(RecordState state)
    {
        // The three states that carry no record return here, which is what lets the code below
        // read state.Record without a null check.
        switch (state.Status)
        {
            case Serializer.LoadStatus.Missing: return $"(record {state.FileName} missing)";
            case Serializer.LoadStatus.Unreadable: return $"(record {state.FileName} unreadable: {state.Error})";
            case Serializer.LoadStatus.OtherRecord: return $"(record {state.FileName} holds no ghost record)";
        }
        var r = state.Record!;
        var sentences = r.sayed_text ?? [];
        var sb = new StringBuilder();
        sb.Append(r.name ?? "(no name)").Append(", ")
          .Append(r.age.ToString(CultureInfo.InvariantCulture)).Append(", ")
          .Append(r.is_friendly ? "friendly" : "evil").Append(", ")
          .Append(r.date ?? "(no date)").Append(", ")
          .Append(sentences.Count == 1 ? "1 sentence" : sentences.Count.ToString(CultureInfo.InvariantCulture) + " sentences");
        if (sentences.Count > 0) sb.Append(": ").AppendJoin(" / ", sentences.Select(Quote));
        return sb.ToString();
    }

    /// <summary>A sentence in double quotes, with quotes, backslashes and control characters escaped so it stays on one line.</summary>
    private static string Quote(string? s)
    {
        if (s == null) return "(none)";
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                // Escaped as well, because otherwise a backslash followed by "n" in a sentence
                // would look the same as an escaped line break.
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Writes properties into an object that the caller has opened and will close, so List and Show
    /// can put their own fields around them. "error" appears when there is a message; "record" is
    /// written in both cases, as null if nothing was loaded.
    /// </summary>
    private static void WriteRecordJson(Utf8JsonWriter w, RecordState state)
    {
        w.WriteString("record_file", state.FileName);
        w.WriteString("record_status", state.Status switch
        {
            Serializer.LoadStatus.Loaded => "ok",
            Serializer.LoadStatus.Missing => "missing",
            Serializer.LoadStatus.OtherRecord => "not_a_ghost_record",
            _ => "unreadable",
        });
        if (state.Error != null) w.WriteString("error", state.Error);
        if (state.Record is not { } r)
        {
            w.WriteNull("record");
            return;
        }
        w.WriteStartObject("record");
        w.WriteString("name", r.name);
        w.WriteNumber("id", r.id);
        w.WriteNumber("age", r.age);
        w.WriteBoolean("is_friendly", r.is_friendly);
        w.WriteString("date", r.date);
        // Keeps a missing list (null) apart from an empty one ([]); the text output shows both as
        // 0 sentences.
        if (r.sayed_text == null) w.WriteNull("sayed_text");
        else
        {
            w.WriteStartArray("sayed_text");
            foreach (var s in r.sayed_text) w.WriteStringValue(s);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Builds the whole document in memory first, so an exception inside write leaves no
    /// half-finished JSON on the output.
    /// </summary>
    private static void WriteJson(TextWriter stdout, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // This writer has to be disposed before the buffer is read, since disposing flushes its
        // last bytes. The relaxed encoder leaves accented letters readable; its output is not
        // escaped for embedding in HTML.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        // GetBuffer returns the whole backing array, which can be longer than the content, hence
        // the explicit length.
        stdout.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}
