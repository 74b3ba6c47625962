using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Puts its camera into a container object of its own.</summary>
public sealed class MainCameraController : Behaviour
{
    public SceneObject cameraContainer = null!;

    protected override void OnFirstFrame()
    {
        cameraContainer = Scene.CreateObject("Camera Container");
        cameraContainer.Transform.Position = Transform.Position;
        Transform.SetParent(cameraContainer.Transform, keepWorld: true);
    }
}
