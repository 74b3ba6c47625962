/*
 * Sets the feed up once on the first frame and refreshes it on the frames after. Setup leaves
 * early with a log line when the gyroscope, a camera or a back-facing camera is missing. ARReady
 * is set last, so OnFrame does nothing until setup has run to its end. From then on backCam drives
 * the background picture, and the attitude drives the camera's rotation under cameraContainer.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A self-contained feed on the scene camera: starts the back camera on the background picture and
/// turns the camera from the gyroscope inside a container object. Does nothing without a gyroscope.
/// </summary>
public sealed class PhoneCamera : Behaviour
{
    public RawImage background = null!;
    public AspectRatioFitter fit = null!;
    public IDevicePose? gyro;
    public SceneObject? cameraContainer;
    public LiveCameraTexture? backCam;
    public Quaternion rotation = Quaternion.Identity;
    public bool ARReady = false;

    protected override void OnFirstFrame()
    {
        var sensors = Scene.Platform.Pose;
        if (!sensors.HasGyroscope)
        {
            Log.Info("No gyroscope detected");
            return;
        }
        var cameras = Scene.Platform.Cameras;
        var devices = cameras.Devices;
        if (devices.Count == 0)
        {
            Log.Info("No camera detected");
            return;
        }
        // Takes the first device that does not face the player; with only front-facing ones
        // backCam stays null and setup ends below.
        foreach (var d in devices)
            if (!d.IsFrontFacing)
            {
                backCam = cameras!.Open(d.Name, Scene.Screen.Width, Scene.Screen.Height);
                break;
            }
        if (backCam == null)
        {
            Log.Info("No back camera");
            return;
        }
        cameraContainer = Scene.CreateObject("Camera Container");
        // With the container at the camera's own position, the 90 degree turn given to it below
        // swings the camera in place instead of moving it.
        cameraContainer.Transform.Position = Transform.Position;
        Transform.SetParent(cameraContainer.Transform, keepWorld: true);
        sensors.GyroEnabled = true;
        gyro = sensors;
        cameraContainer.Transform.Rotation = SceneMath.Euler(90, 0, 0);
        // A half turn about Z, applied before the attitude in OnFrame.
        rotation = new Quaternion(0, 0, 1, 0);
        backCam.Play();
        background.texture = backCam.Texture;
        CameraFeed.Describe(background, backCam, flipByRenderer: true);
        ARReady = true;
    }

    protected override void OnFrame()
    {
        if (!ARReady || backCam == null) return;
        // The cast keeps the fraction: 1280 by 720 gives 1.78, where integer division would give
        // 1.
        fit.aspectRatio = (float)backCam.Width / backCam.Height;
        background.texture = backCam.Texture;
        CameraFeed.Describe(background, backCam, flipByRenderer: true);
        background.Transform.LocalScale = backCam.VideoVerticallyMirrored ? new Vector3(1, -1, 1) : Vector3.One;
        background.Transform.LocalEulerAngles = new Vector3(0, 0, -backCam.VideoRotationAngle);
        // Written as a local rotation so that the container's 90 degree tilt comes on top of the
        // attitude.
        Transform.LocalRotation = gyro!.Attitude * rotation;
    }

    protected override void OnDestroyed() => backCam?.Stop();
}
