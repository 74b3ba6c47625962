using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// One ghost's own page ("GhostPage"), opened from a Ghostdex card's picture: every picture of the
/// ghost large, with arrows to step through them, its whole record (type, age, date and time, every
/// sentence on a line of its own), a share button for the picture shown and a delete button.
/// </summary>
public sealed class GhostPageController : PageController
{

    public Button backButton = null!;
    public Text titleText = null!;
    public Image imageGhost = null!;
    public Button previousButton = null!;
    public Button nextButton = null!;
    public Text pictureText = null!;
    public Text typeText = null!;
    public Text ageText = null!;
    public Text dateText = null!;
    public Text speechText = null!;
    public ScrollList? speechList;
    public ShareButtonController shareButton = null!;
    public Button deleteButton = null!;
    public DeleteGhostPanel? deletePanel;
    public Text? noticeText;

    /// <summary>The ghost shown (0 before the first one).</summary>
    public int GhostId { get; private set; }

    /// <summary>The ghost's pictures, first picture first.</summary>
    public IReadOnlyList<GhostdexManager.Ghost> Pictures { get; private set; } = [];

    /// <summary>The position in <see cref="Pictures"/> of the picture shown.</summary>
    public int PictureIndex { get; private set; }

    public GhostdexManager.GhostInfos? Record { get; private set; }

    private Texture? _shown;
    private int _pictureGeneration;
    private bool _wired;

    /// <summary>Shows the page for the ghost of this entry, starting at this entry's picture.</summary>
    public static void Open(GhostdexManager.Ghost entry) => Open(entry, null, null);

    /// <summary>
    /// <see cref="Open(GhostdexManager.Ghost)"/> from a card: the ghost's record as the card read it,
    /// shown at once while the page reads the ghost's files afresh, and the card's small copy of the
    /// picture (<paramref name="standIn"/> hands it over) shown scaled until the picture itself is read.
    /// </summary>
    internal static void Open(GhostdexManager.Ghost entry, GhostdexManager.GhostInfos? known, Func<Texture?>? standIn)
    {
        var page = (GhostPageController?)Link.to.uiManager.GetPage(PageNames.Ghost);
        if (page == null) return;
        // A ghost whose picture was never written still has its page (its record, and Delete).
        string record = Path.Join(Path.GetDirectoryName(entry.image_path) ?? "", entry.ghost_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + GhostdexManager.ext);
        if (!File.Exists(entry.image_path) && !File.Exists(record))
        {
            NoticeBanner.Show(page.Scene, GameTexts.For(page.Scene)[SharePageController.GoneNotice]);
            return;
        }
        page.GhostId = entry.ghost_id;
        page._startAt = entry;
        page._openedWith = known;
        page._handedStandIn = standIn?.Invoke();
        Link.to.uiManager.ShowPage(PageNames.Ghost);
    }

    private GhostdexManager.Ghost? _startAt;
    private GhostdexManager.GhostInfos? _openedWith;
    private Texture? _handedStandIn;

    public override void Show()
    {
        Wire();
        var startEntry = _startAt;
        string? keep = startEntry?.image_path ?? (PictureIndex < Pictures.Count ? Pictures[PictureIndex].image_path : null);
        var (known, standIn) = (_openedWith, _handedStandIn);
        (_startAt, _openedWith, _handedStandIn) = (null, null, null);
        // Read afresh at every showing (back from the share page, after an undo): pictures may have gone.
        // Listing the folder and reading the record happen beside the game (a thousand ghosts' files
        // take the frame several milliseconds); meanwhile the page shows what it has: the picture that
        // was clicked and the record the card read, or what it showed before.
        var listing = StartListing();
        if (listing.IsCompleted) Listed(listing, keep);
        else
        {
            if (startEntry != null)
            {
                Pictures = [startEntry];
                PictureIndex = 0;
                Record = known;
                if (known != null) FillRecord();
                else FillUnread();
            }
            UpdatePictureControls();
        }
        SceneObject.SetActive(true);
        if (!listing.IsCompleted) StartRoutine(AwaitListing(listing, keep, _listGeneration), "ListPictures");
        speechList?.ScrollToTop();
        LoadPicture(standIn: standIn);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        previousButton.onClick.AddListener(Previous);
        nextButton.onClick.AddListener(Next);
        backButton.onClick.AddListener(() => Link.to.uiManager.ShowPage(PageNames.Story));
        deleteButton.onClick.AddListener(AskToDelete);
    }

    /// <summary>The ghost's pictures, first picture first, and its record, as one reading of its files found them.</summary>
    private sealed record Listing(List<GhostdexManager.Ghost> Pictures, GhostdexManager.GhostInfos? Record);

    private int _listGeneration;
    private Task<Listing>? _listing;

    /// <summary>The ghost's files are being read (beside the game); the page shows what it had until then.</summary>
    public bool IsReading => _listing != null;

    private Task<Listing> StartListing()
    {
        var store = Link.to.ghostdexManager;
        // The folder is found on the game's thread (the workers have no scene hub), then remembered.
        _ = store.Folder;
        int id = GhostId;
        var log = Log;
        _listGeneration++;
        var listing = Scene.Platform.Work.RunSoon(() =>
        {
            var pictures = GhostdexSelection.Items(store.GetGhostsOf(id))
                .OrderBy(i => i.Picture).ThenBy(i => i.FileName, StringComparer.Ordinal)
                .Select(i => i.Entry).ToList();
            var record = pictures.Count > 0 ? pictures[0].ghost_info
                : Serializer.Load<GhostdexManager.GhostInfos>(store.Folder + id.ToString(CultureInfo.InvariantCulture) + GhostdexManager.ext, log);
            return new Listing(pictures, record);
        });
        _listing = listing.IsCompleted ? null : listing;
        return listing;
    }

    private IEnumerator<object?> AwaitListing(Task<Listing> listing, string? keepPath, int generation)
    {
        while (!listing.IsCompleted) yield return null;
        if (generation != _listGeneration) yield break;
        Listed(listing, keepPath);
        // The picture the page shows until now may be another than the one the listing settles on.
        if (Pictures.Count == 0 || Pictures[PictureIndex].image_path != _loadingPath) LoadPicture();
    }

    private void Listed(Task<Listing> listing, string? keepPath)
    {
        _listing = null;
        if (!listing.IsCompletedSuccessfully)
            Log.Error("[GhostPage] Could not read the ghost's files: " + listing.Exception?.GetBaseException().Message);
        var (pictures, record) = listing.IsCompletedSuccessfully ? listing.Result : new Listing([], null);
        Pictures = pictures;
        int at = keepPath == null ? -1 : pictures.FindIndex(p => p.image_path == keepPath);
        PictureIndex = at >= 0 ? at : Math.Clamp(PictureIndex, 0, Math.Max(0, Pictures.Count - 1));
        Record = record;
        FillRecord();
        UpdatePictureControls();
    }

    /// <summary>The page of a ghost whose record is still being read: its number, nothing guessed.</summary>
    private void FillUnread()
    {
        titleText.text = Texts.Format("ghost.titleid", GhostId.ToString(CultureInfo.InvariantCulture));
        typeText.text = ageText.text = dateText.text = speechText.text = "";
        SetNotice(null);
        FitTranscript();
    }

    private GameTexts Texts => GameTexts.For(Scene);

    private void FillRecord()
    {
        string a = GhostdexCulture.Accent, e = GhostdexCulture.End;
        var culture = GhostdexCulture.ForLanguage(Scene.Platform.Language);
        CultureInfo.CurrentCulture = culture;
        string id = GhostId.ToString(CultureInfo.InvariantCulture);
        var r = Record;
        titleText.text = Texts.Format("ghost.titleid", id);
        if (r == null)
        {
            typeText.text = a + "Type :" + e + " Unknown";
            ageText.text = a + "Age :" + e + " Unknown";
            dateText.text = a + Texts["ghost.captured"] + e + " Unknown";
            speechText.text = "";
            SetNotice(Texts[Pictures.Count == 0 ? SharePageController.GoneNotice : SharePageController.RecordNotice]);
        }
        else
        {
            // The record's texts are data: shown as written, never read as markup.
            typeText.text = a + "Type :" + e + (r.is_friendly ? " Non-Evil, " : " Evil, ") + (r.name == null ? "Unknown" : Markup.Escape(r.name));
            ageText.text = a + "Age :" + e + " " + r.age.ToString(CultureInfo.InvariantCulture);
            dateText.text = a + Texts["ghost.captured"] + e + " " + DateAndTime(r.date, culture);
            // The whole transcript, one sentence a line; the player's words are never read as markup.
            speechText.RichText = false;
            speechText.text = r.sayed_text is { Count: > 0 } said ? string.Join("\n", said.Select(s => s ?? "")) : Texts["ghost.nothingsaid"];
            SetNotice(null);
        }
        FitTranscript();
    }

    /// <summary>The record's date and time in the culture's short date and long time forms.</summary>
    public static string DateAndTime(string? iso, CultureInfo culture)
        => GhostdexCulture.LocalTime(iso) is { } t
            ? t.ToString(culture.DateTimeFormat.ShortDatePattern, culture) + " " + t.ToString(culture.DateTimeFormat.LongTimePattern, culture)
            : "Unknown";

    /// <summary>Makes the transcript's label as tall as its lines, so its list scrolls through all of them.</summary>
    private void FitTranscript()
    {
        if (speechList?.content is not { } content) return;
        var rect = speechText.SceneObject.Rect();
        float width = Math.Max(100, (speechList.SceneObject.Rect().SizeDelta.X is > 0 and var w ? w : 700) - 20);
        // The same lines at the same width keep their height (the page fills the record again when it is read afresh).
        if (_fitted is var (text, fontSize, at) && text == speechText.text && fontSize == speechText.FontSize && at == width) return;
        _fitted = (speechText.text, speechText.FontSize, width);
        var layout = TextLayout.Lay([new TextRun(speechText.text, speechText.Color)], speechText.FontSize, width, Scene.Platform.TextMeasurer, speechText.LineSpacing);
        float height = layout.Height + 12;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }

    private (string text, float fontSize, float width)? _fitted;

    private void UpdatePictureControls()
    {
        int n = Pictures.Count;
        // Until the ghost's files are read, the page does not yet know how many pictures there are.
        bool reading = IsReading;
        pictureText.text = reading ? "" : n == 0 ? Texts["ghost.nopicture"] : Texts.Format("ghost.picture", PictureIndex + 1, n);
        previousButton.interactable = !reading && PictureIndex > 0;
        nextButton.interactable = !reading && PictureIndex < n - 1;
        shareButton.ghost = n == 0 ? null : Pictures[PictureIndex];
        var share = shareButton.SceneObject.GetComponent<Button>();
        if (share != null) share.interactable = !reading && n > 0;
        deleteButton.interactable = !reading && !IsDeleting && (n > 0 || Record != null);
    }

    public void Previous() => Step(-1);

    public void Next() => Step(+1);

    private void Step(int by)
    {
        if (IsReading) return;
        int to = Math.Clamp(PictureIndex + by, 0, Math.Max(0, Pictures.Count - 1));
        if (to == PictureIndex) return;
        PictureIndex = to;
        UpdatePictureControls();
        LoadPicture();
    }

    protected override void OnFrame()
    {
        // Left and right step through the pictures as the arrows do (no text box on this page).
        var input = Scene.Platform.Input;
        if (input.WasKeyPressed(Key.Left)) Previous();
        else if (input.WasKeyPressed(Key.Right)) Next();
        FitPictureToWindow();
    }

    /// <summary>
    /// The picture, decoded beside the game at the window's height at most (see
    /// <see cref="LoaderGeneric.LoadPNG(string, int)"/>); one that arrives after the page moved on is
    /// dropped. <paramref name="keepShown"/>: the picture shown stays until the new one is there.
    /// </summary>
    /// <param name="standIn">The small copy the card handed over (the page releases it); without one, a kept copy is read.</param>
    private void LoadPicture(bool keepShown = false, Texture? standIn = null)
    {
        int generation = ++_pictureGeneration;
        if (!keepShown) ShowPicture(null, placeholder: false);
        _loadingPath = null;
        if (Pictures.Count == 0)
        {
            if (standIn != null) GhostdexPanelController.Thumbnails(Scene).Release(standIn);
            return;
        }
        string path = _loadingPath = Pictures[PictureIndex].image_path;
        var loader = Link.to.loader;
        int rows = _loadedFor = Math.Max(1, Scene.Screen.Height);
        // Reading a capture takes a moment: meanwhile its card's small copy, if one was made, stands in
        // (scaled into the picture's frame). A copy read from the cache is quick work, asked first.
        if (standIn != null) ShowStandIn(standIn);
        else if (!keepShown)
        {
            var cache = GhostdexPanelController.Thumbnails(Scene);
            var reading = Scene.Platform.Work.RunSoon(() => cache.TryLoadKept(path, out var small) ? small : null);
            if (reading.IsCompleted) ShowStandIn(reading.IsCompletedSuccessfully ? reading.Result : null);
            else StartRoutine(AwaitStandIn(reading, generation), "LoadStandIn");
        }
        // The player opened this picture and waits for it: ahead of the cards' small copies still queued.
        var work = Scene.Platform.Work.RunSoon(() => loader.LoadFitting(path, rows));
        StartRoutine(AwaitPicture(work, generation), "LoadPicture");
    }

    private Texture? _standIn;

    /// <summary>The card's small copy shown scaled in the picture's frame while the picture itself is read (null otherwise).</summary>
    public Texture? StandInPicture => _standIn;

    private IEnumerator<object?> AwaitStandIn(Task<Texture?> work, int generation)
    {
        while (!work.IsCompleted) yield return null;
        var small = work.IsCompletedSuccessfully ? work.Result : null;
        // Too late: the page moved on, or the picture came first.
        if (small != null && (generation != _pictureGeneration || _shown != null)) GhostdexPanelController.Thumbnails(Scene).Release(small);
        else ShowStandIn(small);
    }

    private void ShowStandIn(Texture? small)
    {
        if (small == null) return;
        ReleaseStandIn();
        _standIn = small;
        imageGhost.sprite = new Sprite(small, 0, 0, small.Width, small.Height, Vector2.Zero);
    }

    private void ReleaseStandIn()
    {
        if (_standIn == null) return;
        GhostdexPanelController.Thumbnails(Scene).Release(_standIn);
        _standIn = null;
    }

    /// <summary>The picture shown or being read.</summary>
    private string? _loadingPath;

    /// <summary>The window's height the picture shown was made for, and whether it was made smaller for it.</summary>
    private int _loadedFor;
    private bool _shrunk;

    /// <summary>A picture made smaller for the window is made again when the window grows taller (full screen).</summary>
    private void FitPictureToWindow()
    {
        if (_shown == null || !_shrunk || Scene.Screen.Height <= _loadedFor) return;
        LoadPicture(keepShown: true);
    }

    private IEnumerator<object?> AwaitPicture(Task<(Texture? picture, bool shrunk)> work, int generation)
    {
        while (!work.IsCompleted) yield return null;
        if (generation != _pictureGeneration) yield break;
        var (texture, shrunk) = work.IsCompletedSuccessfully ? work.Result : (null, false);
        _shrunk = shrunk;
        ShowPicture(texture, placeholder: true);
        if (texture == null) SetNotice(Texts[SharePageController.PictureNotice]);
    }

    private void ShowPicture(Texture? texture, bool placeholder)
    {
        ReleaseStandIn();
        if (_shown != null && _shown != texture) _shown.Release();
        _shown = texture;
        imageGhost.sprite = texture != null ? new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero)
            : placeholder ? Link.to.pixel : null;
    }

    /// <summary>The picture shown now (null while it loads).</summary>
    public Texture? ShownPicture => _shown;

    private void SetNotice(string? message)
    {
        if (noticeText == null) return;
        noticeText.text = message ?? "";
        noticeText.SceneObject.SetActive(message != null);
    }

    // ---------------------------------------------------------------- delete

    public void AskToDelete()
    {
        if (GhostId == 0 || IsReading || IsDeleting) return;
        if (deletePanel == null) { DeleteNow(); return; }
        deletePanel.Ask(this, GhostId, Pictures.Count);
    }

    /// <summary>Moves the ghost's files aside (they can come back with Undo for a few seconds) and returns to the Ghostdex.</summary>
    public void DeleteNow()
    {
        if (IsDeleting) return;
        var undo = Scene.AllComponents<UndoBanner>().FirstOrDefault();
        var trash = GhostdexTrash.For(Scene);
        int id = GhostId;
        // A deleted ghost still in the hunt must not write its record back when it speaks again: it is
        // let go of before its files move (its writes and the move go through the same writer, in turn).
        var detached = UndoBanner.Detach(Scene, id);
        // Moving the files, and noting the move on disk first, is the store writer's work, not the frame's.
        var deleting = Scene.Platform.Writes.Run(() => trash.Delete(id));
        if (deleting.IsCompleted || undo == null)
        {
            Deleted(deleting.GetAwaiter().GetResult(), detached, undo);
            return;
        }
        IsDeleting = true;
        UpdatePictureControls();
        // Awaited by the banner, which is always there: leaving the page meanwhile loses nothing.
        undo.StartRoutine(AwaitDeletion(deleting, detached, undo), "Delete");
    }

    /// <summary>The ghost's files are being moved aside; the page's buttons wait.</summary>
    public bool IsDeleting { get; private set; }

    private IEnumerator<object?> AwaitDeletion(Task<GhostdexTrash.Deletion> deleting, List<GhostBehaviour> detached, UndoBanner undo)
    {
        while (!deleting.IsCompleted) yield return null;
        var deletion = deleting.IsCompletedSuccessfully ? deleting.Result
            : new GhostdexTrash.Deletion(GhostId, "", [], "The ghost could not be deleted: " + deleting.Exception?.GetBaseException().Message);
        Deleted(deletion, detached, undo);
    }

    private void Deleted(GhostdexTrash.Deletion deletion, List<GhostBehaviour> detached, UndoBanner? undo)
    {
        IsDeleting = false;
        if (deletion.Failure != null)
        {
            UndoBanner.Attach(detached, deletion.Id);
            if (SceneObject.ActiveInHierarchy)
            {
                SetNotice(deletion.Failure);
                UpdatePictureControls();
            }
            else NoticeBanner.Show(Scene, deletion.Failure);
            return;
        }
        var pages = Link.to.uiManager;
        if (SceneObject.ActiveInHierarchy) pages.ShowPage(PageNames.Story);
        // The player went back to the list meanwhile: it may still show the ghost.
        else if (pages.GetPage(PageNames.Story) is StoryPageController story && story.SceneObject.ActiveSelf) story.Show();
        undo?.Offer(deletion, detached);
    }

    protected override void OnDeactivate()
    {
        _pictureGeneration++;
        _listGeneration++;
        _listing = null;
        ReleaseStandIn();
        _shown?.Release();
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }
}
