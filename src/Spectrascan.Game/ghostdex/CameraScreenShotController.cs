using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Takes the capture's picture: the ghost camera rendered once at a fixed size, as PNG bytes.</summary>
public sealed class CameraScreenShotController : Behaviour
{
    public int resWidth = 2550;
    public int resHeight = 3300;
    public Camera GameCamera = null!;

    private static readonly FastPngEncoder DefaultEncoder = new();
    private static int _warmed;

    // The first full-size encode is several times slower than the next: warm the encoder beside the
    // game when the scene starts, so the first capture does not pay for it.
    protected override void OnAwake()
    {
        if (Interlocked.Exchange(ref _warmed, 1) == 0) System.Threading.Tasks.Task.Run(DefaultEncoder.Warm);
    }

    public byte[] TakeScreenShot()
    {
        var own = SceneObject.GetComponent<Camera>();
        var remembered = own?.TargetTexture;
        var renderer = Scene.Platform.Get<ICameraRenderer>() ?? new FlatCameraRenderer();
        var image = renderer.RenderToImage(GameCamera, resWidth, resHeight);
        var encoder = Scene.Platform.Get<IPngEncoder>() ?? DefaultEncoder;
        var png = encoder.EncodeRgb(image);
        if (own != null) own.TargetTexture = remembered;
        return png;
    }
}
