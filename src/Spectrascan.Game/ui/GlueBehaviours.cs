using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Hides its object on Android phones; shown everywhere else.</summary>
public sealed class HideOnAndroidBehaviour : Behaviour
{
    protected override void OnFirstFrame() => SceneObject.SetActive(Scene.Platform.Identity != RuntimePlatform.Android);
}

/// <summary>Shows the main camera's local rotation as a quaternion (a debugging aid).</summary>
public sealed class DebugGeneric : Behaviour
{
    protected override void OnFrame()
    {
        var label = SceneObject.GetComponent<Text>();
        var cam = Scene.MainCamera;
        if (label == null || cam == null) return;
        var q = cam.Transform.LocalRotation;
        label.text = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.X, q.Y, q.Z, q.W);
    }
}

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
