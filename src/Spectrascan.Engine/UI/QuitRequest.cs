namespace Spectrascan.Engine;

/// <summary>
/// The player asked to leave the game (the quit question's Quit button). The scene owns one
/// (<see cref="SceneSystems.Quit"/>); the window listens to it and closes when it is raised.
/// </summary>
public sealed class QuitRequest
{
    public bool IsRequested { get; private set; }
    public event Action? Raised;

    /// <summary>Raises the request; false when no host listens (a headless run goes on).</summary>
    public bool Raise()
    {
        IsRequested = true;
        if (Raised == null) return false;
        Raised();
        return true;
    }
}
