using Spectrascan.Engine;

namespace Spectrascan.Hosting;

/// <summary>Starts the hunt as a player does: the intro's start button, pressed once the words are loaded.</summary>
public static class IntroStart
{
    /// <summary>Presses the intro's start button if the intro is shown and ready; whether it was pressed.</summary>
    public static bool TryPress(Scene scene)
    {
        var ui = Link.to.uiManager;
        if (ui.currentPage != PageNames.Intro || Link.to.gameManager.resources_path == "") return false;
        var start = scene.ActiveComponents<OnClickPageChange>().FirstOrDefault(c => c.page != null && c.page.Name == PageNames.Main);
        if (start == null) return false;
        start.ChangePage();
        return true;
    }
}
