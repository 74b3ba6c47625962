using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Shows the camera picture as the game's background: asks for the camera permission when it is
/// missing, starts the camera once, keeps the picture upright and unmirrored as the camera reports,
/// hides the no-camera notice once the camera runs, and on the first camera start after installation
/// restarts the game scene once.
/// </summary>
public sealed class WebcamQuadController : Behaviour
{
    public const string IsFirstKey = "IsFirst";

    public RawImage image = null!;
    public RectTransform imageParent = null!;
    public AspectRatioFitter imageFitter = null!;
    public SceneObject noCameraText = null!;
    public CameraDeviceInfo backCameraDevice = CameraDeviceInfo.Empty;
    public LiveCameraTexture? backCameraTexture;
    public Vector3 rotationVector = Vector3.Zero;
    public Vector4 defaultRect = new(0, 0, 1, 1);
    public Vector4 fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = new(1, 1, 1);
    public Vector3 fixedScale = new(-1, 1, 1);
    public bool RequestingCameraPermissionNow = false;
    public bool camerainit = false;

    private bool _openFailureLogged;

    private CameraPermission Permission => Scene.Platform.CameraPermission;
    private bool HasPermission => Permission.IsGranted;

    protected override void OnFirstFrame() => StartRoutine(FirstFrame(), "Start");

    private IEnumerator<object?> FirstFrame()
    {
        if (HasPermission) activateWebcam();
        else StartRoutine(RequestCameraPermissionCoroutine(), nameof(RequestCameraPermissionCoroutine));
        yield break;
    }

    public IEnumerator<object?> RequestCameraPermissionCoroutine()
    {
        yield return null;
        yield return Wait.EndOfFrame;
        yield return null;
        yield return Wait.EndOfFrame;
        RequestingCameraPermissionNow = true;
        var request = Permission.Request();
        if (request != null) yield return Wait.Until(() => request.IsDone);
        RequestingCameraPermissionNow = false;
        activateWebcam();
    }

    public void activateWebcam()
    {
        if (!HasPermission || RequestingCameraPermissionNow || camerainit) return;
        var cameras = Scene.Platform.Cameras;
        var devices = cameras.Devices;
        if (devices.Count == 0)
        {
            Log.Info("No camera detected");
            return;
        }
        foreach (var d in devices)
            if (!d.IsFrontFacing)
            {
                backCameraDevice = d;
                break;
            }
        backCameraTexture = cameras!.Open();
        if (backCameraTexture == null)
        {
            // Tried again next frame; said once.
            if (!_openFailureLogged) Log.Warning("The default camera could not be opened");
            _openFailureLogged = true;
            return;
        }
        ShowTexture();
        rotationVector.Z = -backCameraTexture.VideoRotationAngle;
        image.Transform.LocalEulerAngles = rotationVector;
        imageParent.Transform.LocalScale = backCameraDevice.IsFrontFacing ? fixedScale : defaultScale;
        backCameraTexture.Play();
        camerainit = true;
        noCameraText.SetActive(false);

        var settings = Scene.Platform.Settings;
        if (settings.GetInt(IsFirstKey, 0) == 0)
        {
            settings.SetInt(IsFirstKey, 1);
            // Allowed from the settings in the middle of a game, the camera simply starts: starting the
            // scene over would throw the player back to the first page.
            if (Permission.GivenLater) Log.Info("First camera start on this installation, allowed from the settings: the game goes on");
            else
            {
                Log.Info("First camera start on this installation: the game scene starts over once");
                Scene.RequestReload();
            }
        }
    }

    /// <summary>The player withdrew the access: the camera stops, the notice shows, and it starts again once allowed.</summary>
    private void StopWebcam()
    {
        backCameraTexture?.Stop();
        backCameraTexture = null;
        camerainit = false;
        _openFailureLogged = false;
        image.texture = null;
        noCameraText.SetActive(true);
        Log.Info("The camera is stopped");
    }

    protected override void OnFrame()
    {
        if (camerainit && !HasPermission) StopWebcam();
        if (!camerainit && HasPermission) activateWebcam();
        var cam = backCameraTexture;
        if (!HasPermission || cam == null || cam.Width < 100) return;
        ShowTexture();
        rotationVector.Z = -cam.VideoRotationAngle;
        image.Transform.LocalEulerAngles = rotationVector;
        imageFitter.aspectRatio = (float)cam.Width / cam.Height;
        image.uvRect = cam.VideoVerticallyMirrored ? fixedRect : defaultRect;
    }

    /// <summary>Points the background at the camera's current picture (the texture object changes with the picture size).</summary>
    private void ShowTexture()
    {
        var cam = backCameraTexture!;
        image.texture = cam.Texture;
        CameraFeed.Describe(image, cam, flipByRenderer: false);
    }

    protected override void OnDestroyed() => backCameraTexture?.Stop();
}
