namespace Spectrascan.Engine;

/// <summary>
/// The player asked to leave the game (the quit question's Quit button). The window registers one with
/// <see cref="PlatformServices.Set{T}"/> and closes when it is raised.
/// </summary>
public sealed class QuitRequest
{
    public bool IsRequested { get; private set; }
    public event Action? Raised;

    public void Raise()
    {
        IsRequested = true;
        Raised?.Invoke();
    }
}
