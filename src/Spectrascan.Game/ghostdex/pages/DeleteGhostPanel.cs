/*
 * Puts a question before a ghost's deletion: Ask stores the calling page and opens the panel, and
 * Confirm closes it and runs that page's DeleteNow.
 */
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>"Delete ghost N and its pictures?" with Delete and Keep.</summary>
public sealed class DeleteGhostPanel : ModalPanel
{
    public Text question = null!;
    public Button confirmButton = null!;
    private GhostPageController? _page;
    private bool _wired;

    public void Ask(GhostPageController page, int id, int pictures)
    {
        // Ask runs at each opening; without this flag, Confirm listeners would pile up on the
        // button.
        if (!_wired)
        {
            _wired = true;
            confirmButton.onClick.AddListener(Confirm);
        }
        _page = page;
        var texts = GameTexts.For(Scene);
        question.text = texts.Format(pictures switch { 0 => "ghost.delete.none", 1 => "ghost.delete.one", _ => "ghost.delete.other" }, id, pictures);
        Open();
    }

    public void Confirm()
    {
        Close();
        _page?.DeleteNow();
        // With the page forgotten, a repeated Confirm deletes nothing until the next Ask.
        _page = null;
    }
}
