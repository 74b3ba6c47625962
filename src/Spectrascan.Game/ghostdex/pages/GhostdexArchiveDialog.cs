using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The Ghostdex page's small dialog for exporting the catalogue to an archive and importing one: a
/// file name (the documents folder by default), the action and Cancel. The work runs on a thread of
/// its own and is kept by the scene's systems, so that a scene built again meanwhile (a language
/// chosen) neither waits for it nor loses it: the new dialog carries on showing it. The dialog says
/// how it went, and the notice banner too when the dialog was closed meanwhile.
/// </summary>
public sealed class GhostdexArchiveDialog : ModalPanel
{
    public Text title = null!;
    public TextField path = null!;
    public Button actionButton = null!;
    public Text actionLabel = null!;
    public Button cancelButton = null!;
    public Text status = null!;
    public StoryPageController? story;

    /// <summary>Where the work runs (a thread of the dialog's own unless set).</summary>
    public IBackgroundWork? work;

    public bool Importing { get; private set; }
    public bool Busy => Running != null;

    /// <summary>An export or import under way: kept across the scene's rebuilds by its systems.</summary>
    internal sealed class Job(Task<object> task, GhostdexArchive.Progress progress, bool importing, string file)
    {
        public string File { get; } = file;
        public Task<object> Task { get; } = task;
        public GhostdexArchive.Progress Progress { get; } = progress;
        public bool Importing { get; } = importing;
        public bool Closing { get; set; }
    }

    private Job? Running
    {
        get => GameSystems.Of(Scene).ArchiveJob;
        set => GameSystems.Of(Scene).ArchiveJob = value;
    }

    private GhostdexArchive.Progress.Now _shown;
    private bool _wired;

    // Keys of the dialog's titles (see GameTexts).
    public const string ExportTitle = "archive.export.title";
    public const string ImportTitle = "archive.import.title";

    private GameTexts Texts => GameTexts.For(Scene);

    public void OpenExport() => OpenFor(importing: false);

    public void OpenImport() => OpenFor(importing: true);

    private void OpenFor(bool importing)
    {
        Wire();
        if (Running is { } running)
        {
            // The work still runs (started before the scene was built again, perhaps): shown as it goes.
            ShowKind(running.Importing);
            path.text = running.File;
            actionButton.interactable = false;
            _shown = default;
            ShowProgress(force: true);
            Open();
            return;
        }
        ShowKind(importing);
        string docs = DocumentsFolder.Find();
        string stamp = Scene.Platform.Time.GetLocalNow().ToString("yyyy'-'MM'-'dd", CultureInfo.InvariantCulture);
        path.text = Path.Combine(docs, importing ? LastArchiveName(docs) : "spectrascan-ghostdex-" + stamp + ".zip");
        SetStatus(Texts[importing ? "archive.import.about" : "archive.export.about"], error: false);
        Open();
        path.BeginEditing();
    }

    private void ShowKind(bool importing)
    {
        Importing = importing;
        title.text = Texts[importing ? ImportTitle : ExportTitle];
        actionLabel.text = Texts[importing ? "archive.import" : "archive.export"];
    }

    /// <summary>The newest Ghostdex archive in the folder, or the name an export of today would get.</summary>
    private static string LastArchiveName(string folder)
    {
        try
        {
            var newest = new DirectoryInfo(folder).EnumerateFiles("spectrascan-ghostdex*.zip").OrderBy(f => f.LastWriteTimeUtc).LastOrDefault();
            if (newest != null) return newest.Name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return "spectrascan-ghostdex.zip";
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        actionButton.onClick.AddListener(Run);
        cancelButton.onClick.AddListener(Close);
        path.onSubmit.AddListener(_ => Run());
    }

    /// <summary>Starts the export or import with the file name in the box.</summary>
    public void Run()
    {
        if (Busy) return;
        string file = Expand(path.text);
        if (file.Length == 0) { SetStatus(Texts["archive.noname"], error: true); path.BeginEditing(); return; }
        bool importing = Importing;
        // A name typed without an extension is the zip file it will be, as in any desktop's save dialog.
        if (!importing && Path.GetExtension(file).Length == 0 && !Path.EndsInDirectorySeparator(file)) file += ".zip";
        var store = Link.to.ghostdexManager;
        string ghostdex = store.Folder;
        string data = Scene.Platform.Paths.DataDir;
        var log = Log;
        SetStatus(Texts[importing ? "archive.importing" : "archive.exporting"], error: false);
        actionButton.interactable = false;
        var progress = new GhostdexArchive.Progress();
        _shown = default;
        Running = new Job(Worker().Run<object>(() => importing
            ? Import(store, ghostdex, file, data, log, progress)
            : (GhostdexArchive.Export(ghostdex, file, progress), file)), progress, importing, file);
    }

    /// <summary>An import into the catalogue, made again first if the data folder was removed meanwhile (and no other game took it).</summary>
    private static GhostdexArchive.ImportResult Import(GhostdexManager store, string ghostdex, string file, string data, Log? log, GhostdexArchive.Progress progress)
    {
        if (!store.KeepForImport()) throw new GhostdexArchiveException("archive.refused.notready");
        return GhostdexArchive.Import(store, ghostdex, file, data, log, progress);
    }

    protected override void OnFrame()
    {
        if (Running is not { } job) return;
        if (Importing != job.Importing) ShowKind(job.Importing);
        if (!job.Task.IsCompleted)
        {
            ShowProgress();
            return;
        }
        var done = job.Task;
        Running = null;
        actionButton.interactable = true;
        if (done.IsCompletedSuccessfully)
        {
            var t = Texts;
            string said = done.Result switch
            {
                GhostdexArchive.ImportResult r => ImportedText(t, r),
                (GhostdexArchive.ExportResult r, string file) => t.Format("archive.exported", t.Plural(r.Ghosts, "counts.ghosts"), t.Plural(r.Pictures, "counts.pictures"), file),
                _ => "",
            };
            SetStatus(said, error: false);
            Log.Info("[GhostdexArchive] " + said);
            if (!IsOpen) NoticeBanner.Show(Scene, said, OutcomeSeconds);
            if (Importing && story != null && story.SceneObject.ActiveSelf) story.Show();
            return;
        }
        var ex = done.Exception?.GetBaseException();
        string message = ex switch
        {
            GhostdexArchiveException a => a.In(Texts),
            IOException or UnauthorizedAccessException => Texts.Format(Importing ? "archive.import.failed" : "archive.export.failed", ex.Message),
            _ => Texts.Format(Importing ? "archive.import.failed" : "archive.export.failed", ex?.Message ?? Texts["archive.unknown"]),
        };
        if (ex is not (GhostdexArchiveException or IOException or UnauthorizedAccessException) && ex != null) Log.Exception(ex, "[GhostdexArchive]");
        else Log.Warning("[GhostdexArchive] " + message);
        SetStatus(message, error: true);
        if (!IsOpen) NoticeBanner.Show(Scene, message, OutcomeSeconds);
        // The player can mend the file name at once, without clicking into the box again.
        if (IsOpen) path.BeginEditing();
    }

    /// <summary>
    /// The game is about to close while the export or import still runs: it is finished first (never
    /// cut off), and the dialog, shown again if it was closed, says so until it is done.
    /// </summary>
    public void FinishBeforeClosing()
    {
        if (Running is not { Closing: false } job) return;
        job.Closing = true;
        ShowKind(job.Importing);
        // Over whatever panel is open (the share dialog, a question): the last thing the player sees.
        Transform.SetAsLastSibling();
        Log.Info(Importing ? "[GhostdexArchive] The game closes once the import running now is finished"
            : "[GhostdexArchive] The game closes once the export running now is finished");
        if (!IsOpen) Open();
        _shown = default;
        ShowProgress(force: true);
    }

    /// <summary>The count the worker has reached, written into the status line when it changed.</summary>
    private void ShowProgress(bool force = false)
    {
        if (Running is not { } job) return;
        var now = job.Progress.Read();
        if (now == _shown && !force) return;
        _shown = now;
        var t = Texts;
        string? key = now.Step switch
        {
            GhostdexArchive.Progress.Step.Writing => "archive.exporting.count",
            GhostdexArchive.Progress.Step.Checking => "archive.importing.checking",
            GhostdexArchive.Progress.Step.Placing => "archive.importing.placing",
            _ => null,
        };
        string count = key != null ? t.Format(key, now.Done, now.Total) : t[Importing ? "archive.importing" : "archive.exporting"];
        if (job.Closing) count = t[Importing ? "archive.closing.import" : "archive.closing.export"] + "\n" + count;
        if (key != null || job.Closing || force) SetStatus(count, error: false);
    }

    private void SetStatus(string text, bool error)
    {
        status.RichText = false;
        status.text = text;
        status.Color = error ? UiStyle.Accent : UiStyle.Muted;
    }

    /// <summary>How long the outcome shows in the notice banner when the dialog was closed before the work ended.</summary>
    private const float OutcomeSeconds = 8;

    /// <summary>The given worker, else the run's archive thread (the scene's systems own it).</summary>
    private IBackgroundWork Worker() => work ??= GameSystems.Of(Scene).ArchiveWorker;

    /// <summary>"~/x.zip" is in the home folder; a bare name is in the documents folder.</summary>
    public static string Expand(string typed)
    {
        string s = typed.Trim();
        if (s.Length == 0) return "";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (s == "~") s = home;
        else if (s.StartsWith("~/", StringComparison.Ordinal)) s = Path.Combine(home, s[2..]);
        if (!Path.IsPathRooted(s)) s = Path.Combine(DocumentsFolder.Find(), s);
        try { return Path.GetFullPath(s); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return s; }
    }

    /// <summary>"Imported 3 ghosts (4 pictures). New numbers: 6 to 8. 2 were already here."</summary>
    public static string ImportedText(GameTexts t, GhostdexArchive.ImportResult r)
    {
        var parts = new List<string>
        {
            r.Ghosts == 0 ? t["archive.imported.none"] : t.Format("archive.imported", t.Plural(r.Ghosts, "counts.ghosts"), t.Plural(r.Pictures, "counts.pictures")),
        };
        if (r.NewIds.Count == 1) parts.Add(t.Format("archive.newid", r.NewIds[0]));
        else if (r.NewIds.Count > 1) parts.Add(t.Format("archive.newids", r.NewIds[0], r.NewIds[^1]));
        if (r.AlreadyHere == 1) parts.Add(t["archive.already.one"]);
        else if (r.AlreadyHere > 1) parts.Add(t.Format("archive.already.other", r.AlreadyHere));
        return string.Join(" ", parts);
    }
}

/// <summary>The desktop's documents folder: XDG_DOCUMENTS_DIR, else the user-dirs file's entry, else ~/Documents, else home.</summary>
public static class DocumentsFolder
{
    public static string Find() => Find(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Find(Func<string, string?> env, string home)
    {
        if (env("XDG_DOCUMENTS_DIR") is { Length: > 0 } direct && Path.IsPathRooted(direct)) return direct;
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        try
        {
            string dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs) && new FileInfo(dirs).Length < 64 * 1024)
            {
                foreach (var raw in File.ReadLines(dirs))
                {
                    string line = raw.Trim();
                    if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                    string value = line["XDG_DOCUMENTS_DIR=".Length..].Trim().Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                    // "$HOME/" alone means the desktop has no documents folder of its own.
                    if (Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(home) && Directory.Exists(value))
                        return value;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        string documents = Path.Combine(home, "Documents");
        return Directory.Exists(documents) ? documents : home;
    }
}
