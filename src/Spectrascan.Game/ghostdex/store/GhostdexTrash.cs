using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Deleting a ghost so that it can be undone for a few seconds: its record and pictures move, as they
/// are, into a hidden holding folder of the data folder, and come back on undo. Held files are removed
/// for good when the undo time passes, or at the next start. The id counter is never touched, so a
/// deleted ghost's id is never handed out again.
/// </summary>
public sealed class GhostdexTrash
{
    /// <summary>The holding folder's name in the data folder (beside "Ghostdex/").</summary>
    public const string HoldingFolderName = ".deleted-ghosts";

    private readonly string _ghostdex;
    private readonly string _holding;
    private readonly Log? _log;
    private readonly TimeProvider _clock;

    /// <param name="ghostdexFolder">The catalogue folder.</param>
    /// <param name="holdingFolder">Where deleted ghosts wait for an undo.</param>
    /// <param name="clock">The wall clock the held folders are named by (the system's when null).</param>
    public GhostdexTrash(string ghostdexFolder, string holdingFolder, Log? log, TimeProvider? clock = null)
    {
        _ghostdex = ghostdexFolder;
        _holding = holdingFolder;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public string HoldingFolder => _holding;

    /// <summary>The game's own: the scene's catalogue folder and the holding folder beside it.</summary>
    public static GhostdexTrash For(Scene scene) => GameSystems.Of(scene).Trash;

    /// <summary>One deletion: which ghost, where its files wait, their names. <see cref="Failure"/> says why nothing was deleted.</summary>
    public sealed record Deletion(int Id, string Folder, IReadOnlyList<string> Files, string? Failure = null);

    /// <summary>Moves the ghost's record and pictures into the holding folder (all of them, or none).</summary>
    public Deletion Delete(int id)
    {
        string idText = id.ToString(CultureInfo.InvariantCulture);
        var names = new List<string>();
        try
        {
            foreach (var f in new DirectoryInfo(_ghostdex).EnumerateFiles())
            {
                if ((f.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                bool mine = (GhostdexFiles.TryParseRecordName(f.Name, out int rid) && rid == id)
                            || (GhostdexFiles.TryParsePictureName(f.Name, out int pid, out _) && pid == id);
                if (mine) names.Add(f.Name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(id, $"The Ghostdex folder cannot be read: {ex.Message}");
        }
        if (names.Count == 0) return Failed(id, $"Ghost {idText} is no longer in the Ghostdex.");

        string folder = Path.Join(_holding, _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "-" + idText + "-" + Guid.NewGuid().ToString("N")[..8]);
        var moved = new List<string>();
        try
        {
            AppPaths.CreatePrivateDirectory(_holding);
            AppPaths.CreatePrivateDirectory(folder);
            // What this deletion is about to move, so a crash halfway is finished at the next start.
            WriteMarker(folder, DeletingMarker, names);
            foreach (var name in names)
            {
                File.Move(Path.Join(_ghostdex, name), Path.Join(folder, name), overwrite: false);
                moved.Add(name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Half a ghost is worse than none deleted: what moved goes back.
            foreach (var name in moved)
            {
                try { File.Move(Path.Join(folder, name), Path.Join(_ghostdex, name), overwrite: false); }
                catch (Exception back) when (back is IOException or UnauthorizedAccessException)
                {
                    _log?.Error($"[GhostdexTrash] Could not put {name} back after a failed delete; it is kept in {folder}: {back.Message}");
                    return Failed(id, $"Ghost {idText} could not be deleted, and {name} is now in {folder}: {ex.Message}");
                }
            }
            TryRemoveFolder(folder);
            _log?.Error($"[GhostdexTrash] Could not delete ghost {idText}: {ex.Message}");
            return Failed(id, $"Ghost {idText} could not be deleted: {ex.Message}");
        }
        _log?.Info($"[GhostdexTrash] Ghost {idText} deleted ({string.Join(", ", names)}); undo possible for now");
        return new Deletion(id, folder, names);
    }

    private static Deletion Failed(int id, string why) => new(id, "", [], why);

    /// <summary>
    /// Puts the files back as they were. A picture whose name was taken meanwhile comes back under the
    /// ghost's next free picture number; a record written meanwhile (the ghost still in the hunt spoke
    /// again) is newer and stays. Returns how many files came back.
    /// </summary>
    public int Undo(Deletion deletion)
    {
        if (deletion.Failure != null || deletion.Folder.Length == 0) return 0;
        // From here the player wants the ghost back: a crash halfway is finished at the next start.
        try { WriteMarker(deletion.Folder, RestoringMarker, deletion.Files); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[GhostdexTrash] Could not note the undo in {deletion.Folder}: {ex.Message}");
        }
        int restored = MoveBack(deletion.Folder, deletion.Files);
        _log?.Info($"[GhostdexTrash] Ghost {deletion.Id.ToString(CultureInfo.InvariantCulture)} back in the Ghostdex ({restored.ToString(CultureInfo.InvariantCulture)} files)");
        TryRemoveFolder(deletion.Folder, evenIfFull: !Directory.EnumerateFiles(deletion.Folder).Any(f => !IsMarker(Path.GetFileName(f))));
        return restored;
    }

    private int MoveBack(string folder, IEnumerable<string> files)
    {
        int restored = 0;
        foreach (var name in files)
        {
            string from = Path.Join(folder, name);
            if (!File.Exists(from)) continue;
            string to = Path.Join(_ghostdex, name);
            try
            {
                if (File.Exists(to))
                {
                    if (!GhostdexFiles.TryParsePictureName(name, out int id, out _)) continue; // the newer record stays
                    to = FreePictureName(id);
                }
                File.Move(from, to, overwrite: false);
                restored++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"[GhostdexTrash] Could not bring back {name} from {folder}: {ex.Message}");
            }
        }
        return restored;
    }

    private const string DeletingMarker = ".deleting", RestoringMarker = ".restoring";

    private static bool IsMarker(string name) => name is DeletingMarker or RestoringMarker;

    private static void WriteMarker(string folder, string marker, IEnumerable<string> names)
        => AtomicFile.WriteAllBytes(Path.Join(folder, marker), System.Text.Encoding.UTF8.GetBytes(string.Join("\n", names) + "\n"));

    /// <summary>The names a marker lists, keeping only the record and pictures of the deletion's own ghost.</summary>
    private static List<string> ReadMarker(string path, int id)
    {
        var names = new List<string>();
        foreach (var line in File.ReadLines(path))
        {
            string name = line.Trim();
            if (name.Length == 0 || name != Path.GetFileName(name)) continue;
            bool mine = (GhostdexFiles.TryParseRecordName(name, out int rid) && rid == id)
                        || (GhostdexFiles.TryParsePictureName(name, out int pid, out _) && pid == id);
            if (mine) names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// A deletion that a crash cut short: an undo under way is finished (its files come back); a
    /// delete under way is finished too (what it had not moved yet goes, as the player had confirmed).
    /// </summary>
    private void FinishInterrupted(DirectoryInfo d)
    {
        var parts = d.Name.Split('-');
        if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 1) return;
        string restoring = Path.Join(d.FullName, RestoringMarker), deleting = Path.Join(d.FullName, DeletingMarker);
        if (File.Exists(restoring))
        {
            int back = MoveBack(d.FullName, ReadMarker(restoring, id));
            _log?.Warning($"[GhostdexTrash] An undo of ghost {id.ToString(CultureInfo.InvariantCulture)} was cut short; finished now ({back.ToString(CultureInfo.InvariantCulture)} files back)");
        }
        else if (File.Exists(deleting))
        {
            int removed = 0;
            foreach (var name in ReadMarker(deleting, id))
            {
                // Still in the catalogue and not yet in the holding folder: the move never happened.
                string left = Path.Join(_ghostdex, name);
                if (File.Exists(Path.Join(d.FullName, name)) || !File.Exists(left)) continue;
                File.Delete(left);
                removed++;
            }
            if (removed > 0) _log?.Warning($"[GhostdexTrash] A delete of ghost {id.ToString(CultureInfo.InvariantCulture)} was cut short; finished now");
        }
    }

    private string FreePictureName(int id)
    {
        for (int n = 1; ; n++)
        {
            string path = Path.Join(_ghostdex, id.ToString(CultureInfo.InvariantCulture) + "." + n.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(path)) return path;
        }
    }

    /// <summary>Removes a deletion's held files for good (its undo time has passed).</summary>
    public void Forget(Deletion deletion)
    {
        if (deletion.Folder.Length == 0) return;
        TryRemoveFolder(deletion.Folder, evenIfFull: true);
    }

    /// <summary>Removes every held file (at start: no undo survives a restart).</summary>
    public void EmptyHolding()
    {
        if (!Directory.Exists(_holding)) return;
        try
        {
            foreach (var entry in new DirectoryInfo(_holding).EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo d && (d.Attributes & FileAttributes.ReparsePoint) == 0)
                {
                    FinishInterrupted(d);
                    d.Delete(recursive: true);
                }
                else entry.Delete(); // a file, or a link (the link goes, never what it points to)
            }
            _log?.Info("[GhostdexTrash] Emptied the holding folder of deleted ghosts");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexTrash] Could not empty {_holding}: {ex.Message}");
        }
    }

    private void TryRemoveFolder(string folder, bool evenIfFull = false)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            if (evenIfFull) Directory.Delete(folder, recursive: true);
            else if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"[GhostdexTrash] Could not remove {folder}: {ex.Message}");
        }
    }
}

/// <summary>"Ghost 12 deleted. [Undo]" for a few real seconds after a delete; when the time passes the files go for good.</summary>
public sealed class UndoBanner : Behaviour
{
    public const float UndoSeconds = 10f;

    public SceneObject panel = null!;
    public Text label = null!;
    public Button undoButton = null!;

    private GhostdexTrash.Deletion? _pending;
    private double _deadline;
    private List<GhostBehaviour> _detached = [];
    private bool _wired;

    public GhostdexTrash.Deletion? Pending => _pending;

    /// <summary>Offers to undo this deletion; an earlier one still waiting is final from now on.</summary>
    public void Offer(GhostdexTrash.Deletion deletion) => Offer(deletion, null);

    /// <param name="detached">The ghosts in the hunt already let go of for it (<see cref="Detach"/>); null: let go of now.</param>
    public void Offer(GhostdexTrash.Deletion deletion, List<GhostBehaviour>? detached)
    {
        if (!_wired)
        {
            _wired = true;
            undoButton.onClick.AddListener(Undo);
        }
        Finish();
        _pending = deletion;
        _deadline = Time.RealTime + UndoSeconds;
        _detached = detached ?? Detach(Scene, deletion.Id);
        panel.SetActive(true);
        Refresh();
    }

    /// <summary>A deleted ghost still in the hunt must not write its record back when it speaks again: its ghosts lose their id.</summary>
    public static List<GhostBehaviour> Detach(Scene scene, int id)
    {
        var detached = scene.ActiveComponents<GhostBehaviour>().Where(g => g.ghost_id == id).ToList();
        foreach (var g in detached) g.ghost_id = 0;
        return detached;
    }

    /// <summary>The ghosts let go of for a deletion that did not happen, or was undone, are that ghost again.</summary>
    public static void Attach(List<GhostBehaviour> detached, int id)
    {
        foreach (var g in detached) if (g.ghost_id == 0 && g.IsActiveAndEnabled) g.ghost_id = id;
    }

    public void Undo()
    {
        if (_pending is not { } d) return;
        _pending = null;
        panel.SetActive(false);
        // The files come back on the store's writer (its record writes for the ghost follow in turn);
        // the list is shown again once they are there.
        var trash = GhostdexTrash.For(Scene);
        var undoing = Scene.Platform.Writes.Run(() => trash.Undo(d));
        Attach(_detached, d.Id);
        _detached = [];
        if (undoing.IsCompleted) Restored();
        else StartRoutine(AwaitRestore(undoing), "Undo");
    }

    private IEnumerator<object?> AwaitRestore(Task<int> undoing)
    {
        while (!undoing.IsCompleted) yield return null;
        if (!undoing.IsCompletedSuccessfully) Log.Error("[GhostdexTrash] Could not bring a ghost back: " + undoing.Exception?.GetBaseException().Message);
        Restored();
    }

    private static void Restored()
    {
        if (Link.Current?.uiManager.GetPage(PageNames.Story) is StoryPageController story && story.SceneObject.ActiveSelf) story.Show();
    }

    private void Finish()
    {
        if (_pending is not { } d) return;
        _pending = null;
        _detached = [];
        var trash = GhostdexTrash.For(Scene);
        // Removing the held files for good is the store writer's work too.
        Scene.Platform.Writes.Run(() => { trash.Forget(d); return true; });
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_pending == null) return;
        if (Time.RealTime >= _deadline) Finish();
        else Refresh();
    }

    private void Refresh()
    {
        if (_pending is not { } d) return;
        int left = (int)Math.Ceiling(_deadline - Time.RealTime);
        label.text = GameTexts.For(Scene).Format("ghost.deleted", d.Id, Math.Max(left, 0));
    }
}
