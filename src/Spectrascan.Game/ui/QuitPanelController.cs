using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>"Quit Spectrascan?" with Quit and Stay.</summary>
public sealed class QuitPanelController : ModalPanel
{
    public void Quit()
    {
        Close();
        var request = Scene.Platform.Get<QuitRequest>();
        if (request != null) request.Raise();
        else Log.Info("Quit requested");
    }
}
