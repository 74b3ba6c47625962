using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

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
