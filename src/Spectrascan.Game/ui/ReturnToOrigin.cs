using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A back button that returns to the page the player came from (the intro or the main page), skipping
/// pages that were only visited on the way (the share page).
/// </summary>
public sealed class ReturnToOrigin : Behaviour
{
    public string[] skipped = [PageNames.Share, PageNames.Story, PageNames.Ghost];
    public string fallback = PageNames.Main;
    public string? origin;

    protected override void OnActivate()
    {
        var manager = Link.Current?.uiManager;
        var last = manager?.lastPage;
        if (last != null && Array.IndexOf(skipped, last) < 0) origin = last;
    }

    public void GoBack() => Link.to.uiManager.ShowPage(origin ?? fallback);
}
