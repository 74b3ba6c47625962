using System.Globalization;
using System.Numerics;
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

    public override void Show()
    {
        Items = GhostdexSelection.Items(Link.to.ghostdexManager.GetGhosts());
        Counts = GhostdexCounts.Of(Items);
        LayOut();
        SceneObject.SetActive(true);
    }

    private GameTexts Texts => GameTexts.For(Scene);

    /// <summary>Fills the cards with the chosen entries, reusing cards by position.</summary>
    private void LayOut()
    {
        var view = View;
        Shown = GhostdexSelection.Select(Items, view, GhostdexCulture.ForLanguage(Scene.Platform.Language));
        if (countsText != null)
            countsText.text = (view.Filters && Counts.Pictures > 0
                ? Texts.Format("story.showing", Shown.Count, Counts.Pictures) + "  ·  "
                : "") + Counts.Line(Texts);
        if (bottomText != null) bottomText.text = Texts[Shown.Count == 0 && Counts.Pictures > 0 ? NoMatchText : EmptyText];

        bottomContent.Transform.SetParent(null, keepWorld: true);
        foreach (var child in contentParent.Children.ToArray()) child.SetActive(false);
        // Each card filled moves to the front, so the last one filled is shown first.
        int index = 0;
        for (int i = Shown.Count - 1; i >= 0; i--)
        {
            var item = Shown[i];
            SceneObject card;
            if (index < contentParent.Children.Count) card = contentParent.Children[index];
            else
            {
                card = Link.to.pooler.InstanciatePrefab("GhostdexPanel");
                card.Transform.SetParent(contentParent.Transform, keepWorld: true);
            }
            // A picture without a readable record still gets its card, named after the picture's id.
            card.Name = (item.Record?.id ?? item.Id).ToString(CultureInfo.InvariantCulture);
            card.Transform.SetAsFirstSibling();
            card.Transform.LocalScale = Vector3.One;
            card.GetComponent<GhostdexPanelController>()!.InitPanel(item.Entry);
            card.SetActive(true);
            index++;
        }
        bottomContent.Transform.SetParent(contentParent.Transform, keepWorld: true);
        bottomContent.Transform.SetAsLastSibling();
        bottomContent.SetActive(true);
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

    private Texture? _shown;
    private GhostdexManager.Ghost? _entry;

    /// <summary>The entry the card shows.</summary>
    public GhostdexManager.Ghost? Entry => _entry;

    public void OpenGhostPage()
    {
        if (_entry != null) GhostPageController.Open(_entry);
    }
    private Task<Texture?>? _pending;

    public void InitPanel(GhostdexManager.Ghost ghost)
    {
        _entry = ghost;
        var infos = ghost.ghost_info;
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        LoadPicture(ghost.image_path);
        shareButton.ghost = ghost;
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
            is_friendlyText.text = a + "Type :" + e + (infos.is_friendly ? " Non-Evil, " : " Evil, ") + infos.name;
            // Cards are reused: a record without a transcript must not show the last ghost's words.
            speechText.text = infos.sayed_text == null ? "" : GhostdexCulture.Transcript(infos.sayed_text);
        }
    }

    /// <summary>
    /// Cards show a small copy of the picture; the share page and the files keep the full one. A copy
    /// made before is read at once; a new one is made beside the game (a full decode is slow) and shows
    /// when it is ready, the card's frame waiting for it meanwhile.
    /// </summary>
    private void LoadPicture(string path)
    {
        _pending = null;
        var cache = Thumbnails(Scene);
        if (cache.TryLoadKept(path, out var kept)) { ShowPicture(kept); return; }
        var work = Scene.Platform.Work.Run(() => cache.Load(path));
        if (work.IsCompleted) { ShowPicture(work.IsCompletedSuccessfully ? work.Result : null); return; }
        ShowPicture(null, placeholder: false);
        _pending = work;
    }

    protected override void OnFrame()
    {
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        ShowPicture(done.IsCompletedSuccessfully ? done.Result : null);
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
        _shown?.Release();
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }

    internal static ThumbnailCache Thumbnails(Scene scene)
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
