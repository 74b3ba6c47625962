using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Hides its object (through its group's alpha) while a panel is open over the pages: it is laid over
/// the pages but made after the panels, and would show through them.
/// </summary>
public sealed class HiddenUnderPanels : Behaviour
{
    protected override void OnFrame()
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        bool panelOpen = false;
        foreach (var p in Scene.ActiveComponents<ModalPanel>())
            if (p.IsOpen) { panelOpen = true; break; }
        group.alpha = panelOpen ? 0f : 1f;
    }
}
