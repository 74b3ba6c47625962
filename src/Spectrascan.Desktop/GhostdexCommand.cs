/*
 * Runs the catalogue commands in two stages: Run parses the line and settles help and typing
 * mistakes, then RunCommand checks the words, finds the folder, locks it for commands that change
 * it and passes a GhostdexManager to one method per command. Those methods return the exit code
 * and print either text or, with --json, one document built by WriteJson. Pictures and records are
 * separate files joined by ghost id, so either may be absent and both listings allow for that.
 * Names, dates and sentences pass through Escape or the JSON encoder on their way out.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// "spectrascan ghostdex": the catalogue from the command line, for players and for backups.
/// Lists the captured ghosts picture by picture, shows one ghost, deletes one. Exit codes: 0 done,
/// 1 the command failed (no such ghost, no catalogue, a file could not be deleted), 2 bad usage.
/// </summary>
public static class GhostdexCommand
{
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
    /// Takes the words after "ghostdex" and returns the exit code. Options may stand before,
    /// between or after the command's words: "show 3 --json" and "--json show 3" both give the
    /// words show and 3 with json set.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The options anywhere on the line (--data-dir DIR or --data-dir=DIR); the rest are the command's words.
        var helpOption = CommandLineReading.Flag("--help", "-h");
        var jsonOption = CommandLineReading.Flag("--json");
        // The same message serves an empty value (--data-dir=) and an option with nothing after
        // it, since the check and the missing text are handled separately by the reader.
        var dataDirOption = CommandLineReading.Valued("--data-dir", v => v.Length == 0 ? "--data-dir needs a folder" : null, missing: "--data-dir needs a folder");
        var wordsArgument = new Argument<string[]>("words") { Arity = ArgumentArity.ZeroOrMore };
        var command = new RootCommand("The Ghostdex, the catalogue of captured ghosts.") { TreatUnmatchedTokensAsErrors = false };
        // A RootCommand brings its own help and version options and its directives. With them
        // cleared those words come through as plain words, so --version is refused below as an
        // unknown option.
        command.Options.Clear();
        command.Directives.Clear();
        command.Add(helpOption);
        command.Add(jsonOption);
        command.Add(dataDirOption);
        command.Add(wordsArgument);
        command.SetAction(_ => Ok);
        var line = new CommandLineReading(command, args);
        var result = line.Result;
        // The words in the order typed: everything no option took ("--" included, as a word like an option).
        var taken = result.GetResult(dataDirOption)?.Tokens ?? [];
        // The "is ... or ..." pattern binds before &&, so both token types are checked against
        // taken. Tokens are compared by reference because two can have the same text: in
        // "--data-dir show show 3" the first show is the folder and the second is the command. At
        // keeps the place in the line, which decides the problem reported first.
        var words = result.Tokens.Select((t, i) => (Token: t, At: i))
            .Where(x => x.Token.Type is TokenType.Argument or TokenType.DoubleDash && !taken.Any(t => ReferenceEquals(t, x.Token)))
            .Select(x => (x.At, Word: x.Token.Value)).ToList();
        // A word like an option that is none is refused where it stands.
        foreach (var (at, word) in words)
            if (word.StartsWith('-') && word.Length > 1) line.Problem(at, $"unknown option {word}");
        // As the line is read: --help before any problem shows the help.
        int help = line.IndexOfName(helpOption, first: true);
        // Without any problem the pattern does not match and help wins; otherwise the earlier of
        // the two counts. "--help --bogus" prints the help and returns 0, while "--bogus --help"
        // reports the unknown option and returns 2.
        if (help >= 0 && (line.FirstProblemAt is not { } problemAt || help < problemAt))
        {
            stdout.WriteLine(HelpText);
            return Ok;
        }
        if (line.FirstProblem is { } problem) return UsageError(stderr, problem);
        bool json = result.GetValue(jsonOption);
        string? dataDir = result.GetValue(dataDirOption);
        var wordList = words.Select(w => w.Word).ToList();
        return RunCommand(dataDir, json, wordList, stdout, stderr);
    }

    /// <summary>
    /// The checks run from the words through the folder to the lock, and the first that fails ends
    /// the run. Mistakes in the words are thus reported before the disk is touched, and the store
    /// is opened only when all of them have passed.
    /// </summary>
    private static int RunCommand(string? dataDir, bool json, List<string> words, TextWriter stdout, TextWriter stderr)
    {
        if (words.Count == 0) return UsageError(stderr, "no command given (list, show ID or delete ID)");

        string command = words[0];
        // The number of words wanted, the command itself included: 2 for "show 5", 1 for "list".
        // An unknown command also gets 1 here, but is refused on the next line before the number
        // is used.
        int expected = command is "show" or "delete" or "export" or "import" ? 2 : 1;
        if (command is not ("list" or "show" or "delete" or "export" or "import")) return UsageError(stderr, $"unknown command {command}");
        bool archive = command is "export" or "import";
        if (words.Count < expected) return UsageError(stderr, archive ? $"{command} needs an archive file name" : $"{command} needs a ghost id");
        // Since expected is also the index of the first word too many, "list 5" names 5 and "show
        // 5 6" names 6.
        if (words.Count > expected) return UsageError(stderr, $"unexpected argument {words[expected]}");
        int id = 0;
        // NumberStyles.None takes digits alone, so "+5" and " 5" are refused, while "007" reads as
        // 7. Zero and numbers beyond the int range are refused too. For export and import the
        // second word is a file name, and id stays 0 and unused.
        if (expected == 2 && !archive && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out id) || id < 1))
            return UsageError(stderr, $"not a ghost id: {words[1]}");

        string folder, data;
        try
        {
            // A text that cannot form a path throws here and counts as bad usage (2), unlike a
            // well-formed path without a catalogue, which is a failure (1).
            data = AppPaths.FromEnvironment(dataDir).DataDir;
            folder = Path.Join(data, GhostdexManager.FolderName);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return UsageError(stderr, $"not a usable folder: {dataDir} ({ex.Message})");
        }
        // The folder is not created on demand, so a mistyped --data-dir is reported instead of
        // looking like an empty catalogue. This holds for import as well: it adds to a catalogue
        // that already exists.
        if (!Directory.Exists(folder)) return Error(stderr, $"no Ghostdex at {Escape(folder)}");

        // Reading needs no lock; changing the catalogue while a game owns it would fight the game.
        CatalogueLock? held = null;
        if (command is "delete" or "import")
        {
            // The second argument names this command as the one taking the lock. When no lock is
            // returned, busy is expected to hold the reason, hence the "!" below.
            held = CatalogueLock.TryAcquire(folder, "spectrascan ghostdex " + command, out string? busy);
            if (held == null) return Error(stderr, $"cannot {command} now: " + Escape(busy!));
        }
        // Releases the lock on every way out of the method, after the command and the catch blocks
        // below have finished. A using declaration accepts null, so commands that took no lock
        // pass through unharmed.
        using var _ = held;
        // Without the lock the store is opened read-only. A new command that changes files must
        // therefore be added to the lock condition above, or it will get a store meant for
        // reading.
        var store = new GhostdexManager(folder, log: null, readOnly: held == null);
        try
        {
            // Delete is the default arm, which works because the name check above lets only five
            // commands through. A command added to that check without an arm of its own here would
            // run Delete.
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
            return Error(stderr, Escape(ex.Message));
        }
    }

    /// <summary>
    /// Prints the message and returns the exit code in one go, so that a caller can end with a
    /// single return statement.
    /// </summary>
    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spectrascan ghostdex: {message} (see --help)");
        return Usage;
    }

    /// <summary>
    /// Like UsageError, but for a command that was well formed and still failed, so there is no
    /// hint at --help. The message is printed as given: escaping it is up to the caller.
    /// </summary>
    private static int Error(TextWriter stderr, string message)
    {
        stderr.WriteLine($"spectrascan ghostdex: {message}");
        return Failed;
    }

    // ---------------------------------------------------------------- what the folder holds

    /// <summary>One line of the listing: a picture, or a record whose picture was never written (no file name).</summary>
    private sealed record Picture(int Id, int Number, string? FileName, string? Path);

    /// <summary>
    /// The outcome of reading one record file. Record is expected to be set when Status is Loaded,
    /// which Describe relies on; Error holds the message of the exception that stopped the reading,
    /// if there was one.
    /// </summary>
    private sealed record RecordState(string FileName, Serializer.LoadStatus Status, GhostdexManager.GhostInfos? Record, string? Error);

    /// <summary>
    /// The store's entries, in id and picture order (the store itself keeps the file system's order),
    /// and the records without any picture, so that no captured ghost is left out.
    /// </summary>
    private static List<Picture> Pictures(GhostdexManager store, bool withRecordsAlone = true)
    {
        var list = new List<Picture>();
        // Gathered along with the pictures, so that the store can then be asked for the records
        // whose ids are not among them.
        var ids = new HashSet<int>();
        foreach (var g in store.GetGhosts())
        {
            string name = Path.GetFileName(g.image_path);
            GhostdexFiles.TryParsePictureName(name, out int id, out int n);
            list.Add(new Picture(id, n, name, g.image_path));
            ids.Add(id);
        }
        if (withRecordsAlone)
            foreach (int id in store.RecordIdsWithoutPicture(ids)) list.Add(new Picture(id, 0, null, null));
        // Ids and numbers are compared as integers, so picture 10 follows picture 9. The ordinal
        // comparison of names settles ties the same way on each run, which matters because
        // List.Sort does not keep equal entries in their order.
        list.Sort((a, b) => a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.Number != b.Number ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.FileName, b.FileName));
        return list;
    }

    private const string PictureMissing = "(picture missing)";

    private static RecordState ReadRecord(GhostdexManager store, int id)
    {
        string name = id.ToString(CultureInfo.InvariantCulture) + GhostdexManager.ext;
        // The path is made by plain concatenation, so store.Folder has to end with a separator. A
        // failure comes back as a status and a message, so one unreadable record shows up in its
        // own line and does not end the whole listing.
        var status = Serializer.TryLoad<GhostdexManager.GhostInfos>(store.Folder + name, out var record, out Exception? failure);
        return new RecordState(name, status, record, failure?.Message);
    }

    // ---------------------------------------------------------------- commands

    private static int List(GhostdexManager store, bool json, TextWriter stdout)
    {
        var pictures = Pictures(store);
        var records = new Dictionary<int, RecordState>();
        // Reads a record the first time its ghost comes up and keeps it. A ghost with three
        // pictures fills three lines, but its file is read once and the lines agree with each
        // other.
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
                    // For a record without a picture the two properties above are written as JSON
                    // null, and this one is added. Entries with a picture do not have it, so a
                    // reader must treat its absence as false.
                    if (p.FileName == null) w.WriteBoolean("picture_missing", true);
                    WriteRecordJson(w, RecordOf(p.Id));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
            return Ok;
        }

        foreach (var p in pictures)
            stdout.WriteLine($"{p.Id.ToString(CultureInfo.InvariantCulture)}  {p.FileName ?? PictureMissing}  {Describe(RecordOf(p.Id), brief: true)}");
        return Ok;
    }

    private static int Show(GhostdexManager store, int id, bool json, TextWriter stdout, TextWriter stderr)
    {
        // Records alone are left out because the record is read separately on the next line. Each
        // entry here thus has a file name, and an empty list means that the ghost has no picture.
        var pictures = Pictures(store, withRecordsAlone: false).Where(p => p.Id == id).ToList();
        var record = ReadRecord(store, id);
        // Either half is enough for a ghost to exist. One with pictures but no record is shown,
        // and so is one whose record file is there but cannot be read; only when both are missing
        // is the id unknown.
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
        // Record is null when the file is missing, unreadable or holds something else; the else
        // branch then prints Describe's one-line reason in place of the fields.
        if (record.Record is { } r)
        {
            stdout.WriteLine($"  record:    {record.FileName}");
            // The ghost was found by its file name, and the id stored inside the record can
            // differ. The line appears only then, so that the difference is noticed.
            if (r.id != id) stdout.WriteLine($"  id:        {r.id.ToString(CultureInfo.InvariantCulture)} (as the record says)");
            stdout.WriteLine($"  name:      {(r.name == null ? "(none)" : Escape(r.name))}");
            stdout.WriteLine($"  age:       {r.age.ToString(CultureInfo.InvariantCulture)}");
            stdout.WriteLine($"  type:      {(r.is_friendly ? "friendly" : "evil")}");
            stdout.WriteLine($"  date:      {(r.date == null ? "(none)" : Escape(r.date))}");
            var sentences = r.sayed_text ?? [];
            stdout.WriteLine($"  sentences: {sentences.Count.ToString(CultureInfo.InvariantCulture)}");
            for (int i = 0; i < sentences.Count; i++)
                stdout.WriteLine($"    {(i + 1).ToString(CultureInfo.InvariantCulture)}. {Quote(sentences[i])}");
        }
        else stdout.WriteLine($"  record:    {Describe(record)}");
        stdout.WriteLine($"  pictures:  {(pictures.Count == 0 ? PictureMissing : string.Join(", ", pictures.Select(p => p.FileName)))}");
        return Ok;
    }

    private static int Delete(GhostdexManager store, int id, bool json, TextWriter stdout, TextWriter stderr)
    {
        var result = store.DeleteGhostFiles(id);
        // Failures are looked at first: if one file of several could not be deleted, the command
        // ends with code 1 and the reasons, even though other files may be gone, and no counts are
        // printed.
        if (result.Failures.Count > 0) return Error(stderr, Escape(string.Join("; ", result.Failures)));
        // Nothing deleted and nothing failed means there was nothing to delete. A picture or a
        // record alone is enough to count as success.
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

    /// <summary>
    /// Failures arrive as exceptions that RunCommand turns into exit code 1, so the report is
    /// printed only after the archive call has returned. The path is printed in full, so that a
    /// relative name shows where the file went.
    /// </summary>
    private static int Export(GhostdexManager store, string file, bool json, TextWriter stdout)
    {
        var r = GhostdexArchive.Export(store.Folder, file);
        if (json)
        {
            WriteJson(stdout, w =>
            {
                w.WriteStartObject();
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

    /// <summary>
    /// dataDir is the resolved data folder, the parent of the Ghostdex folder, and not the text
    /// typed after --data-dir, which may be null. RunCommand already holds the lock and has opened
    /// the store for writing.
    /// </summary>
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
        // Zero ghosts is no error: when an archive holds two ghosts that are both here already,
        // the result is "Imported no ghost; 2 were already here."
        string what = r.Ghosts == 0 ? "Imported no ghost" : $"Imported {Count(r.Ghosts, "ghost")} ({Count(r.Pictures, "picture")})";
        // The range is made from the first and last entries alone, so it reads correctly only if
        // NewIds is in ascending order. With no new id neither branch adds anything.
        if (r.NewIds.Count == 1) what += $" as ghost {r.NewIds[0].ToString(c)}";
        else if (r.NewIds.Count > 1) what += $" as ghosts {r.NewIds[0].ToString(c)} to {r.NewIds[^1].ToString(c)}";
        if (r.AlreadyHere > 0) what += r.AlreadyHere == 1 ? "; 1 was already here" : $"; {r.AlreadyHere.ToString(c)} were already here";
        return what + ".";
    }

    /// <summary>
    /// Adds "s" for every number but 1, so 0 gives "0 ghosts". It suits only words with a regular
    /// plural.
    /// </summary>
    private static string Count(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? "" : "s");

    // ---------------------------------------------------------------- formatting

    /// <summary>
    /// One line about a record: "Male, 34, friendly, DATE, 2 sentences: "…" / "…"", or why there is
    /// none. In the listing (<paramref name="brief"/>) long sentences and long transcripts are cut
    /// short with "…": the whole record is what "show" prints.
    /// </summary>
    private static string Describe(RecordState state, bool brief = false)
    {
        // Each case returns, so the code below the switch runs for a loaded record and may use
        // state.Record without a check. A further status without a record would need a case here.
        switch (state.Status)
        {
            case Serializer.LoadStatus.Missing: return $"(record {state.FileName} missing)";
            case Serializer.LoadStatus.Unreadable: return $"(record {state.FileName} unreadable: {Escape(state.Error ?? "")})";
            case Serializer.LoadStatus.OtherRecord: return $"(record {state.FileName} holds no ghost record)";
        }
        var r = state.Record!;
        var sentences = r.sayed_text ?? [];
        var sb = new StringBuilder();
        sb.Append(r.name == null ? "(no name)" : Escape(Cut(r.name, brief ? BriefField : int.MaxValue))).Append(", ")
          .Append(r.age.ToString(CultureInfo.InvariantCulture)).Append(", ")
          .Append(r.is_friendly ? "friendly" : "evil").Append(", ")
          .Append(r.date == null ? "(no date)" : Escape(Cut(r.date, brief ? BriefField : int.MaxValue))).Append(", ")
          .Append(sentences.Count == 1 ? "1 sentence" : sentences.Count.ToString(CultureInfo.InvariantCulture) + " sentences");
        if (sentences.Count > 0)
        {
            sb.Append(": ");
            int start = sb.Length;
            for (int i = 0; i < sentences.Count; i++)
            {
                if (i > 0) sb.Append(" / ");
                // The length is tested before a sentence is added, not after, so the transcript
                // can run past the limit by one sentence: at 990 characters the next one still
                // goes in, cut to 200, and the one after it is replaced by "…".
                if (brief && sb.Length - start > BriefTranscript) { sb.Append('…'); break; }
                var s = sentences[i];
                sb.Append(s == null ? "(none)" : Quote(brief ? Cut(s, BriefSentence) : s));
            }
        }
        return sb.ToString();
    }

    /// <summary>What one line of the listing shows of a name or date, of one sentence, and of the transcript.</summary>
    private const int BriefField = 64, BriefSentence = 200, BriefTranscript = 1000;

    /// <summary>The text cut to at most <paramref name="max"/> characters, "…" marking the cut (never inside a surrogate pair).</summary>
    private static string Cut(string s, int max)
    {
        if (s.Length <= max) return s;
        int end = max;
        // s[end - 1] is the last character kept. If it is the first half of a surrogate pair, it
        // is dropped as well: with max 64 and a pair at indexes 63 and 64, 63 characters remain.
        // The "…" comes on top of max, and max must be at least 1.
        if (char.IsHighSurrogate(s[end - 1])) end--;
        return s[..end] + "…";
    }

    /// <summary>A sentence in double quotes, with quotes, backslashes and control characters escaped so it stays on one line.</summary>
    private static string Quote(string? s)
    {
        // Written without quotes, so that a missing sentence can be told from one that consists of
        // the text "(none)".
        if (s == null) return "(none)";
        var sb = new StringBuilder(s.Length + 2).Append('"');
        Escape(s, sb, quotes: true);
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// A field as the terminal may print it: no control character (ESC, BEL, NUL, line breaks, C1
    /// codes), no character that reorders the line (bidirectional controls) and no broken surrogate
    /// reaches it raw; each is written as an escape such as \n or \u001b, and backslashes are doubled.
    /// </summary>
    internal static string Escape(string s)
    {
        // A first pass finds out whether anything needs escaping, and plain text is returned as
        // the same string without building a new one. It looks at single characters, so a valid
        // surrogate pair flagged by PrintableText.Hides only costs the slower pass, which keeps
        // pairs whole.
        bool plain = true;
        foreach (char c in s) if (c == '\\' || PrintableText.Hides(c)) { plain = false; break; }
        if (plain) return s;
        var sb = new StringBuilder(s.Length + 8);
        Escape(s, sb, quotes: false);
        return sb.ToString();
    }

    /// <summary>
    /// Appends s to sb, escaped. Backslashes are doubled so that the result stays unambiguous: a
    /// stored line break prints as \n, while a stored backslash followed by n prints as \\n. Double
    /// quotes are escaped only when the caller puts the text between quotes.
    /// </summary>
    private static void Escape(string s, StringBuilder sb, bool quotes)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"' when quotes: sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Pairs are tested before PrintableText.Hides, so a character beyond U+FFFF
                    // goes out whole, and ++i steps over its second half. A half without its
                    // partner falls through to the single-character tests below.
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (PrintableText.Hides(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }


    /// <summary>
    /// Writes properties into an object the caller has already opened. "record_status" and "record"
    /// are present in every case, with "record" null when nothing was loaded, while "error" appears
    /// only if there is a message.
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
        // JSON keeps a missing list (null) apart from an empty one ([]), whereas the text output
        // counts both as no sentences. A null sentence inside the list is written as null.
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
    /// Kept for the life of the process, because building it walks through nearly all char values.
    /// </summary>
    private static readonly System.Text.Encodings.Web.JavaScriptEncoder JsonEncoder = CreateJsonEncoder();

    private static System.Text.Encodings.Web.JavaScriptEncoder CreateJsonEncoder()
    {
        var allowed = new System.Text.Encodings.Web.TextEncoderSettings(System.Text.Unicode.UnicodeRanges.All);
        for (char c = '\u0000'; c < '\uFFFF'; c++)
            if (PrintableText.Hides(c)) allowed.ForbidCharacter(c);
        return System.Text.Encodings.Web.JavaScriptEncoder.Create(allowed);
    }

    /// <summary>
    /// The document is built in memory and printed in one piece, so if write throws, no
    /// half-finished JSON reaches stdout.
    /// </summary>
    private static void WriteJson(TextWriter stdout, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // Letters of every language as they are; control, format (bidirectional) and unpaired
        // surrogate characters always as escapes, so that even the JSON is safe to print.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JsonEncoder }))
            write(w);
        // The writer has to be disposed before this point, since that flushes its last bytes into
        // the buffer. GetBuffer returns the whole underlying array, which can be longer than what
        // was written, so Length marks the end.
        stdout.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}
