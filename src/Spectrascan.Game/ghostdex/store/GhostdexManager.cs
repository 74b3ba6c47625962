using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The Ghostdex on disk: a counter that hands out ghost ids ("info.dat"), one record per captured
/// ghost (id + ".gdat") and its pictures (id + "." + n + ".png"), all in the catalogue folder. The
/// pictures are the catalogue's entries: a ghost photographed three times gives three entries.
/// The scene hub makes the one store; the only thing it keeps in memory is the counter.
/// </summary>
public sealed class GhostdexManager
{
    /// <summary>The extension of record files.</summary>
    public const string ext = GhostdexFiles.RecordExtension;
    /// <summary>The catalogue's folder under the app's data folder.</summary>
    public const string FolderName = "Ghostdex/";

    private Info _info;

    // Ids given out below a counter at the top of its range; their files may not be written yet.
    private readonly HashSet<int> _freeIdsGiven = new();

    // A store made for a given folder (the catalogue command, tests) uses it and its own log; the
    // scene's store follows the game manager's folder and the scene's log.
    private readonly string? _folder;
    private readonly Log? _log;
    // The scene's store writes beside the game, one file after another in the order asked for.
    private readonly IBackgroundWork _writes;
    /// <summary>The run's lock on the catalogue (the scene's); none for stores made beside the game.</summary>
    private readonly CatalogueLock? _catalogue;

    /// <summary>The counter record: how many ids have been handed out, which is also the highest one.</summary>
    public sealed class Info
    {
        public int counter;
    }

    /// <summary>The stored record of one captured ghost. A record from an old or damaged file may lack any field.</summary>
    public sealed class GhostInfos
    {
        /// <summary>"Male" or "Female".</summary>
        public string? name;
        public int id;
        public int age;
        public bool is_friendly;
        /// <summary>Local time of the last write, e.g. "2024-10-31T23:59:01.1234567+01:00" (33 characters).</summary>
        public string? date;
        /// <summary>Every sentence the ghost started to say, oldest first. Never null in records the store writes.</summary>
        public List<string?>? sayed_text;
    }

    /// <summary>One catalogue entry: one stored picture and the id of its ghost.</summary>
    public sealed class Ghost
    {
        private readonly string _image_path;
        private readonly int _ghost_id;
        private readonly GhostdexManager? _store;

        public Ghost(string image_path, int ghost_id)
        {
            _image_path = image_path;
            _ghost_id = ghost_id;
        }

        internal Ghost(string image_path, int ghost_id, GhostdexManager store) : this(image_path, ghost_id) => _store = store;

        /// <summary>The picture's full path.</summary>
        public string image_path => _image_path;

        /// <summary>The id from the picture's name.</summary>
        public int ghost_id => _ghost_id;

        /// <summary>The ghost's record, read from its file on every call (null if missing or unreadable).</summary>
        public GhostInfos? ghost_info
        {
            get
            {
                string folder = _store?.Folder ?? Link.to.gameManager.resources_path;
                var log = _store != null ? _store._log : Link.Current?.Scene.Log;
                string path = folder + _ghost_id.ToString(CultureInfo.InvariantCulture) + ext;
                log?.Info("Start loading ghost info " + path);
                return Serializer.Load<GhostInfos>(path, log);
            }
        }
    }

    /// <summary>The scene's store: reads the counter from the catalogue folder under the app's data folder.</summary>
    public GhostdexManager()
        : this(Path.Join(Link.to.Scene.Platform.Paths.DataDir, Link.to.gameManager.saveFolder), Link.to.Scene.Log, followGameManager: true)
    {
        _writes = Link.to.Scene.Platform.Writes;
        _catalogue = GameSystems.Of(Link.to.Scene).Catalogue;
    }

    /// <summary>
    /// A store on the given catalogue folder, logging to <paramref name="log"/>. A read-only store
    /// (the catalogue read while a game may own it) leaves the folder exactly as it finds it.
    /// </summary>
    public GhostdexManager(string folder, Log? log, bool readOnly = false) : this(folder, log, followGameManager: false, readOnly)
    {
    }

    private GhostdexManager(string folder, Log? log, bool followGameManager, bool readOnly = false)
    {
        _writes = new InlineWork();
        if (!followGameManager)
            _folder = folder.Length == 0 || Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        _log = log;
        string counterFolder = _folder ?? folder;
        if (!readOnly) RemoveLeftovers(counterFolder);
        string counterPath = counterFolder + GhostdexFiles.CounterFileName;
        var status = Serializer.TryLoad<Info>(counterPath, out var info, out Exception? failure);
        if (status == Serializer.LoadStatus.Unreadable) Serializer.LogUnreadable(log, counterPath, failure?.Message);
        _info = info ?? new Info();
        RecoverCounter(counterFolder, status);
        log?.Info("Ghostdex counter = " + _info.counter.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Temporary files of writes that never finished (the game was killed, the disk filled up): only
    /// names this store itself gives its temporary files, nothing else in the folder.
    /// </summary>
    /// <summary>
    /// A capture's picture is written whole and flushed to its temporary file, then its record, then
    /// the picture gets its name. A game stopped between the last two steps leaves the record and a
    /// whole picture without its name: the picture is named now, and the capture is complete.
    /// </summary>
    private bool TryFinishCapture(string folder, FileInfo temp)
    {
        string inner = temp.Name[1..(temp.Name.Length - ".tmp".Length - 13)];
        if (!GhostdexFiles.TryParsePictureName(inner, out int id, out _)) return false;
        string picture = folder + inner;
        if (File.Exists(picture) || !File.Exists(folder + id.ToString(CultureInfo.InvariantCulture) + ext)) return false;
        try
        {
            if (!GhostdexFiles.EndsLikeWholePng(temp.FullName)) return false;
            File.Move(temp.FullName, picture, overwrite: false);
            _log?.Warning($"[GhostdexManager] Finished a capture that was stopped before its picture was named: {inner}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void RemoveLeftovers(string folder)
    {
        if (folder.Length == 0 || !Directory.Exists(folder)) return;
        try
        {
            int removed = 0;
            long bytes = 0;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles(".*.tmp"))
            {
                if (!GhostdexFiles.IsLeftoverName(f.Name)) continue;
                if (TryFinishCapture(folder, f)) continue;
                long length = f.Length;
                try
                {
                    f.Delete();
                    removed++;
                    bytes += length;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _log?.Warning($"[GhostdexManager] Could not remove the leftover {f.Name}: {ex.Message}");
                }
            }
            if (removed > 0)
                _log?.Info($"[GhostdexManager] Removed {removed.ToString(CultureInfo.InvariantCulture)} leftover temporary files of unfinished writes ({bytes.ToString(CultureInfo.InvariantCulture)} bytes)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[GhostdexManager] Could not look for leftover temporary files in {folder}: {ex.Message}");
        }
    }

    /// <summary>
    /// Keeps the next capture from writing over stored ghosts when "info.dat" is missing, damaged or
    /// behind: the counter is never below the highest id of a real entry (a record that reads, a
    /// picture that is a PNG file). A counter at the very top of its range would stop every later
    /// capture; it is set back to the highest real id, with a warning. Names alone count for nothing:
    /// an empty file called "2147483647.1.png" is no ghost.
    /// </summary>
    private void RecoverCounter(string folder, Serializer.LoadStatus status)
    {
        bool atTop = _info.counter == int.MaxValue;
        int highest;
        try { highest = GhostdexFiles.HighestRealIdInFolder(folder, above: atTop ? 0 : Math.Max(0, _info.counter)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not list {folder} to check the Ghostdex counter: {ex.Message}");
            return;
        }
        if (atTop)
        {
            _log?.Warning($"[GhostdexManager] The Ghostdex counter stood at the top of its range ({int.MaxValue.ToString(CultureInfo.InvariantCulture)}); set back to the catalogue's highest id {highest.ToString(CultureInfo.InvariantCulture)}");
            _info.counter = highest;
            return;
        }
        if (_info.counter >= highest) return;
        string why = status switch
        {
            Serializer.LoadStatus.Loaded => "the counter file said " + _info.counter.ToString(CultureInfo.InvariantCulture),
            Serializer.LoadStatus.Missing => "there is no counter file",
            Serializer.LoadStatus.OtherRecord => "the counter file holds another record",
            _ => "the counter file could not be read",
        };
        _log?.Warning($"[GhostdexManager] Ghostdex counter recovered from the folder's highest id {highest.ToString(CultureInfo.InvariantCulture)} ({why})");
        _info.counter = highest;
    }

    /// <summary>The catalogue folder, ending with a path separator ("" until start-up has set it).</summary>
    internal string Folder
    {
        get
        {
            if (_folder != null) return _folder;
            // The scene's store follows the game manager's folder, which start-up sets once. It is
            // remembered, so listings and record reads beside the game (no scene hub on their thread) find it.
            if (Link.Current is { } link) return _followed = link.gameManager.resources_path;
            return _followed ?? throw new InvalidOperationException("The scene hub is not active yet.");
        }
    }

    private volatile string? _followed;

    /// <summary>The counter as it stands in memory.</summary>
    internal int Counter => _info.counter;

    /// <summary>Where the time of a record comes from: the platform's wall clock in the game (tests fix it).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool GetIsReady() => Folder != "";

    // ---------------------------------------------------------------- writing

    /// <summary>The capture: a new id and record the first time the ghost is captured in this activation, then one more picture.</summary>
    public void SaveGhost(GhostBehaviour ghost, byte[] png_image) => SaveGhost(new BehaviourGhost(ghost), png_image);

    internal void SaveGhost(ICapturedGhost ghost, byte[] png_image)
    {
        if (ghost.ghost_id == 0)
        {
            lock (_idLock)
            {
                if (_info.counter == int.MaxValue)
                {
                    // Only a catalogue that really holds a ghost with the highest id comes here: the
                    // capture takes the lowest id no file uses rather than being lost.
                    int free = GhostdexFiles.LowestFreeId(Folder, _freeIdsGiven);
                    if (free == 0)
                    {
                        _log?.Error("[GhostdexManager] The Ghostdex has no free ghost id left; the capture is not stored");
                        return;
                    }
                    _log?.Warning($"[GhostdexManager] Every id up to the top of the range has been handed out; this capture takes the free id {free.ToString(CultureInfo.InvariantCulture)}");
                    _freeIdsGiven.Add(free);
                    ghost.ghost_id = free;
                }
                else
                {
                    _info.counter++;
                    // The counter goes to disk first. If that fails the capture is still stored: the next start
                    // finds the new id among the folder's names and carries on from there.
                    _SaveInfo();
                    _log?.Info("Ghostdex counter = " + _info.counter.ToString(CultureInfo.InvariantCulture));
                    ghost.ghost_id = _info.counter;
                }
            }
            SaveGhostInfos(ghost);
        }
        _SaveGhostImage(png_image, ghost.ghost_id);
    }

    /// <summary>Writes (or rewrites) the record of a captured ghost with its whole transcript so far.</summary>
    public void SaveGhostInfos(GhostBehaviour ghost) => SaveGhostInfos(new BehaviourGhost(ghost));

    internal void SaveGhostInfos(ICapturedGhost ghost)
    {
        if (ghost.ghost_id == 0) return;
        // The record is taken down now; the file is written beside the game, after every write asked for before.
        var record = RecordOf(ghost);
        string path = Folder + ghost.ghost_id.ToString(CultureInfo.InvariantCulture) + ext;
        string folder = Folder;
        int id = ghost.ghost_id;
        Queue(() => RewriteRecord(folder, id, path, record));
    }

    private GhostInfos RecordOf(ICapturedGhost ghost) => new()
    {
        name = ghost.sex == GhostSex.Male ? "Male" : "Female",
        age = ghost.age,
        is_friendly = ghost.is_friendly,
        id = ghost.ghost_id,
        date = FormatDate(Clock.GetLocalNow()),
        sayed_text = ghost.sayed_text!,
    };

    private bool WriteRecord(string path, GhostInfos record)
    {
        try
        {
            Serializer.Save(path, record);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not write the ghost record {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A write on the store's writer; a failure nobody foresaw is logged there, never lost.</summary>
    private Task<T> Queue<T>(Func<T> write)
    {
        var log = _log;
        return _writes.Run(() =>
        {
            try { return write(); }
            catch (Exception ex)
            {
                log?.Exception(ex, "[GhostdexManager] writing the Ghostdex");
                throw;
            }
        });
    }

    /// <summary>
    /// The capture as the game takes it: on the game's thread the ghost gets its id (the first time)
    /// and its record is taken down; beside the game the picture is encoded and shrunk for the cards
    /// (both from the pixels in memory, after which <paramref name="release"/> gives the buffer back),
    /// then the counter, the record and the picture are written in that order. The picture is written
    /// to a temporary file first and named right after the record is in place, so a crash leaves
    /// either no new entry or a whole one. The task ends with the picture's path (null if it could not
    /// be written); writes asked for later (the ghost's next sentences) come after it.
    /// </summary>
    internal Task<StoredCapture> SaveCapture(GhostBehaviour ghost, CapturePixels pixels, Func<CapturePixels, byte[]> encode,
        Action release, ThumbnailCache? thumbnails) => SaveCapture(new BehaviourGhost(ghost), pixels, encode, release, thumbnails);

    internal Task<StoredCapture> SaveCapture(ICapturedGhost ghost, CapturePixels pixels, Func<CapturePixels, byte[]> encode,
        Action release, ThumbnailCache? thumbnails)
    {
        Info? counter = null;
        GhostInfos? record = null;
        if (ghost.ghost_id == 0)
        {
            lock (_idLock)
            {
                if (_info.counter == int.MaxValue)
                {
                    release();
                    _log?.Error("[GhostdexManager] The Ghostdex has handed out every id; the capture is not stored");
                    return Task.FromResult(new StoredCapture(null, StoreFailure.NoId));
                }
                _info.counter++;
                counter = new Info { counter = _info.counter };
                _log?.Info("Ghostdex counter = " + _info.counter.ToString(CultureInfo.InvariantCulture));
                ghost.ghost_id = _info.counter;
            }
            record = RecordOf(ghost);
        }
        int id = ghost.ghost_id;
        string folder = Folder;
        return Queue(() =>
        {
            byte[] png;
            Texture? small = null;
            try
            {
                png = encode(pixels);
                if (thumbnails != null) small = ThumbnailCache.SmallCopy(pixels);
            }
            finally { release(); }
            if (!KeepCatalogue(folder, makeFolder: true, capturedId: id)) return new StoredCapture(null, StoreFailure.CannotWrite);
            if (counter != null) WriteCounter(folder + GhostdexFiles.CounterFileName, counter);
            string? picture = WritePicture(folder, id, png, record == null ? null
                : () => WriteRecord(folder + id.ToString(CultureInfo.InvariantCulture) + ext, record), out var failure);

            if (picture != null && small != null) thumbnails!.Keep(picture, small);
            return new StoredCapture(picture, failure);
        });
    }

    /// <summary>
    /// Whether this run may write into its catalogue now. The data folder removed while the game runs
    /// (lock file and all): the lock is taken again, and for a capture the folder made again with the
    /// counter where it stood, so the capture is stored and no id is handed out twice. When another copy
    /// of the game holds the catalogue now, nothing of this run is written into it. Captures and
    /// imports make the folder again (<paramref name="makeFolder"/>); a record's rewrite does not.
    /// </summary>
    private bool KeepCatalogue(string folder, bool makeFolder, int capturedId = 0)
    {
        if (_catalogue == null) return true;
        lock (_keepLock) return Keep(folder, makeFolder, capturedId);
    }

    private bool Keep(string folder, bool makeFolder, int capturedId)
    {
        switch (_catalogue!.Keep(makeFolder, out string? busy))
        {
            case CatalogueLock.Hold.Held:
                _lostSaid = false;
                return true;
            case CatalogueLock.Hold.TakenAgain:
                _lostSaid = false;
                _log?.Warning($"[GhostdexManager] The Ghostdex {folder} was removed while the game ran; its folder and lock are taken again");
                WriteCounter(folder + GhostdexFiles.CounterFileName, _info);
                // The ghosts captured before went with the folder: their records are not written back alone.
                if (makeFolder) _goneBelow = Math.Max(_goneBelow, capturedId != 0 ? capturedId : _info.counter + 1);
                return true;
            default:
                if (!_lostSaid) _log?.Error($"[GhostdexManager] This game does not write into the Ghostdex {folder} now: {busy}");
                _lostSaid = true;
                return false;
        }
    }

    private readonly object _keepLock = new();
    private bool _lostSaid;
    private int _goneBelow;

    /// <summary>
    /// Before an import writes into the catalogue (beside the game): whether this run may, the folder
    /// made again, under its lock taken again, when the data folder was removed while the game ran.
    /// </summary>
    internal bool KeepForImport() => KeepCatalogue(Folder, makeFolder: true);

    /// <summary>A ghost's record rewritten (its next sentences), unless the ghost went with a removed folder.</summary>
    private bool RewriteRecord(string folder, int id, string path, GhostInfos record)
        => KeepCatalogue(folder, makeFolder: false) && (id >= _goneBelow || File.Exists(path)) && WriteRecord(path, record);

    /// <summary>How a capture went: the stored picture's path, or null and why it could not be stored.</summary>
    internal sealed record StoredCapture(string? Picture, StoreFailure Failure);

    public enum StoreFailure { None, DiskFull, CannotWrite, NoId }

    /// <summary>A full disk (ENOSPC, EDQUOT; ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL) or any other refusal to write.</summary>
    internal static StoreFailure FailureOf(Exception ex)
        => ex.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) ? StoreFailure.DiskFull : StoreFailure.CannotWrite;

    /// <summary>Waits for the writes asked for so far (tests; the game waits only at quit, through its writer).</summary>
    internal Task Flushed() => _writes.Run(() => true);

    public void _SaveInfo() => WriteCounter(Folder + GhostdexFiles.CounterFileName, _info);

    // Ids are handed out on the game's thread (captures) and beside it (an import); the counter on
    // disk only ever grows, whichever write comes last.
    private readonly object _idLock = new();

    /// <summary>
    /// A new id for a ghost brought in by an import: the counter goes up and is on disk before the id
    /// is used (a failure to write it stops the import). An id whose files are somehow already there is skipped.
    /// </summary>
    internal int TakeNewId(string folder)
    {
        lock (_idLock)
        {
            while (true)
            {
                if (_info.counter == int.MaxValue) throw new IOException("the Ghostdex has handed out every id");
                _info.counter++;
                string id = _info.counter.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(folder + id + ext) || File.Exists(folder + id + ".1.png")) continue;
                Serializer.Save(folder + GhostdexFiles.CounterFileName, new Info { counter = _info.counter });
                _log?.Info("Ghostdex counter = " + id);
                return _info.counter;
            }
        }
    }

    private void WriteCounter(string path, Info info)
    {
        try
        {
            lock (_idLock) Serializer.Save(path, new Info { counter = Math.Max(info.counter, _info.counter) });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not write the Ghostdex counter {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The picture under the ghost's first free picture number, through a flushed temporary file;
    /// <paramref name="beforeNaming"/> (the record) is written after the bytes are safe and before the
    /// picture gets its name. Returns the path, or null when the picture could not be written.
    /// </summary>
    private string? WritePicture(string folder, int ghost_id, byte[] png_image, Action? beforeNaming, out StoreFailure failure)
    {
        failure = StoreFailure.None;
        string prefix = folder + ghost_id.ToString(CultureInfo.InvariantCulture) + ".";
        string? temp = null;
        string path = prefix + "1.png";
        try
        {
            for (int n = 1; ; n++)
            {
                path = prefix + n.ToString(CultureInfo.InvariantCulture) + ".png";
                if (File.Exists(path)) continue;
                if (temp == null)
                {
                    temp = GhostdexFiles.PrepareNew(path, png_image);
                    // A record that cannot be written is logged; the picture is still kept, as a card of its own.
                    beforeNaming?.Invoke();
                }
                try { GhostdexFiles.CommitNew(temp, path); }
                catch (IOException) when (File.Exists(path))
                {
                    continue; // taken since the check: the next number
                }
                temp = null;
                _log?.Info("Save ghost image to: " + path);
                return path;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not write the ghost picture {path}: {ex.Message}");
            failure = FailureOf(ex);
            return null;
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Stores the picture as the ghost's first free picture number.</summary>
    public void _SaveGhostImage(byte[] png_image, int ghost_id)
    {
        string prefix = Folder + ghost_id.ToString(CultureInfo.InvariantCulture) + ".";
        for (int n = 1; ; n++)
        {
            string path = prefix + n.ToString(CultureInfo.InvariantCulture) + ".png";
            if (File.Exists(path)) continue;
            try
            {
                GhostdexFiles.WriteNew(path, png_image);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Taken since the check (the name was free a moment ago): try the next number.
                if (File.Exists(path)) continue;
                _log?.Error($"[GhostdexManager] Could not write the ghost picture {path}: {ex.Message}");
                return;
            }
            _log?.Info("Save ghost image to: " + path);
            return;
        }
    }

    /// <summary>Local time with seven fraction digits and the offset, never "Z": always 33 characters.</summary>
    internal static string FormatDate(DateTimeOffset time)
        => time.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- listing

    /// <summary>
    /// The catalogue's picture files ("*.*.png") in the order the file system lists them. A name that
    /// matches the pattern but carries no numbers is left out, with a warning.
    /// </summary>
    private List<FileInfo> ListPictures() => ListPictures(ghostId: null);

    /// <param name="ghostId">Only that ghost's pictures (the rest are passed over before they are looked at).</param>
    private List<FileInfo> ListPictures(int? ghostId)
    {
        var found = new List<FileInfo>();
        string folder = Folder;
        if (folder.Length == 0 || !Directory.Exists(folder)) return found;
        try
        {
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (!GhostdexFiles.MatchesPicturePattern(f.Name)) continue;
                if (!GhostdexFiles.TryParsePictureName(f.Name, out int id, out _))
                {
                    if (ghostId == null) _log?.Warning($"[GhostdexManager] Ignoring {f.Name} in the Ghostdex folder: not a ghost picture name");
                    continue;
                }
                if (ghostId != null && id != ghostId) continue;
                // A pipe or device under a picture's name would hang whoever reads it.
                if (!Engine.SafeFile.IsRegularFile(f.FullName))
                {
                    _log?.Warning($"[GhostdexManager] Ignoring {f.Name} in the Ghostdex folder: not a regular file");
                    continue;
                }
                found.Add(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not list the Ghostdex folder {folder}: {ex.Message}");
        }
        return found;
    }

    /// <summary>The entry of one picture file of the listing.</summary>
    public Ghost _GhostFromFileInfo(FileInfo f)
    {
        if (!GhostdexFiles.TryParsePictureName(f.Name, out int id, out _))
            throw new ArgumentException($"{f.Name} is not a ghost picture name", nameof(f));
        return new Ghost(Folder + f.Name, id, this);
    }

    /// <summary>Every entry, one per picture; the folder is listed when a walk starts.</summary>
    public IEnumerable<Ghost> GetGhosts()
    {
        foreach (var f in ListPictures()) yield return _GhostFromFileInfo(f);
    }

    /// <summary>One ghost's entries, one per picture (a ghost's page: the other ghosts' files are only passed over).</summary>
    public IEnumerable<Ghost> GetGhostsOf(int ghostId)
    {
        foreach (var f in ListPictures(ghostId)) yield return _GhostFromFileInfo(f);
    }

    /// <summary>
    /// The ids of records with no picture among <paramref name="withPicture"/>: ghosts whose picture was
    /// never written (the game was killed during the capture, the disk was full). They are still
    /// captured ghosts and are shown, with a placeholder for the picture.
    /// </summary>
    internal List<int> RecordIdsWithoutPicture(ISet<int> withPicture)
    {
        var ids = new List<int>();
        string folder = Folder;
        if (folder.Length == 0 || !Directory.Exists(folder)) return ids;
        try
        {
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*" + ext))
                if (GhostdexFiles.TryParseRecordName(f.Name, out int id) && !withPicture.Contains(id) && Engine.SafeFile.IsRegularFile(f.FullName))
                    ids.Add(id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexManager] Could not list the Ghostdex folder {folder}: {ex.Message}");
        }
        ids.Sort();
        return ids;
    }

    /// <summary>
    /// One entry per record that has no picture at all, lowest id first; its <c>image_path</c> names
    /// the first picture the ghost would have had, which does not exist.
    /// </summary>
    public IEnumerable<Ghost> GetGhostsWithoutPicture()
    {
        var withPicture = new HashSet<int>();
        foreach (var f in ListPictures())
            if (GhostdexFiles.TryParsePictureName(f.Name, out int id, out _)) withPicture.Add(id);
        foreach (int id in RecordIdsWithoutPicture(withPicture))
            yield return new Ghost(Folder + id.ToString(CultureInfo.InvariantCulture) + ".1.png", id, this);
    }

    /// <summary>The newest picture by creation time (the one listed last among equal times), or null.</summary>
    public Ghost? GetLastGhost()
    {
        var pictures = ListPictures();
        if (pictures.Count == 0) return null;
        // OrderBy is a stable sort.
        var newest = pictures.OrderBy(f => f.CreationTimeUtc).Last();
        return _GhostFromFileInfo(newest);
    }

    /// <summary>The ghost id of the last picture as listed (unsorted), 0 if there is none.</summary>
    public int GetLastGhostID()
    {
        var pictures = ListPictures();
        return pictures.Count == 0 ? 0 : _GhostFromFileInfo(pictures[^1]).ghost_id;
    }

    /// <summary>The entry at position <paramref name="id"/> − 1 of the listing (a position, not a ghost id), or null.</summary>
    public Ghost? GetGhostById(int id)
    {
        var pictures = ListPictures();
        return id >= 1 && id <= pictures.Count ? _GhostFromFileInfo(pictures[id - 1]) : null;
    }

    /// <summary>Removes every picture of the ghost and its record; the counter stays as it is.</summary>
    public void deleteGhost(int id) => DeleteGhostFiles(id);

    /// <summary>What <see cref="deleteGhost"/> removed, and what it could not.</summary>
    internal sealed record DeleteResult(int PicturesDeleted, bool RecordDeleted, IReadOnlyList<string> Failures);

    internal DeleteResult DeleteGhostFiles(int id)
    {
        int pictures = 0;
        var failures = new List<string>();
        foreach (var f in ListPictures())
        {
            if (_GhostFromFileInfo(f).ghost_id != id) continue;
            if (TryDelete(f.FullName, failures)) pictures++;
        }
        // Also when no picture is left: a record whose picture could not be written goes too.
        string record = Folder + id.ToString(CultureInfo.InvariantCulture) + ext;
        bool recordDeleted = File.Exists(record) && TryDelete(record, failures);
        return new DeleteResult(pictures, recordDeleted, failures);
    }

    private bool TryDelete(string path, List<string> failures)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string failure = $"Could not delete {path}: {ex.Message}";
            _log?.Error("[GhostdexManager] " + failure);
            failures.Add(failure);
            return false;
        }
    }

    // ---------------------------------------------------------------- the ghost as the store sees it

    /// <summary>What the store reads from a ghost (and the id it gives it at its capture).</summary>
    internal interface ICapturedGhost
    {
        int ghost_id { get; set; }
        int age { get; }
        bool is_friendly { get; }
        /// <summary>A fresh copy of the transcript; its strings are the word lists' own entries.</summary>
        List<string> sayed_text { get; }
        /// <summary>The sex its template gave it; the record stores "Male" or "Female".</summary>
        GhostSex sex { get; }
    }

    private sealed class BehaviourGhost(GhostBehaviour ghost) : ICapturedGhost
    {
        public int ghost_id { get => ghost.ghost_id; set => ghost.ghost_id = value; }
        public int age => ghost.age;
        public bool is_friendly => ghost.is_friendly;
        public List<string> sayed_text => ghost.sayed_text;
        public GhostSex sex => ghost.sex;
    }
}
