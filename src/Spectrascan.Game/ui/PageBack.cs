using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The page's back control: Esc presses it (see <see cref="BackNavigation"/>).</summary>
public sealed class PageBack : Component
{
    public Button? button { get; set; }
}
