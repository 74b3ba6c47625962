using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Stops the hunt's clock while the player is not playing: while a panel asks something of them (the
/// settings, the rate prompt, the quit question, the camera question, the share dialog) or while the
/// window is unfocused or minimised. Spawn waits, lifetimes, presence and voices stand still; the
/// interface goes on in real time, and the hunt resumes where it stopped.
/// </summary>
public sealed class HuntPause : Behaviour
{
    /// <summary>
    /// The camera question holds the hunt until it is answered, once the hunt's page shows (over the
    /// intro nothing is hunted yet). Headless runs have nobody to answer it and no screen to show it on,
    /// so they turn this off.
    /// </summary>
    public bool waitsForCameraQuestion = true;

    /// <summary>Why the hunt stands still now, or null while it runs.</summary>
    public string? Reason { get; private set; }

    protected override void OnActivate() => Scene.Time.Hold = Holds;

    protected override void OnDeactivate()
    {
        if (Scene.Time.Hold == Holds) Scene.Time.Hold = null;
    }

    private bool Holds()
    {
        var reason = ReasonNow();
        if (reason != Reason)
        {
            if (reason != null) Log.Info("[HuntPause] the hunt waits: " + reason);
            else Log.Info("[HuntPause] the hunt goes on");
            Reason = reason;
        }
        return reason != null;
    }

    private string? ReasonNow()
    {
        var screen = Scene.Screen;
        if (screen.Minimized) return "the window is minimised";
        if (!screen.Focused) return "the window is not focused";
        if (screen.HostDialogOpen) return "a question is open";
        // The panels are part of the scene as it was built: look them up once.
        _panels ??= [.. Scene.AllComponents<ModalPanel>()];
        _cameraQuestions ??= [.. Scene.AllComponents<CameraPermissionDialog>()];
        foreach (var panel in _panels)
            if (!panel.IsDestroyed && panel.IsOpen) return panel.Name + " is open";
        if (!waitsForCameraQuestion || Link.Current is not { } link || !link.uiManager.HuntShown) return null;
        foreach (var dialog in _cameraQuestions)
            if (!dialog.IsDestroyed && dialog.IsShown) return "the camera question is open";
        return null;
    }

    private ModalPanel[]? _panels;
    private CameraPermissionDialog[]? _cameraQuestions;
}
