using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Shows one page at a time by name, with a one-step back, and makes the ghosts' overlay objects.</summary>
public sealed class UIManager : Behaviour
{
    public PageController[] pages = [];
    public SceneObject InGamePanel = null!;
    public SceneObject[] InGamePrefabs = [];
    public string? currentPage;
    public string? lastPage;

    /// <summary>The hunt's own page is the one on screen: nothing covers the hunt.</summary>
    public bool HuntShown => currentPage == PageNames.Main && GetPage(PageNames.Main)?.SceneObject.ActiveInHierarchy == true;

    public void Init()
    {
        foreach (var p in pages) p.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The catalogue's pages show dates in the culture of the game's language, and the first lookup
    /// of it reads every culture the system knows (tens of milliseconds): that is done beside the game
    /// when the scene starts, with a first date written in it, so the first opening of the Ghostdex does
    /// not stall a frame for either.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var language = Scene.Platform.Language;
        Scene.Platform.Work.RunSoon(() =>
        {
            // The first date written in that culture reads its calendar data and the local time zone.
            var culture = GhostdexCulture.ForLanguage(language);
            string now = DateTimeOffset.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
            return GhostdexCulture.ShortDate(now, culture) + GhostdexCulture.LongTime(now, culture);
        });
        // Where the pages' work runs beside the game, their code is compiled there too, ahead of their first showing.
        if (Scene.Platform.Work is not InlineWork) Scene.Platform.Work.Run(() => GhostdexCodeAhead.Compile(GhostdexCodeAhead.Types));
    }

    private bool _cardsReady;

    /// <summary>The Ghostdex page's first cards are made ahead, one a frame, after the scene starts (see <see cref="StoryPageController.PrepareCard"/>).</summary>
    protected override void OnFrame()
    {
        if (_cardsReady) return;
        var story = GetPage(PageNames.Story) as StoryPageController;
        _cardsReady = story == null || !story.PrepareCard();
    }

    public void ShowPage(string name) => ShowPage(name, true);

    public void ShowPage(string name, bool hidePreviousPage)
    {
        var page = GetPage(name);
        if (page == null) return;
        if (hidePreviousPage) HidePage(currentPage);
        lastPage = currentPage;
        currentPage = name;
        page.Show();
    }

    public void HidePage(string? name)
    {
        if (name == null) return;
        foreach (var p in pages)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) p.Hide();
    }

    public void HideAll()
    {
        foreach (var p in pages) p.Hide();
    }

    public PageController? GetPage(string? name)
    {
        if (name == null) return null;
        foreach (var p in pages)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>The page of that name as its own controller: a page that is missing or of another kind fails loudly, naming it.</summary>
    public T Page<T>(string name) where T : PageController
    {
        var page = GetPage(name) ?? throw new InvalidOperationException($"The interface has no page \"{name}\".");
        return page as T ?? throw new InvalidOperationException($"The page \"{name}\" is a {page.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>Shows the page before this one; with none to go back to, the current page stays shown.</summary>
    public void BackToPreviousPage()
    {
        if (GetPage(lastPage) == null) return;
        HidePage(currentPage);
        ShowPage(lastPage!);
    }

    public SceneObject? InstantiateInGamePrefab(string name)
    {
        foreach (var t in InGamePrefabs)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return Scene.Instantiate(t);
        return null;
    }

    public SceneObject InstantiateGhostUi(string name)
    {
        var o = InstantiateInGamePrefab(name)
            ?? throw new InvalidOperationException($"No overlay template named \"{name}\".");
        o.SetActive(true);
        o.Transform.SetParent(InGamePanel.Transform, keepWorld: true);
        o.Transform.LocalScale = Vector3.One;
        return o;
    }
}
