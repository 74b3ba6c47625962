using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>What Esc does: answers the camera question with Deny, closes an open panel, else presses the page's back control; on the first page it asks whether to quit.</summary>
public static class BackNavigation
{
    public enum Result { ClosedPanel, StoppedTyping, WentBack, AskedToQuit, AtFirstPage, Nothing }

    /// <param name="scene">The running game.</param>
    /// <param name="askToQuit">On the first page, open the game's quit question (otherwise report <see cref="Result.AtFirstPage"/>
    /// and leave the question to the caller).</param>
    public static Result Back(Scene scene, bool askToQuit = true)
    {
        // The camera question lies over everything: Esc there is its Deny (as Cancel on a desktop
        // dialog), kept like the button's answer and undone from the settings' camera button.
        foreach (var question in scene.ActiveComponents<CameraPermissionDialog>())
            if (question.IsShown)
            {
                question.Deny();
                return Result.ClosedPanel;
            }
        foreach (var panel in scene.ActiveComponents<ModalPanel>().Reverse())
            if (panel.IsOpen)
            {
                panel.Close();
                return Result.ClosedPanel;
            }
        // Typing in a box of the page (the Ghostdex search): Esc ends the typing and keeps the text, as
        // in any desktop text box; the next Esc goes back. (In a panel's box Esc closes the panel.)
        foreach (var field in scene.ActiveComponents<TextField>())
            if (field.Editing)
            {
                field.EndEditing();
                return Result.StoppedTyping;
            }
        var link = Link.Current;
        if (link == null) return Result.Nothing;
        var manager = link.uiManager;
        var page = manager.GetPage(manager.currentPage);
        if (page == null || page.Name == Info.to.FirstPage)
        {
            if (!askToQuit) return Result.AtFirstPage;
            var quit = scene.AllComponents<QuitPanelController>().FirstOrDefault();
            if (quit == null) return Result.Nothing;
            quit.Open();
            return Result.AskedToQuit;
        }
        var back = page.GetComponent<PageBack>()?.button;
        if (back != null && back.interactable && back.IsActiveAndEnabled && back.onClick.Count > 0) back.Click();
        else manager.BackToPreviousPage();
        return Result.WentBack;
    }
}
