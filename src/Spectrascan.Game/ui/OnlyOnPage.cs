using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Shows its object (through its group's alpha) only while a given page is the page shown.</summary>
public sealed class OnlyOnPage : Behaviour
{
    public string page = PageNames.Main;

    protected override void OnFrame()
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        var pages = Scene.ActiveComponents<UIManager>().FirstOrDefault();
        group.alpha = pages == null || pages.currentPage == page ? 1f : 0f;
    }
}
