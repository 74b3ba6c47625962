using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Switches pages when its object is tapped, or from a button through <see cref="ChangePage"/>.</summary>
public sealed class OnClickPageChange : Behaviour, IPressReleaseHandler
{
    public PageController page = null!;

    /// <summary>A press that began on this object's collision volume was released.</summary>
    public void OnPressReleased() => Link.to.uiManager.ShowPage(page.Name);

    public void ChangePage()
    {
        Link.to.gameManager.LaunchGame();
        Link.to.uiManager.ShowPage(page.Name);
    }
}
