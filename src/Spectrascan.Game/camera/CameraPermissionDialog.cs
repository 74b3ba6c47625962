using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The in-game question before the camera is first used: "Allow Spectrascan to use the camera?" with
/// Allow and Deny. It shows itself while the camera permission has a question pending and hides once
/// answered; the answer is kept in the settings.
/// </summary>
public sealed class CameraPermissionDialog : Behaviour
{
    /// <summary>Key of the question (see <see cref="GameTexts"/>).</summary>
    public const string Question = "camera.question";

    public SceneObject panel = null!;
    public Button allowButton = null!;
    public Button denyButton = null!;

    private CameraPermission Permission => Scene.Platform.CameraPermission;

    protected override void OnAwake()
    {
        allowButton.onClick.AddListener(Allow);
        denyButton.onClick.AddListener(Deny);
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        bool pending = Permission.Pending is { IsDone: false };
        if (panel.ActiveSelf != pending) panel.SetActive(pending);
    }

    public bool IsShown => panel.ActiveInHierarchy;

    public void Allow() => Answer(true);

    public void Deny() => Answer(false);

    private void Answer(bool allow)
    {
        var permission = Permission;
        if (permission.Pending == null) return;
        permission.Answer(allow);
        panel.SetActive(false);
    }
}
