using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The Ghostdex page: one card per stored picture, rebuilt from the folder at every showing. Which
/// pictures get cards, and in which order, is the player's choice of sort and filters
/// (<see cref="GhostdexSelection"/>): the latest capture first unless the player chose otherwise.
/// </summary>
public sealed class StoryPageController : PageController
{
    public SceneObject contentParent = null!;
    public SceneObject bottomContent = null!;
    /// <summary>The header line with the catalogue's counts.</summary>
    public Text? countsText;
    /// <summary>The closing element's text: how to capture, or that nothing matches the filters.</summary>
    public Text? bottomText;

    /// <summary>Keys of the texts under the cards (see <see cref="GameTexts"/>).</summary>
    public const string EmptyText = "story.empty";
    public const string NoMatchText = "story.nomatch";

    private GhostdexView? _view;

    /// <summary>Every entry of the catalogue as last read from the folder, with its record.</summary>
    public IReadOnlyList<GhostdexItem> Items { get; private set; } = [];

    /// <summary>The entries the page shows, in the order it shows them (first = top).</summary>
    public IReadOnlyList<GhostdexItem> Shown { get; private set; } = [];

    public GhostdexCounts Counts { get; private set; } = GhostdexCounts.Of([]);

    /// <summary>The sort and filters; a change is kept in the settings and applies at once.</summary>
    public GhostdexView View
    {
        get => _view ??= GhostdexView.Load(Scene.Platform.Settings);
        set
        {
            if (value == View) return;
            _view = value;
            value.Save(Scene.Platform.Settings);
            if (SceneObject.ActiveSelf) LayOut();
        }
    }

    private Task<List<GhostdexItem>>? _reading;

    /// <summary>The folder is being listed and its records read (beside the game); the cards follow.</summary>
    public bool IsReading => _reading != null;

    public override void Show()
    {
        // Every stored picture, and every ghost whose picture was never written: no captured ghost is invisible.
        // A thousand records take a while to read: that happens beside the game, and the cards come
        // when it is done (at once where work runs at once).
        var store = Link.to.ghostdexManager;
        _ = store.Folder;
        var reading = Scene.Platform.Work.RunSoon(() => GhostdexSelection.Items(store.GetGhosts(), store.GetGhostsWithoutPicture()));
        if (reading.IsCompleted) Apply(reading);
        else
        {
            _reading = reading;
            // Until then no card shows another moment's entry.
            foreach (var child in contentParent.Children) if (child != bottomContent) child.SetActive(false);
        }
        SceneObject.SetActive(true);
    }

    private void Apply(Task<List<GhostdexItem>> reading)
    {
        _reading = null;
        if (reading.IsCompletedSuccessfully) Items = reading.Result;
        else
        {
            Log.Error("[StoryPage] Could not read the Ghostdex: " + reading.Exception?.GetBaseException().Message);
            Items = [];
        }
        Counts = GhostdexCounts.Of(Items);
        LayOut();
    }

    private GameTexts Texts => GameTexts.For(Scene);

    /// <summary>
    /// Cards are made only for the entries in view and this many beside them on either side; the rest
    /// of the list is empty room of the right height, so the scroll bar and the wheel behave as if every
    /// card were there. A thousand captures cost a dozen cards and their small pictures.
    /// </summary>
    public const int Beside = 3;

    /// <summary>At least this many cards are made (a short catalogue gets one for every entry).</summary>
    public const int MinCards = 10;

    private int _first, _count;
    private float _padTop = float.NaN, _padBottom;
    private readonly Dictionary<GhostdexManager.Ghost, SceneObject> _cardOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>The entries that have cards now: <see cref="Shown"/> from this index on, this many.</summary>
    public (int first, int count) Window => (_first, _count);

    /// <summary>Fills the cards with the chosen entries, reusing cards by position.</summary>
    private void LayOut()
    {
        var view = View;
        Shown = GhostdexSelection.Select(Items, view, GhostdexCulture.ForLanguage(Scene.Platform.Language));
        if (countsText != null)
            countsText.text = (view.Filters && Items.Count > 0
                ? Texts.Format("story.showing", Shown.Count, Items.Count) + "  ·  "
                : "") + Counts.Line(Texts);
        if (bottomText != null) bottomText.text = Texts[Shown.Count == 0 && Items.Count > 0 ? NoMatchText : EmptyText];

        var (first, count) = WindowAt(List?.scrollOffset ?? 0);
        _first = first;
        _count = count;
        _cardOf.Clear();
        SetRoom();

        bottomContent.Transform.SetParent(null, keepWorld: true);
        foreach (var child in contentParent.Children.ToArray()) child.SetActive(false);
        // Each card filled moves to the front, so the last one filled is shown first.
        int index = 0;
        for (int i = first + count - 1; i >= first; i--)
        {
            var item = Shown[i];
            SceneObject card;
            if (index < contentParent.Children.Count) card = contentParent.Children[index];
            else
            {
                card = Link.to.pooler.InstanciatePrefab("GhostdexPanel");
                card.Transform.SetParent(contentParent.Transform, keepWorld: true);
            }
            Fill(card, item);
            card.Transform.SetAsFirstSibling();
            card.SetActive(true);
            index++;
        }
        bottomContent.Transform.SetParent(contentParent.Transform, keepWorld: true);
        bottomContent.Transform.SetAsLastSibling();
        bottomContent.SetActive(true);
    }

    private void Fill(SceneObject card, GhostdexItem item)
    {
        // A picture without a readable record still gets its card, named after the picture's id.
        card.Name = (item.Record?.id ?? item.Id).ToString(CultureInfo.InvariantCulture);
        card.Transform.LocalScale = Vector3.One;
        card.GetComponent<GhostdexPanelController>()!.InitPanel(item.Entry, item.Record);
        _cardOf[item.Entry] = card;
    }

    private ScrollList? List => contentParent.Parent?.GetComponent<ScrollList>();

    private VerticalLayoutGroup? Layout => contentParent.GetComponent<VerticalLayoutGroup>();

    /// <summary>Height of one card and the gap after it, in canvas units.</summary>
    private float Pitch
    {
        get
        {
            float height = 0;
            foreach (var c in contentParent.Children)
                if (c != bottomContent && c.GetComponent<RectTransform>() is { } rt) { height = rt.SizeDelta.Y; break; }
            if (height <= 0) height = CardHeight;
            return height + (Layout?.Spacing ?? 0);
        }
    }

    /// <summary>The card template's height, used before any card exists.</summary>
    public float CardHeight { get; set; } = 236;

    /// <summary>The entries in view at that scroll offset, with <see cref="Beside"/> more on either side.</summary>
    private (int first, int count) WindowAt(float offset)
    {
        if (Shown.Count == 0) return (0, 0);
        float pitch = Math.Max(1, Pitch);
        var list = List;
        float viewport = list?.SceneObject.GetComponent<RectTransform>() is { IsResolved: true } rt && rt.Rect.Height > 0
            ? rt.Rect.Height
            : 720; // before the first layout: a screen's worth
        float top = float.IsNaN(_padTop) ? Layout?.PaddingTop ?? 0 : _padTop;
        int firstInView = (int)MathF.Floor(Math.Max(0, offset - top) / pitch);
        int inView = (int)MathF.Ceiling(viewport / pitch) + 1;
        int made = Math.Max(inView + 2 * Beside, MinCards);
        int first = Math.Clamp(firstInView - Beside, 0, Math.Max(0, Shown.Count - made));
        return (first, Math.Min(made, Shown.Count - first));
    }

    /// <summary>The room above and below the cards made: as tall as the cards not made.</summary>
    private void SetRoom()
    {
        if (Layout is not { } layout) return;
        if (float.IsNaN(_padTop))
        {
            _padTop = layout.PaddingTop;
            _padBottom = layout.PaddingBottom;
        }
        float pitch = Pitch;
        layout.PaddingTop = _padTop + _first * pitch;
        layout.PaddingBottom = _padBottom + (Shown.Count - _first - _count) * pitch;
    }

    /// <summary>
    /// As the list scrolls, the cards that leave the window take the entries that come into it; a
    /// card whose entry stays in the window keeps it (and its picture).
    /// </summary>
    protected override void OnFrame()
    {
        if (_reading != null)
        {
            if (!_reading.IsCompleted) return;
            Apply(_reading);
        }
        if (Shown.Count == 0) return;
        var (first, count) = WindowAt(List?.scrollOffset ?? 0);
        if (first == _first && count == _count) return;
        _first = first;
        _count = count;
        var wanted = new HashSet<GhostdexManager.Ghost>(ReferenceEqualityComparer.Instance);
        for (int i = first; i < first + count; i++) wanted.Add(Shown[i].Entry);
        var spare = new Queue<SceneObject>();
        foreach (var (entry, card) in _cardOf.ToArray())
            if (!wanted.Contains(entry))
            {
                _cardOf.Remove(entry);
                spare.Enqueue(card);
            }
        foreach (var child in contentParent.Children)
            if (child != bottomContent && !child.ActiveSelf) spare.Enqueue(child);
        for (int i = first + count - 1; i >= first; i--)
        {
            var item = Shown[i];
            if (!_cardOf.TryGetValue(item.Entry, out var card))
            {
                if (spare.Count > 0) card = spare.Dequeue();
                else
                {
                    card = Link.to.pooler.InstanciatePrefab("GhostdexPanel");
                    card.Transform.SetParent(contentParent.Transform, keepWorld: true);
                }
                Fill(card, item);
                card.SetActive(true);
            }
        }
        // Cards left over (the window got smaller) are hidden, which frees their pictures.
        while (spare.Count > 0)
        {
            var card = spare.Dequeue();
            if (card.ActiveSelf) card.SetActive(false);
        }
        for (int i = first + count - 1; i >= first; i--) _cardOf[Shown[i].Entry].Transform.SetAsFirstSibling();
        bottomContent.Transform.SetAsLastSibling();
        SetRoom();
    }
}

/// <summary>The Ghostdex page's sort and filter buttons and its search box.</summary>
public sealed class GhostdexToolbar : Behaviour
{
    public StoryPageController story = null!;
    public Button[] sortButtons = [];
    public Button[] temperButtons = [];
    public Button[] sexButtons = [];
    public TextField search = null!;
    public Button? clearButton;
    /// <summary>Where the last group of buttons ends (with its gap), canvas units from the row's left.</summary>
    public float buttonsWidth;
    /// <summary>The card list and its scroll bar, moved down while the search box has a row of its own.</summary>
    public RectTransform? list, scrollBar;

    /// <summary>The narrowest search box beside the buttons; on a narrower row it takes the row under them.</summary>
    public const float MinSearchWidth = 220;
    /// <summary>How far the second row lies under the first (canvas units).</summary>
    public const float RowStep = 44;
    private const float ClearWidth = 36, ClearGap = 6;

    private bool? _ownRow;
    private float? _listTop, _barTop;

    /// <summary>Whether the search box has the row under the buttons (the row is too narrow beside them).</summary>
    public bool SearchOnOwnRow => _ownRow == true;

    public static readonly (GhostdexSort Sort, string Caption)[] Sorts =
        [(GhostdexSort.Newest, "Newest"), (GhostdexSort.Oldest, "Oldest"), (GhostdexSort.Age, "Age"), (GhostdexSort.MostSaid, "Most said")];
    public static readonly (TemperFilter Temper, string Caption)[] Tempers =
        [(TemperFilter.All, "All"), (TemperFilter.Friendly, "Friendly"), (TemperFilter.Evil, "Evil")];
    public static readonly (SexFilter Sex, string Caption)[] Sexes =
        [(SexFilter.All, "All"), (SexFilter.Male, "Male"), (SexFilter.Female, "Female")];

    /// <summary>Hooks the buttons up (called once when the page is built).</summary>
    public void Wire()
    {
        for (int i = 0; i < sortButtons.Length; i++)
        {
            var sort = Sorts[i].Sort;
            sortButtons[i].onClick.AddListener(() => Change(story.View with { Sort = sort }));
        }
        for (int i = 0; i < temperButtons.Length; i++)
        {
            var temper = Tempers[i].Temper;
            temperButtons[i].onClick.AddListener(() => Change(story.View with { Temper = temper }));
        }
        for (int i = 0; i < sexButtons.Length; i++)
        {
            var sex = Sexes[i].Sex;
            sexButtons[i].onClick.AddListener(() => Change(story.View with { Sex = sex }));
        }
        search.maxLength = GhostdexView.MaxSearchLength;
        search.onChanged.AddListener(text => Change(story.View with { Search = text }));
        clearButton?.onClick.AddListener(() =>
        {
            search.text = "";
            search.EndEditing();
            Change(story.View with { Search = "" });
        });
    }

    private void Change(GhostdexView view)
    {
        story.View = view;
        Refresh();
    }

    protected override void OnActivate()
    {
        // The stored search shows in the box when the page opens.
        search.text = story.View.Search;
        Refresh();
        ArrangeToRow();
    }

    protected override void OnFrame() => ArrangeToRow();

    private void ArrangeToRow()
    {
        var row = SceneObject.Rect();
        if (row.IsResolved) Arrange(row.Rect.Width);
    }

    /// <summary>
    /// Lays the search box out for a row this wide (canvas units): beside the buttons while it keeps
    /// <see cref="MinSearchWidth"/> there, otherwise across the whole row under them, with the cards moved down.
    /// </summary>
    public void Arrange(float rowWidth)
    {
        bool ownRow = rowWidth - buttonsWidth - ClearWidth - ClearGap < MinSearchWidth;
        if (list != null) _listTop ??= list.OffsetMax.Y;
        if (scrollBar != null) _barTop ??= scrollBar.OffsetMax.Y;
        if (ownRow == _ownRow) return;
        _ownRow = ownRow;
        float left = ownRow ? 0 : buttonsWidth, y = ownRow ? -RowStep : 0;
        search.SceneObject.Rect().Span(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(left, y - 18), new Vector2(-(ClearWidth + ClearGap), y + 18));
        clearButton?.SceneObject.Rect().Place(Ui.MiddleRight, Ui.MiddleRight, new Vector2(0, y), new Vector2(ClearWidth, ClearWidth));
        float drop = ownRow ? RowStep : 0;
        if (list != null && _listTop is { } listTop) list.OffsetMax = new Vector2(list.OffsetMax.X, listTop - drop);
        if (scrollBar != null && _barTop is { } barTop) scrollBar.OffsetMax = new Vector2(scrollBar.OffsetMax.X, barTop - drop);
    }

    private void Refresh()
    {
        var v = story.View;
        for (int i = 0; i < sortButtons.Length; i++) Mark(sortButtons[i], Sorts[i].Sort == v.Sort);
        for (int i = 0; i < temperButtons.Length; i++) Mark(temperButtons[i], Tempers[i].Temper == v.Temper);
        for (int i = 0; i < sexButtons.Length; i++) Mark(sexButtons[i], Sexes[i].Sex == v.Sex);
        clearButton?.SceneObject.SetActive(v.Search.Length > 0);
    }

    private static void Mark(Button b, bool chosen)
    {
        b.looks = chosen ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
        var caption = b.SceneObject.FindChild("Label")?.GetComponent<Text>();
        if (caption != null) caption.Color = chosen ? UiStyle.Dark : UiStyle.Text;
    }
}

/// <summary>One catalogue card: the picture, type, age, date and transcript, and a share button.</summary>
public sealed class GhostdexPanelController : Behaviour
{
    public Text nameText = null!;
    public Text is_friendlyText = null!;
    public Image imageGhost = null!;
    public Text dateText = null!;
    public Text ageText = null!;
    public Text speechText = null!;
    public ShareButtonController shareButton = null!;
    /// <summary>The picture as a button: it opens the ghost's own page.</summary>
    public Button? pictureButton;
    /// <summary>Says so over the picture's frame when the entry's picture file does not exist.</summary>
    public Text? pictureMissingText;

    private Texture? _shown;
    private GhostdexManager.Ghost? _entry;

    /// <summary>The entry the card shows.</summary>
    public GhostdexManager.Ghost? Entry => _entry;

    public void OpenGhostPage()
    {
        if (_entry != null) GhostPageController.Open(_entry);
    }
    private Task<Texture?>? _pending;
    private StrongBox<bool>? _wanted;

    public void InitPanel(GhostdexManager.Ghost ghost) => InitPanel(ghost, ghost.ghost_info);

    /// <summary>Fills the card with a record the page has read already (it reads each ghost's record once per showing).</summary>
    public void InitPanel(GhostdexManager.Ghost ghost, GhostdexManager.GhostInfos? infos)
    {
        _entry = ghost;
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        bool pictureMissing = !File.Exists(ghost.image_path);
        pictureMissingText?.SceneObject.SetActive(pictureMissing);
        if (pictureMissing) ShowPicture(null);
        else LoadPicture(ghost.image_path);
        shareButton.ghost = ghost;
        // Nothing to share without a picture: the card's Share is shown greyed, not as a broken promise.
        if (shareButton.SceneObject.GetComponent<Button>() is { } share) share.interactable = !pictureMissing;
        string a = GhostdexCulture.Accent, e = GhostdexCulture.End;
        nameText.text = a + "Name :" + e + " Unknown";
        if (infos == null)
        {
            // A picture whose record is missing or damaged: its card says so rather than guess.
            ageText.text = a + "Age :" + e + " Unknown";
            dateText.text = a + "Transcript" + e + "\nUnknown";
            is_friendlyText.text = a + "Type :" + e + " Unknown";
            speechText.text = "";
        }
        else
        {
            ageText.text = a + "Age :" + e + " " + infos.age.ToString(CultureInfo.InvariantCulture);
            dateText.text = a + "Transcript" + e + "\n" + GhostdexCulture.ShortDate(infos.date, culture);
            is_friendlyText.text = TypeLine(infos);
            // Cards are reused: a record without a transcript must not show the last ghost's words.
            speechText.text = TranscriptText(infos);
        }
    }

    // The record's texts are data: shown as written, never read as markup.

    /// <summary>The card's type line of a record, as its label gets it.</summary>
    internal static string TypeLine(GhostdexManager.GhostInfos infos)
        => GhostdexCulture.Accent + "Type :" + GhostdexCulture.End + (infos.is_friendly ? " Non-Evil, " : " Evil, ") + Markup.Escape(infos.name);

    /// <summary>The card's transcript of a record, as its label gets it.</summary>
    internal static string TranscriptText(GhostdexManager.GhostInfos infos)
        => infos.sayed_text == null ? "" : Markup.Escape(GhostdexCulture.Transcript(infos.sayed_text));

    /// <summary>
    /// Cards show a small copy of the picture; the share page and the files keep the full one. A copy
    /// made before is read at once; a new one is made beside the game (a full decode is slow) and shows
    /// when it is ready, the card's frame waiting for it meanwhile.
    /// </summary>
    private void LoadPicture(string path)
    {
        _pending = null;
        if (_wanted != null) _wanted.Value = false;
        var cache = Thumbnails(Scene);
        // A card that scrolls away or is refilled before its turn comes no longer wants the picture: its
        // job is dropped then, so the workers make only the copies that will be seen. A copy made
        // before is read ahead of the slow jobs; a missing one is made after them.
        var wanted = _wanted = new StrongBox<bool>(true);
        _pendingPath = path;
        var work = Scene.Platform.Work.RunSoon(() => !wanted.Value ? null : cache.TryLoadKept(path, out var kept) ? kept : NotKept);
        _pending = work;
        if (work.IsCompleted && Arrived(work)) return;
        ShowPicture(null, placeholder: false);
    }

    /// <summary>Stands for "no small copy kept yet": one is made next.</summary>
    private static readonly Texture NotKept = new(1, 1);

    private string? _pendingPath;

    /// <summary>True when the card is done waiting (it shows the picture or the placeholder).</summary>
    private bool Arrived(Task<Texture?> done)
    {
        _pending = null;
        var texture = done.IsCompletedSuccessfully ? done.Result : null;
        if (texture == NotKept && _wanted is { } wanted && _pendingPath is { } path)
        {
            var cache = Thumbnails(Scene);
            var work = Scene.Platform.Work.Run(() => wanted.Value ? cache.Load(path) : null);
            if (!work.IsCompleted)
            {
                _pending = work;
                return false;
            }
            texture = work.IsCompletedSuccessfully ? work.Result : null;
        }
        else if (texture == NotKept) texture = null;
        ShowPicture(texture);
        return true;
    }

    protected override void OnFrame()
    {
        if (_pending is not { IsCompleted: true } done) return;
        Arrived(done);
    }

    private void ShowPicture(Texture? texture, bool placeholder = true)
    {
        if (_shown != null && _shown != texture) _shown.Release();
        _shown = texture;
        imageGhost.sprite = texture != null ? new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero)
            : placeholder ? Link.to.pixel : null;
    }

    /// <summary>The picture the card shows now (null while it waits or shows the placeholder).</summary>
    public Texture? ShownPicture => _shown;

    public CultureInfo GetCurrentCultureInfo() => GhostdexCulture.ForLanguage(Scene.Platform.Language);

    protected override void OnDeactivate()
    {
        // A hidden card shows nothing: its picture is freed (cards are refilled at every showing).
        _pending = null;
        if (_wanted != null) _wanted.Value = false;
        _shown?.Release();
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }

    public static ThumbnailCache Thumbnails(Scene scene)
    {
        var cache = scene.Platform.Get<ThumbnailCache>();
        if (cache == null)
        {
            cache = new ThumbnailCache(Path.Combine(scene.Platform.Paths.CacheDir, "thumbnails"), scene.Log);
            scene.Platform.Set(cache);
        }
        return cache;
    }
}
