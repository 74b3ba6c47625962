using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The settings' camera access button (and the no-camera notice's): it says whether the camera is
/// allowed and changes it. Allowed, it withdraws the access (the camera stops at once); refused or
/// withdrawn, it allows it again (the camera starts at once); never asked, it asks the question.
/// </summary>
public sealed class CameraAccessButton : Behaviour
{
    public Button button = null!;
    public Text? label;

    protected override void OnAwake() => button.onClick.AddListener(Change);

    protected override void OnFrame()
    {
        var permission = Scene.Platform.CameraPermission;
        if (label == null) return;
        label.text = GameTexts.For(Scene)[permission.IsGranted ? "camera.allowed" : permission.IsRefused ? "camera.refused" : "camera.notasked"];
        button.interactable = permission.Pending == null;
    }

    public void Change()
    {
        var permission = Scene.Platform.CameraPermission;
        if (permission.Pending != null) return;
        if (permission.IsGranted)
        {
            Log.Info("Camera access withdrawn from the settings");
            permission.Withdraw();
        }
        else if (permission.IsRefused)
        {
            Log.Info("Camera access allowed again from the settings");
            permission.Allow();
        }
        else
        {
            Log.Info("Camera access asked again from the settings");
            permission.AskAgain();
        }
    }

    /// <summary>Asks the camera question again (after a refusal).</summary>
    public void AskAgain()
    {
        var permission = Scene.Platform.CameraPermission;
        if (permission.IsGranted) return;
        Log.Info("Camera access asked again from the settings");
        permission.AskAgain();
    }
}
