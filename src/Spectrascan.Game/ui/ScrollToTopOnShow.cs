using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Brings a list back to its top each time its page is shown.</summary>
public sealed class ScrollToTopOnShow : Behaviour
{
    public ScrollList list = null!;

    protected override void OnActivate() => list.ScrollToTop();
}
