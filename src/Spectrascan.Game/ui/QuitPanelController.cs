using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// "Quit Spectrascan?" with Quit and Stay. The keyboard answers it as a desktop question: Quit is
/// chosen when it opens (Enter or Space quits), Tab and the arrow keys move between the two, Y quits,
/// N stays, and Escape stays.
/// </summary>
public sealed class QuitPanelController : ModalPanel
{
    public Button? quitButton;
    public Button? stayButton;

    public override void Open()
    {
        base.Open();
        if (quitButton != null) InterfaceSystem.For(Scene).Focus(quitButton.SceneObject);
    }

    public void Quit()
    {
        Close();
        if (!Scene.Systems.Quit.Raise()) Log.Info("Quit requested");
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var input = Scene.Platform.Input;
        if (input.WasKeyPressed(Key.Y)) { Quit(); return; }
        if (input.WasKeyPressed(Key.N)) { Close(); return; }
        if ((input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Right)) && quitButton != null && stayButton != null)
        {
            var ui = InterfaceSystem.For(Scene);
            ui.Focus(ui.Focused == quitButton.SceneObject ? stayButton.SceneObject : quitButton.SceneObject);
        }
    }
}
