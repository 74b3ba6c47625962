using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>Where the window finds the interface of the current frame.</summary>
internal static class InterfaceHookup
{
    public static InterfaceDrawList? DrawList(Scene scene) => scene.Platform.Get<InterfaceDrawList>();
}
