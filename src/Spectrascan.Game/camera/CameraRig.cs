using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Puts the camera and orientation behaviours into the game scene: the device pump, the yaw body
/// carrying the main camera, the three ways of turning it with their selection, the camera feed on the
/// background picture, the no-camera notice with its camera-access button, and the consent dialog.
/// Call it once the cameras and the interface exist.
/// </summary>
public static class CameraRig
{
    public sealed record Parts(
        DevicePump Pump,
        SceneObject ObjectRotation,
        IfGyroPresent Selection,
        GyroRotation Gyro,
        AcceleroGyro Accelerometer,
        MoveCamera Mouse,
        WebcamQuadController Feed,
        CameraPermissionDialog Dialog,
        SceneObject CorrectedCamera);

    public static Parts Build(Scene scene)
    {
        var pump = scene.CreateObject("Devices").AddComponent<DevicePump>();

        var main = scene.MainCamera ?? throw new InvalidOperationException("The scene has no main camera yet.");
        var cameraObject = main.SceneObject;

        // The yaw body: the picture comparison turns it, and the camera it carries turns with it.
        var yawBody = scene.CreateObject("ObjectRotation");
        yawBody.Transform.Position = cameraObject.Transform.Position;
        yawBody.AddComponent<Rigidbody>();
        cameraObject.Transform.SetParent(yawBody.Transform, keepWorld: true);

        var corrected = scene.CreateObject("Corrected Camera");

        // The selection comes first so that the way it switches on starts in the same frame.
        var selection = cameraObject.AddComponent<IfGyroPresent>();
        selection.acceGyroOff = cameraObject;
        selection.correctedcam = corrected;
        selection.editorcondition = scene.Platform.Get<DeviceOptions>()?.Editor ?? false;
        pump.selection = selection;

        var mouse = cameraObject.GetComponent<MoveCamera>() ?? cameraObject.AddComponent<MoveCamera>();
        mouse.ObjectToRotate = cameraObject;

        var gyro = cameraObject.AddComponent<GyroRotation>();
        gyro.Enabled = false;

        var accelerometer = cameraObject.AddComponent<AcceleroGyro>();
        accelerometer.Enabled = false;
        accelerometer.ObjectRotation = yawBody;
        accelerometer.backcamera = true;

        var (feed, dialog) = BuildFeed(scene);
        return new Parts(pump, yawBody, selection, gyro, accelerometer, mouse, feed, dialog, corrected);
    }

    private static (WebcamQuadController, CameraPermissionDialog) BuildFeed(Scene scene)
    {
        var canvas = scene.Find("Canvas") ?? UiObject(scene, "Canvas", null);

        // The background picture: the scene's own if it has one, else ours. Until the camera runs it
        // shows nothing (a plain background).
        CameraBackground? marker = scene.AllComponents<CameraBackground>().FirstOrDefault();
        RawImage picture;
        if (marker?.image != null) picture = marker.image;
        else
        {
            var holder = scene.CreateObject("Camera Feed");
            var pictureObject = scene.CreateObject("Camera Background", holder);
            picture = pictureObject.AddComponent<RawImage>();
            marker = pictureObject.AddComponent<CameraBackground>();
            marker.image = picture;
        }
        picture.texture = null;
        var pictureObj = picture.SceneObject;
        var parentObj = pictureObj.Parent ?? scene.CreateObject("Camera Feed");
        if (pictureObj.Parent == null) pictureObj.Transform.SetParent(parentObj.Transform, keepWorld: true);
        var fitter = pictureObj.GetComponent<AspectRatioFitter>() ?? pictureObj.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectMode.EnvelopeParent;
        var parentRect = parentObj.GetComponent<RectTransform>() ?? parentObj.AddComponent<RectTransform>();

        var notice = UiObject(scene, "NoCameraText", canvas);
        var noticeText = UiObject(scene, "Text", notice).AddComponent<Text>();
        noticeText.text = "No camera picture: the hunt goes on over a plain background.";
        noticeText.FontSize = 18;
        noticeText.Color = new Color(0.8f, 0.86f, 0.9f, 0.9f);
        var access = UiObject(scene, "CameraAccessButton", notice);
        access.AddComponent<Image>().color = new Color(0.12f, 0.16f, 0.2f, 0.85f);
        var accessButton = access.AddComponent<CameraAccessButton>();
        accessButton.button = access.AddComponent<Button>();
        accessButton.label = UiObject(scene, "Label", access).AddComponent<Text>();
        accessButton.label.FontSize = 16;

        var feedObject = scene.CreateObject("Camera Feed Controller");
        var feed = feedObject.AddComponent<WebcamQuadController>();
        feed.image = picture;
        feed.imageParent = parentRect;
        feed.imageFitter = fitter;
        feed.noCameraText = notice;

        var dialogObject = UiObject(scene, "CameraPermission", canvas);
        var dialog = dialogObject.AddComponent<CameraPermissionDialog>();
        var panel = UiObject(scene, "Panel", dialogObject);
        panel.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.09f, 0.94f);
        var question = UiObject(scene, "Question", panel).AddComponent<Text>();
        question.text = CameraPermissionDialog.Question;
        question.FontSize = 24;
        question.Align = TextAlign.Center;
        var explanation = UiObject(scene, "Explanation", panel).AddComponent<Text>();
        explanation.text = "The camera picture becomes the background of the hunt. It stays on this computer.";
        explanation.FontSize = 16;
        explanation.Align = TextAlign.Center;
        explanation.Color = new Color(0.75f, 0.8f, 0.85f, 1f);
        dialog.panel = panel;
        dialog.allowButton = DialogButton(scene, panel, "Allow", accent: true);
        dialog.denyButton = DialogButton(scene, panel, "Deny", accent: false);
        return (feed, dialog);
    }

    private static Button DialogButton(Scene scene, SceneObject panel, string text, bool accent)
    {
        var o = UiObject(scene, text, panel);
        o.AddComponent<Image>().color = accent ? Color.FromHex("ECC74BFF") : new Color(0.2f, 0.24f, 0.28f, 1f);
        var label = UiObject(scene, "Label", o).AddComponent<Text>();
        label.text = text;
        label.FontSize = 20;
        label.Align = TextAlign.Center;
        label.Color = accent ? new Color(0.08f, 0.08f, 0.08f, 1f) : Color.White;
        return o.AddComponent<Button>();
    }

    private static SceneObject UiObject(Scene scene, string name, SceneObject? parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        return o;
    }
}
