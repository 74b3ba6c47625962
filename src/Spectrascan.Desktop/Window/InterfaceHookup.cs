using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Where the window meets the game's interface toolkit: the frame's input goes to it before the scene
/// steps, its draw list is drawn over the scene, Escape asks it to go back, its quit button and its
/// full-screen setting reach the window.
/// </summary>
internal sealed class InterfaceHookup
{
    private readonly InterfaceDrawList _list = new();

    /// <summary>Before the scene steps: the interface takes the clicks, the wheel and the keys it wants.</summary>
    public void ProcessInput(Scene scene, IInput input) => InterfaceSystem.For(scene).ProcessInput(input);

    /// <summary>While the scene draws, after the 3D view.</summary>
    public InterfaceDrawList DrawList(Scene scene)
    {
        InterfaceSystem.For(scene).Build(_list);
        return _list;
    }

    /// <summary>Escape: closes a panel or goes back a page; true when the player is on the first page (the window asks whether to quit).</summary>
    public bool Back(Scene scene)
        => BackNavigation.Back(scene, askToQuit: false) is BackNavigation.Result.AtFirstPage or BackNavigation.Result.Nothing;

    /// <summary>The interface's own way to quit (a Quit button) closes the window.</summary>
    public void OnQuit(PlatformServices platform, Action quit)
    {
        var request = new QuitRequest();
        request.Raised += quit;
        platform.Set(request);
    }

    /// <summary>The player's full-screen choice, kept in the settings: applied now and whenever it changes.</summary>
    public DisplaySettings Display(PlatformServices platform) => DisplaySettings.For(platform);
}
