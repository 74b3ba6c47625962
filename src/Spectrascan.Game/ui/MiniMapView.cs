using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Shows the minimap camera's picture in its raw image.</summary>
public sealed class MiniMapView : Behaviour
{
    public RawImage image = null!;

    protected override void OnFrame()
    {
        var camera = Link.Current?.MiniMapCamera;
        image.renderTexture = camera?.TargetTexture;
    }
}
