using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>"Quit Spectrascan?" with Quit and Stay.</summary>
public sealed class QuitPanelController : ModalPanel
{
    public void Quit()
    {
        Close();
        if (!Scene.Systems.Quit.Raise()) Log.Info("Quit requested");
    }
}
