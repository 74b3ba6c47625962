using System.Numerics;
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
        selection.editorcondition = scene.Platform.DeviceOptions.Editor;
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
        parentRect.Stretch();
        (pictureObj.GetComponent<RectTransform>() ?? pictureObj.AddComponent<RectTransform>()).Stretch();

        var notice = UiObject(scene, "NoCameraText", canvas);
        Rect(notice).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(640, 64));
        // On the intro the notice has its own place below the buttons, never over the title.
        notice.AddComponent<CanvasGroup>();
        notice.AddComponent<HiddenUnderPanels>();
        var placement = notice.AddComponent<IntroPlacement>();
        placement.position = new Vector2(0, 64);
        // A dark plate under the line keeps it readable over the room and over a ghost's floating label
        // (which the hunt draws beneath its interface): the plate hugs the line, estimated from its length.
        string noticeLine = GameTexts.For(scene)["camera.none"];
        var plate = UiObject(scene, "Plate", notice);
        Rect(plate).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(NoticePlateWidth(noticeLine, 18), 28));
        Ui.Panel(plate, UiStyle.Plate, 6, blocks: false);
        var noticeTextObject = UiObject(scene, "Text", notice);
        Rect(noticeTextObject).Stretch(10, 34, 10, 2);
        var noticeText = noticeTextObject.AddComponent<Text>();
        noticeText.text = noticeLine;
        noticeText.FontSize = 18;
        noticeText.Color = new Color(0.8f, 0.86f, 0.9f, 0.9f);
        noticeText.Align = TextAlign.Center;
        noticeText.VerticalAlign = TextVerticalAlign.Middle;
        noticeText.Overflow = TextOverflow.Truncate;
        var access = UiObject(scene, "CameraAccessButton", notice);
        Rect(access).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(300, 30));
        access.AddComponent<Image>().color = new Color(0.12f, 0.16f, 0.2f, 0.85f);
        var accessButton = access.AddComponent<CameraAccessButton>();
        accessButton.button = access.AddComponent<Button>();
        var accessLabel = UiObject(scene, "Label", access);
        Rect(accessLabel).Stretch();
        accessButton.label = accessLabel.AddComponent<Text>();
        accessButton.label.FontSize = 16;
        accessButton.label.Align = TextAlign.Center;
        accessButton.label.VerticalAlign = TextVerticalAlign.Middle;

        var feedObject = scene.CreateObject("Camera Feed Controller");
        var feed = feedObject.AddComponent<WebcamQuadController>();
        feed.image = picture;
        feed.imageParent = parentRect;
        feed.imageFitter = fitter;
        feed.noCameraText = notice;

        var dialogObject = UiObject(scene, "CameraPermission", canvas);
        Rect(dialogObject).Stretch();
        var dialog = dialogObject.AddComponent<CameraPermissionDialog>();
        // A dimmed screen behind the question keeps taps from reaching the game.
        var panel = UiObject(scene, "Panel", dialogObject);
        Rect(panel).Stretch();
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        // ...and the keys: Tab, Enter and Space reach only its two answers, never the page behind it.
        panel.AddComponent<FocusScope>();
        var box = UiObject(scene, "Box", panel);
        Rect(box).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 230));
        box.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.09f, 0.96f);
        var questionObject = UiObject(scene, "Question", box);
        Rect(questionObject).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(540, 40));
        var question = questionObject.AddComponent<Text>();
        question.text = GameTexts.For(scene)[CameraPermissionDialog.Question];
        question.FontSize = 24;
        question.Align = TextAlign.Center;
        var explanationObject = UiObject(scene, "Explanation", box);
        Rect(explanationObject).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(540, 56));
        var explanation = explanationObject.AddComponent<Text>();
        explanation.text = GameTexts.For(scene)["camera.explanation"];
        explanation.FontSize = 16;
        explanation.Align = TextAlign.Center;
        explanation.Color = new Color(0.75f, 0.8f, 0.85f, 1f);
        dialog.panel = panel;
        dialog.allowButton = DialogButton(scene, box, GameTexts.For(scene)["camera.allow"], accent: true, new Vector2(1, 0), new Vector2(-12, 26));
        dialog.denyButton = DialogButton(scene, box, GameTexts.For(scene)["camera.deny"], accent: false, new Vector2(0, 0), new Vector2(12, 26));
        // Enter allows, as the highlighted answer (Esc denies).
        panel.GetComponent<FocusScope>()!.defaultButton = dialog.allowButton;
        return (feed, dialog);
    }

    /// <summary>The plate's width for a line of that many characters at that size: never wider than the notice's text.</summary>
    internal static float NoticePlateWidth(string line, float size) => Math.Clamp(line.Length * size * 0.52f + size * 1.4f, size * 5, 620);

    private static Button DialogButton(Scene scene, SceneObject box, string text, bool accent, Vector2 pivot, Vector2 position)
    {
        var o = UiObject(scene, text, box);
        Rect(o).Place(new Vector2(0.5f, 0), pivot, position, new Vector2(200, 50));
        o.AddComponent<Image>().color = accent ? Color.FromHex("ECC74BFF") : new Color(0.2f, 0.24f, 0.28f, 1f);
        var labelObject = UiObject(scene, "Label", o);
        Rect(labelObject).Stretch();
        var label = labelObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = 20;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.Color = accent ? new Color(0.08f, 0.08f, 0.08f, 1f) : Color.White;
        return o.AddComponent<Button>();
    }

    private static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>()!;

    private static SceneObject UiObject(Scene scene, string name, SceneObject? parent)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        return o;
    }
}
