using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Brings the phone's devices up to date at the start of every frame's steps, before the behaviours
/// that read them: the pose from the player's input (or a gamepad), then the camera pictures filmed
/// from it. It keeps the simulated camera's view matched with the scene camera, and in the mouse
/// (editor) mode it runs that selection and keeps the simulated phone where the scene camera looks.
/// </summary>
public sealed class DevicePump : Behaviour
{
    public IfGyroPresent? selection;

    private DeviceHub Hub => Scene.Platform.Devices;
    private bool Editor => Scene.Platform.DeviceOptions.Editor;

    protected override void OnFirstFrame()
    {
        if (Editor && selection != null) selection.editor();
    }

    protected override void OnFrame()
    {
        var hub = Hub;
        var main = Scene.MainCamera;
        if (main != null)
        {
            hub.SimulatedCamera.ViewFieldOfView = main.FieldOfView;
            hub.SimulatedCamera.ViewAspect = Scene.Screen.Height > 0 ? (float)Scene.Screen.Width / Scene.Screen.Height : 16f / 9f;
        }
        hub.Update(Time.RealDeltaTime, HuntInput.For(Scene));
        if (Editor && main != null) hub.Phone.SetOrientation(DeviceOrientationFor(main.Transform.Rotation));
    }

    /// <summary>
    /// The device orientation whose back camera looks where a scene rotation looks (the inverse of the
    /// gyroscope's mapping with a fresh calibration facing north).
    /// </summary>
    public static Quaternion DeviceOrientationFor(Quaternion sceneRotation)
        => Quaternion.Normalize(new Quaternion(0.7071068f, 0, 0, 0.7071068f) * GyroRotation.ConvertRotation(sceneRotation));
}
