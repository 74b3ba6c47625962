/*
 * Works in two parts that meet in backCam. The Start routine waits for the permission, looks up
 * the picture components on its own object, then opens and plays a camera. OnFrame returns at once
 * while backCam is null, and afterwards copies the camera's picture, shape, mirroring and turn.
 * Either component may be absent, and its part is then skipped.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// A compact camera feed on the background picture itself: waits for the camera permission, starts
/// the back camera at the screen's size and keeps the picture fitted, turned and mirrored.
/// </summary>
public sealed class WebcamController : Behaviour
{
    public RawImage? background;
    public AspectRatioFitter? fit;
    public LiveCameraTexture? backCam;
    /// <summary>
    /// 0 while waiting, 1 once access is granted; the loop in Start runs until it is 1.
    /// </summary>
    public int cameraPermission = 0;

    protected override void OnFirstFrame() => StartRoutine(Start(), "Start");

    private IEnumerator<object?> Start()
    {
        var permission = Scene.Platform.CameraPermission;
        if (permission.IsGranted) cameraPermission = 1;
        else
        {
            // Asked for once; the loop then checks the grant once a second, so the feed can start
            // up to about a second after the player agrees.
            permission.Request();
            // A refusal keeps it waiting; the game goes on meanwhile.
            while (cameraPermission != 1)
            {
                yield return Wait.RealSeconds(1);
                if (permission.IsGranted) cameraPermission = 1;
            }
        }

        // Replaces whatever the two fields held before, with null if the object has no such
        // component.
        background = GetComponent<RawImage>();
        fit = GetComponent<AspectRatioFitter>();
        var cameras = Scene.Platform.Cameras;
        var devices = cameras.Devices;
        if (devices.Count == 0)
        {
            Log.Info("No camera detected");
            yield break;
        }
        foreach (var d in devices)
            if (!d.IsFrontFacing)
            {
                backCam = cameras!.Open(d.Name, Scene.Screen.Width, Scene.Screen.Height);
                break;
            }
        if (backCam == null)
        {
            // Reached when every device faces the player or the chosen one did not open: the
            // default camera is tried, so the feed may then come from a front camera.
            backCam = cameras!.Open();
            if (backCam == null)
            {
                Log.Info("No back camera");
                yield break;
            }
        }
        if (background != null)
        {
            background.texture = backCam.Texture;
            CameraFeed.Describe(background, backCam, flipByRenderer: true);
        }
        backCam.Play();
    }

    protected override void OnFrame()
    {
        var cam = backCam;
        if (cam == null) return;
        // Done before the background check, so the shape is kept up to date even without a picture
        // component.
        if (fit != null) fit.aspectRatio = (float)cam.Width / cam.Height;
        if (background == null) return;
        background.texture = cam.Texture;
        CameraFeed.Describe(background, cam, flipByRenderer: true);
        // A height scale of -1 turns a vertically mirrored picture upright again and leaves its
        // width alone.
        background.Transform.LocalScale = cam.VideoVerticallyMirrored ? new Vector3(1, -1, 1) : Vector3.One;
        background.Transform.LocalEulerAngles = new Vector3(0, 0, -cam.VideoRotationAngle);
    }

    /// <summary>
    /// backCam is still null if the object goes before a camera was opened.
    /// </summary>
    protected override void OnDestroyed() => backCam?.Stop();
}
