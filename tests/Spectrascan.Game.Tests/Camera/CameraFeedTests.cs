/*
 * Runs the game's camera feed from permission to picture, frame by frame, with simulated cameras
 * and an in-memory device. Each test builds a host with CameraHosts, steps it, answers or changes
 * the permission and then looks at the feed, the notice and the stored settings. Since a fresh
 * install rebuilds the scene once, tests that keep hold of a component start from NotFirstRun
 * settings or look the component up again. The second class uses bare scenes for two other feeds,
 * PhoneCamera and WebcamController.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class CameraFeedTests
{
    [Fact]
    public void Granted_at_start_the_camera_starts_on_the_first_frame_and_a_fresh_install_reloads_once()
    {
        // No settings are passed, so the game takes this for its first start on the device.
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true });
        var feed = host.Find<WebcamQuadController>();
        host.Step();
        Assert.True(feed.camerainit);
        Assert.False(feed.noCameraText.ActiveSelf);
        // The key is stored before the scene is rebuilt; the second scene finds it and does not
        // rebuild again, which keeps the load count at 2 over the next 30 frames.
        Assert.Equal(1, host.Scene.Platform.Settings.GetInt(WebcamQuadController.IsFirstKey));
        Assert.Equal(2, host.Scene.LoadCount); // rebuilt at the end of that frame
        host.Step(30);
        // The rebuild replaced the components, so the feed has to be looked up again; the old
        // reference still points to the first scene's.
        var again = host.Find<WebcamQuadController>();
        Assert.NotSame(feed, again);
        Assert.True(again.camerainit);
        Assert.Equal(2, host.Scene.LoadCount);
        Assert.False(feed.backCameraTexture!.IsPlaying); // the first scene's camera was stopped with it
        Assert.Equal(SimulatedBackCamera.DefaultName, again.backCameraTexture!.DeviceName);
        Assert.Same(again.backCameraTexture.Texture, again.image.texture);
        Assert.Equal(640, again.image.texture!.Width);
        // 640 wide at 4:3, so 640 / 480 = 1.3333.
        Assert.Equal(1.3333334f, again.imageFitter.aspectRatio);
        Assert.Equal(1, host.CountLines("First camera start on this installation: the game scene starts over once"));
    }

    [Fact]
    public void Missing_permission_is_asked_at_the_end_of_the_third_frame_and_the_camera_starts_right_after_the_answer()
    {
        using var host = CameraHosts.Game(settings: CameraHosts.NotFirstRun());
        var permission = host.Devices.Permission;
        // Two frames pass without a question; the third step below is the one that opens it.
        host.Step(2);
        var feed = host.Find<WebcamQuadController>();
        Assert.Null(permission.Pending);
        Assert.False(feed.RequestingCameraPermissionNow);
        host.Step();
        Assert.NotNull(permission.Pending);
        Assert.True(feed.RequestingCameraPermissionNow);
        var dialog = host.Find<CameraPermissionDialog>();
        host.Step(5);
        Assert.True(dialog.IsShown);
        Assert.False(feed.camerainit); // refuses while the question is open
        dialog.allowButton.Click();
        Assert.False(dialog.IsShown);
        // One frame is enough for the feed to see the answer and start the camera.
        host.Step();
        Assert.True(feed.camerainit);
        Assert.False(feed.RequestingCameraPermissionNow);
        Assert.False(feed.noCameraText.ActiveSelf);
        Assert.Equal(CameraPermission.Allowed, host.Scene.Platform.Settings.GetInt(CameraPermission.SettingKey));
    }

    [Fact]
    public void Denied_the_notice_stays_and_the_hunt_runs_over_a_plain_background_until_asked_again()
    {
        using var host = CameraHosts.Game(settings: CameraHosts.NotFirstRun());
        // The question opens in the third frame, and one more lets the dialog come up before its
        // button is clicked.
        host.Step(4);
        host.Find<CameraPermissionDialog>().denyButton.Click();
        host.Started();
        host.RunGameSeconds(3);
        var feed = host.Find<WebcamQuadController>();
        Assert.False(feed.camerainit);
        Assert.True(feed.noCameraText.ActiveInHierarchy);
        // Without a camera the image keeps no texture, and the hunt has to run on without logging
        // an error.
        Assert.Null(feed.image.texture);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // The settings button asks again; allowed, the camera starts on the next frame.
        host.Find<CameraAccessButton>().AskAgain();
        host.Step();
        Assert.True(host.Find<CameraPermissionDialog>().IsShown);
        host.Find<CameraPermissionDialog>().allowButton.Click();
        host.Step();
        Assert.True(feed.camerainit);
        Assert.False(feed.noCameraText.ActiveSelf);
    }

    [Fact]
    public void The_settings_withdraw_the_camera_and_allow_it_again_without_starting_the_game_over()
    {
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun());
        host.Started();
        host.Link.uiManager.ShowPage("MainPage");
        host.Step(3);
        var feed = host.Find<WebcamQuadController>();
        var settings = host.Find<SettingsPanelController>();
        settings.Open();
        // The search covers the whole scene, so it is narrowed to the button below the settings
        // panel.
        var button = host.Scene.AllComponents<CameraAccessButton>().First(b => b.SceneObject.IsDescendantOf(settings.SceneObject));
        Assert.True(feed.camerainit);
        // Kept because the feed may let go of its texture when the camera is withdrawn, and the
        // test still has to see that this one stopped.
        var texture = feed.backCameraTexture!;
        host.Step();
        Assert.Equal("Camera: allowed (turn off)", button.label!.text);
        Assert.True(button.button.interactable);

        // Change works as a switch: from allowed it withdraws the camera, and from refused it
        // allows it again.
        button.Change();
        host.Step();
        Assert.False(feed.camerainit);
        Assert.False(texture.IsPlaying);
        Assert.Null(feed.image.texture);
        Assert.True(feed.noCameraText.ActiveSelf);
        Assert.Equal("Camera: off (allow)", button.label.text);
        Assert.Equal(CameraPermission.Refused, host.Scene.Platform.Settings.GetInt(CameraPermission.SettingKey));
        // Half a minute of frames is not needed: 30 steps show that the feed does not start the
        // camera again by itself.
        host.Step(30); // stays off
        Assert.False(feed.camerainit);

        button.Change();
        host.Step();
        Assert.True(feed.camerainit);
        Assert.True(feed.backCameraTexture!.IsPlaying);
        Assert.False(feed.noCameraText.ActiveSelf);
        // One load is the first one, so switching the camera never rebuilt the scene, which would
        // also have lost the open page.
        Assert.Equal(1, host.Scene.LoadCount);
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
    }

    [Fact]
    public void On_a_fresh_install_a_camera_allowed_from_the_settings_starts_without_throwing_the_player_back()
    {
        using var host = CameraHosts.Game();
        host.Step(4);
        host.Find<CameraPermissionDialog>().denyButton.Click();
        host.Started();
        host.Link.uiManager.ShowPage("MainPage");
        host.Step(3);
        var button = host.Scene.AllComponents<CameraAccessButton>().First();
        // The stored answer is a refusal at this point, so the change allows the camera.
        button.Change();
        host.Step(3);
        Assert.True(host.Find<WebcamQuadController>().camerainit);
        // A camera granted at launch on a fresh install gives two loads. Here the player is
        // already past the intro, and the count has to stay at 1.
        Assert.Equal(1, host.Scene.LoadCount);
        Assert.Equal("MainPage", host.Link.uiManager.currentPage);
        // The first start is still recorded, although nothing was rebuilt.
        Assert.Equal(1, host.Scene.Platform.Settings.GetInt(WebcamQuadController.IsFirstKey));
    }

    [Fact]
    public void A_refusal_remembered_from_an_earlier_run_asks_nothing()
    {
        var settings = CameraHosts.NotFirstRun();
        // Stored before the host is built, so the game meets the refusal as it starts.
        settings.SetInt(CameraPermission.SettingKey, CameraPermission.Refused);
        using var host = CameraHosts.Game(settings: settings);
        // Ten frames go well past the third, where a missing answer would have opened the
        // question.
        host.Step(10);
        Assert.False(host.Find<CameraPermissionDialog>().IsShown);
        Assert.False(host.Find<WebcamQuadController>().RequestingCameraPermissionNow);
        Assert.False(host.Find<WebcamQuadController>().camerainit);
    }

    /// <summary>
    /// The two widths sit on either side of the limit: 99 leaves the aspect at 1 and the texture
    /// rectangle untouched, while 100 gives 100 / 80 = 1.25 and the flip.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void The_picture_is_turned_fitted_and_flipped_only_from_a_hundred_pixels_wide(int width, bool applied)
    {
        var cam = new TestWebcam("Turned cam") { RotationAngle = 90, VerticallyMirrored = true };
        cam.Show(width, 80);
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun(), webcams: cam);
        host.Step(3);
        var feed = host.Find<WebcamQuadController>();
        Assert.Equal("Turned cam", feed.backCameraTexture!.DeviceName);
        // The turn made when the camera started stays either way.
        Assert.Equal(-90f, feed.rotationVector.Z);
        // The same turn as the -90 above, since Euler angles are read back in the range from 0 to
        // 360.
        Assert.Equal(270f, feed.image.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(applied ? width / 80f : 1f, feed.imageFitter.aspectRatio);
        // The flipped rectangle starts at 1 and has a height of -1, so the texture is read from
        // top to bottom.
        Assert.Equal(applied ? new Vector4(0, 1, 1, -1) : new Vector4(0, 0, 1, 1), feed.image.uvRect);
        var marker = feed.image.SceneObject.GetComponent<CameraBackground>()!;
        Assert.Equal(90f, marker.RotationDegrees);
        // If the marker asked for a flip as well, the two would cancel out and the picture would
        // stand upside down again.
        Assert.False(marker.MirrorVertically); // the texture rectangle already flips it
    }

    /// <summary>
    /// The image turns by the negative of the reported angle: 90 becomes -90, read back as 270,
    /// while 180 reads the same either way.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(90, 270f)]
    [InlineData(180, 180f)]
    public void The_reported_rotation_turns_the_image_the_other_way(int angle, float localZ)
    {
        var cam = new TestWebcam("Cam") { RotationAngle = angle };
        cam.Show(640, 480);
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun(), webcams: cam);
        host.Step(2);
        var feed = host.Find<WebcamQuadController>();
        Assert.Equal(localZ, feed.image.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector4(0, 0, 1, 1), feed.image.uvRect);
        Assert.Equal(1.3333334f, feed.imageFitter.aspectRatio);
        // The parent is left at its normal scale, so the picture is not mirrored here.
        Assert.Equal(Vector3.One, feed.imageParent.Transform.LocalScale);
    }

    [Fact]
    public void A_back_camera_device_is_kept_and_the_default_camera_opened()
    {
        var front = new TestWebcam("Face cam", front: true);
        front.Show(320, 240);
        // The webcam passed to the host becomes the default camera, ahead of the simulated back
        // camera.
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true }, CameraHosts.NotFirstRun(), webcams: front);
        host.Step(2);
        var feed = host.Find<WebcamQuadController>();
        Assert.Equal(SimulatedBackCamera.DefaultName, feed.backCameraDevice.Name);
        Assert.Equal("Face cam", feed.backCameraTexture!.DeviceName); // the default camera, not the device found
        Assert.Equal(Vector3.One, feed.imageParent.Transform.LocalScale);
    }

    [Fact]
    public void The_camera_option_chooses_the_camera_shown()
    {
        var cam = new TestWebcam("Desk cam");
        cam.Show(320, 240);
        // Without the name the desk camera would be opened as the default; the option has to win
        // over it.
        using var host = CameraHosts.Game(new DeviceOptions { GrantCamera = true, CameraName = SimulatedBackCamera.DefaultName }, CameraHosts.NotFirstRun(), webcams: cam);
        host.Step(2);
        Assert.Equal(SimulatedBackCamera.DefaultName, host.Find<WebcamQuadController>().backCameraTexture!.DeviceName);
    }

    [Fact]
    public void While_the_camera_question_is_open_the_keyboard_answers_it_and_never_presses_the_page_behind()
    {
        using var p = new Player(CameraHosts.Game(settings: CameraHosts.NotFirstRun()));
        p.Frame(5);
        var dialog = p.Host.Find<CameraPermissionDialog>();
        Assert.True(dialog.IsShown);
        var seen = new HashSet<SceneObject>();
        // Four presses for two buttons, so focus has to come round again and would show any
        // control outside the dialog that can take it.
        for (int i = 0; i < 4; i++)
        {
            // The key is held for one whole frame, because input is handled while the frame runs.
            p.Input.KeyDown(Key.Tab);
            p.Frame();
            p.Input.KeyUp(Key.Tab);
            seen.Add(p.Ui.Focused!);
        }
        Assert.Equal(new HashSet<SceneObject> { dialog.allowButton.SceneObject, dialog.denyButton.SceneObject }, seen);
        // Enter on the chosen answer answers; the intro's buttons behind the question stay untouched.
        while (p.Ui.Focused != dialog.denyButton.SceneObject)
        {
            // Tabs on until Deny has the focus, so the test does not depend on which button comes
            // first.
            p.Input.KeyDown(Key.Tab);
            p.Frame();
            p.Input.KeyUp(Key.Tab);
        }
        p.Input.KeyDown(Key.Enter);
        p.Frame();
        p.Input.KeyUp(Key.Enter);
        p.Frame();
        Assert.False(dialog.IsShown);
        // Still the intro: Enter did not also press a button on the page behind.
        Assert.Equal("IntroPage", p.Pages.currentPage);
        Assert.Equal(CameraPermission.Refused, p.Host.Scene.Platform.Settings.GetInt(CameraPermission.SettingKey));
    }

    /// <summary>Esc over the camera question answers it as Deny does; the quit question never comes up over it.</summary>
    [Theory]
    [InlineData(true)]  // the game's own quit question
    [InlineData(false)] // a caller that asks the question itself
    public void Esc_while_the_camera_question_is_open_denies_it_instead_of_asking_to_quit(bool askToQuit)
    {
        using var p = new Player(CameraHosts.Game(settings: CameraHosts.NotFirstRun()));
        p.Frame(5);
        var dialog = p.Host.Find<CameraPermissionDialog>();
        var quit = p.Host.Find<QuitPanelController>();
        var permission = p.Host.Scene.Platform.CameraPermission;
        Assert.True(dialog.IsShown);
        Assert.Equal("IntroPage", p.Pages.currentPage);

        // An open camera question is closed before quitting is considered, so the result is the
        // same for both values of askToQuit.
        Assert.Equal(BackNavigation.Result.ClosedPanel, BackNavigation.Back(p.Host.Scene, askToQuit));
        p.Frame(2);
        Assert.False(dialog.IsShown);
        Assert.False(quit.IsOpen);
        Assert.Null(permission.Pending);
        // Esc counts as an answer and is remembered like Deny, so no question is left pending.
        Assert.True(permission.IsRefused);
        Assert.Equal(CameraPermission.Refused, p.Host.Scene.Platform.Settings.GetInt(CameraPermission.SettingKey));
        Assert.Equal("IntroPage", p.Pages.currentPage);

        // With the question answered, Esc on the intro asks about quitting as before.
        Assert.Equal(askToQuit ? BackNavigation.Result.AskedToQuit : BackNavigation.Result.AtFirstPage, BackNavigation.Back(p.Host.Scene, askToQuit));
    }
}

/// <summary>
/// Feeds that run without the whole game. The tests build the scene by hand and have to call Update
/// on the device list themselves for cameras to deliver pictures.
/// </summary>
public class OtherFeedTests
{
    [Fact]
    public void PhoneCamera_with_the_phone_at_identity_turns_the_camera_half_round_z_inside_a_quarter_turned_container()
    {
        var pose = new TestPose();
        var list = new CameraDeviceList(new SimulatedBackCamera(() => Quaternion.Identity, () => new CubePanorama(4)));
        var scene = CameraHosts.Bare(pose, list);
        var cam = scene.CreateObject("Camera");
        var feed = cam.AddComponent<PhoneCamera>();
        feed.background = scene.CreateObject("Background").AddComponent<RawImage>();
        feed.fit = feed.background.SceneObject.AddComponent<AspectRatioFitter>();
        // The order matters: the first step starts the feed and its camera, the list then delivers
        // a picture, and the second step lets the feed fit that picture.
        scene.Step(0.02f);
        list.Update();
        scene.Step(0.02f);
        Assert.True(feed.ARReady);
        Assert.True(pose.GyroEnabled);
        var container = cam.Parent!;
        Assert.Equal("Camera Container", container.Name);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1. The expected value is a quarter turn about x.
        Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(0.7071068f, 0, 0, 0.7071068f), container.Transform.Rotation)) > 0.99999f);
        // (0, 0, 1, 0) is a half turn about z, taken relative to the container.
        Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(0, 0, 1, 0), cam.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal((1280, 720), (feed.backCam!.RequestedWidth, feed.backCam.RequestedHeight));
        Assert.Equal(1280f / 720f, feed.fit.aspectRatio, 4);
    }

    [Fact]
    public void PhoneCamera_without_gyroscope_gives_up_before_the_camera()
    {
        var list = new CameraDeviceList(new SimulatedBackCamera(() => Quaternion.Identity, () => new CubePanorama(4)));
        var scene = CameraHosts.Bare(new TestPose { HasGyroscope = false }, list);
        var feed = scene.CreateObject("Camera").AddComponent<PhoneCamera>();
        scene.Step(0.02f);
        Assert.Contains(scene.Log.Entries, e => e.Text == "No gyroscope detected");
        // The feed stops at the missing gyroscope, so no camera is created and none is left
        // playing.
        Assert.Null(feed.backCam);
        Assert.Empty(list.Playing);
    }

    [Fact]
    public void WebcamController_waits_for_the_permission_then_starts_the_back_camera_at_the_screens_size()
    {
        var settings = new MemorySettingsStore();
        var permission = new CameraPermission(settings);
        // Present only as the wrong choice: the feed has to pass over a front camera and take the
        // back one.
        var front = new TestWebcam("Face cam", front: true);
        var list = new CameraDeviceList(new SimulatedBackCamera(() => Quaternion.Identity, () => new CubePanorama(4)));
        list.AddProvider(front);
        var scene = CameraHosts.Bare(new TestPose(), list, permission);
        var bg = scene.CreateObject("Background");
        var raw = bg.AddComponent<RawImage>();
        var fit = bg.AddComponent<AspectRatioFitter>();
        var feed = bg.AddComponent<WebcamController>();
        // Two seconds without an answer: the question stays pending and no camera is made.
        for (int i = 0; i < 120; i++) scene.Step(1f / 60);
        Assert.Equal(0, feed.cameraPermission);
        Assert.NotNull(permission.Pending);
        Assert.Null(feed.backCam);
        permission.Answer(true);
        // Runs a little over a second more, updating the devices after each step, so that the feed
        // can notice the answer, start the camera and receive a picture.
        for (int i = 0; i < 70; i++) { scene.Step(1f / 60); list.Update(); }
        Assert.Equal(1, feed.cameraPermission);
        Assert.Equal(SimulatedBackCamera.DefaultName, feed.backCam!.DeviceName);
        Assert.Equal((1280, 720), (feed.backCam.RequestedWidth, feed.backCam.RequestedHeight));
        Assert.Same(feed.backCam.Texture, raw.texture);
        Assert.Equal(1280f / 720f, fit.aspectRatio, 4);
        Assert.Equal(Vector3.One, bg.Transform.LocalScale);
    }
}
