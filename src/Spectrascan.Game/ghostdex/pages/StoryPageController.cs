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
            if (SceneObject.ActiveSelf && _reading == null) Choose(Items, Counts);
        }
    }

    /// <summary>What one reading of the folder gives: every entry, the counts, and the entries the view shows.</summary>
    private sealed record Listing(IReadOnlyList<GhostdexItem> Items, GhostdexCounts Counts, GhostdexView View, List<GhostdexItem> Shown);

    private Task<Listing>? _reading;
    private Task<Listing>? _choosing;

    /// <summary>The folder is being listed and its records read (beside the game); the cards follow.</summary>
    public bool IsReading => _reading != null || _choosing != null;

    public override void Show()
    {
        // Every stored picture, and every ghost whose picture was never written: no captured ghost is invisible.
        // A thousand records take a while to read, and to sort and filter: that happens beside the game,
        // and the cards come when it is done (at once where work runs at once).
        var store = Link.to.ghostdexManager;
        _ = store.Folder;
        var view = View;
        var culture = Culture;
        _choosing = null;
        var reading = Scene.Platform.Work.RunSoon(() =>
        {
            var items = GhostdexSelection.Items(store.GetGhosts(), store.GetGhostsWithoutPicture());
            return new Listing(items, GhostdexCounts.Of(items), view, GhostdexSelection.Select(items, view, culture));
        });
        if (reading.IsCompleted) Apply(reading);
        else
        {
            _reading = reading;
            // Until then no card shows another moment's entry.
            foreach (var child in contentParent.Children) if (child != bottomContent) child.SetActive(false);
        }
        SceneObject.SetActive(true);
    }

    private CultureInfo Culture => GhostdexCulture.ForLanguage(Scene.Platform.Language);

    private void Apply(Task<Listing> reading)
    {
        _reading = null;
        if (reading.IsCompletedSuccessfully) ShowListing(reading.Result);
        else
        {
            Log.Error("[StoryPage] Could not read the Ghostdex: " + reading.Exception?.GetBaseException().Message);
            ShowListing(new Listing([], GhostdexCounts.Of([]), View, []));
        }
    }

    /// <summary>
    /// The entries the view shows, sorted and filtered beside the game (a thousand records searched
    /// for a word take a few milliseconds); the cards keep showing the last choice until then, and
    /// only the latest choice is laid out.
    /// </summary>
    private void Choose(IReadOnlyList<GhostdexItem> items, GhostdexCounts counts)
    {
        var view = View;
        var culture = Culture;
        var choosing = Scene.Platform.Work.RunSoon(() => new Listing(items, counts, view, GhostdexSelection.Select(items, view, culture)));
        _choosing = choosing;
        if (choosing.IsCompleted) Chosen(choosing);
    }

    private void Chosen(Task<Listing> choosing)
    {
        _choosing = null;
        if (choosing.IsCompletedSuccessfully) ShowListing(choosing.Result);
        else Log.Error("[StoryPage] Could not sort the Ghostdex: " + choosing.Exception?.GetBaseException().Message);
    }

    private void ShowListing(Listing listing)
    {
        Items = listing.Items;
        Counts = listing.Counts;
        // The player chose another order or filter while the folder was read: that one is shown.
        if (listing.View != View)
        {
            Choose(listing.Items, listing.Counts);
        }
        else LayOut(listing.Shown);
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
    private void LayOut(List<GhostdexItem> shown)
    {
        var view = View;
        Shown = shown;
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
        if (_choosing is { IsCompleted: true } choosing) Chosen(choosing);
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
