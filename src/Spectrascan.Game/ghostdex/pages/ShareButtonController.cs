using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A button that opens the share page for its catalogue entry (the main page's photo, each card).</summary>
public sealed class ShareButtonController : Behaviour
{
    public GhostdexManager.Ghost? ghost;
    public bool set_back_button_to_main = true;
    public Image? preview;
    /// <summary>When set, the share page's back button leads to this page instead (the ghost's own page).</summary>
    public string? back_page;

    protected override void OnFirstFrame() => SceneObject.GetComponent<Button>()?.onClick.AddListener(Task);

    public void Task()
    {
        var entry = ghost ?? Link.to.ghostdexManager.GetLastGhost();
        var page = (SharePageController?)Link.to.uiManager.GetPage(PageNames.Share);
        if (page == null) return;
        // Nothing to show, or an entry that cannot be read: say so instead of a half-filled page.
        if (entry == null)
        {
            page.ShowNotice(SharePageController.NothingToShare);
            return;
        }
        if (!File.Exists(entry.image_path))
        {
            // Deleted since the button got it (the catalogue command, a file manager).
            page.ShowNotice(SharePageController.GoneNotice);
            return;
        }
        Link.to.uiManager.ShowPage(PageNames.Share);
        var share = Link.to.uiManager.Page<SharePageController>(PageNames.Share);
        if (back_page != null) share.SetBackButtonToPage(back_page);
        else share.SetBackButtonToMain(set_back_button_to_main);
        share.SetupPage(entry);
    }
}
