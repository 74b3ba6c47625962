/*
 * Exercises the camera texture, the one-picture slot, the camera list and the permission question
 * without real hardware. A test queues pictures in a FakeCamera or sets its failure fields, and
 * the texture or the list then fetches the result when Update is called. Play has to come first,
 * because it starts the source. No test waits for a real frame clock: an Update call stands for
 * one frame. Only the threaded slot test runs a second thread. The permission tests share one
 * MemorySettingsStore between several CameraPermission objects to imitate a restart.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class LiveCameraTextureTests
{
    /// <summary>
    /// Hands back the fake and the log along with the texture, so a test can steer the camera and
    /// read what was said. With no fallback given, a lost camera has nothing to be replaced by.
    /// </summary>
    private static (LiveCameraTexture tex, FakeCamera cam, Log log) Make(Func<ICameraFrameSource?>? fallback = null)
    {
        var log = new Log();
        var cam = new FakeCamera("Desk cam");
        return (new LiveCameraTexture(cam, 640, 480, log, fallback), cam, log);
    }

    [Fact]
    public void Reports_a_black_placeholder_until_the_first_picture_then_the_pictures_size()
    {
        var (tex, cam, _) = Make();
        Assert.Equal((16, 16), (tex.Width, tex.Height));
        tex.Play();
        // Play passes on the size given in Make, which the fake records in Start. It is only a
        // request: further down, the texture takes the size of the picture that really comes, 320
        // × 240.
        Assert.Equal((640, 480), cam.Requested);
        tex.Update();
        // The queue is still empty, so NextFrame gave null, and an update without a picture must
        // not count as a change.
        Assert.False(tex.DidUpdateThisFrame);
        cam.Frames.Enqueue(FakeCamera.Solid(320, 240, 90));
        tex.Update();
        Assert.True(tex.DidUpdateThisFrame);
        Assert.Equal((320, 240), (tex.Width, tex.Height));
        Assert.Equal(90, tex.GetPixels32()[0]);
    }

    [Fact]
    public void A_new_picture_of_the_same_size_bumps_the_version_of_the_same_texture()
    {
        var (tex, cam, _) = Make();
        tex.Play();
        cam.Frames.Enqueue(FakeCamera.Solid(8, 8, 1));
        tex.Update();
        var first = tex.Texture;
        // The number is copied before the second picture because both pictures use the same
        // texture object. Read afterwards, it would be compared with itself.
        int version = first.Version;
        cam.Frames.Enqueue(FakeCamera.Solid(8, 8, 2));
        tex.Update();
        Assert.Same(first, tex.Texture);
        Assert.Equal(version + 1, tex.Texture.Version);
        Assert.Equal(2, tex.GetPixels32()[0]);
    }

    [Fact]
    public void A_new_picture_size_makes_a_new_texture_with_a_log_line()
    {
        var (tex, cam, log) = Make();
        int changes = 0;
        // Subscribed before the first Update, so that the step away from the placeholder is
        // counted too.
        tex.SizeChanged += _ => changes++;
        tex.Play();
        cam.Frames.Enqueue(FakeCamera.Solid(8, 8));
        tex.Update();
        var before = tex.Texture;
        cam.Frames.Enqueue(FakeCamera.Solid(12, 6));
        tex.Update();
        Assert.NotSame(before, tex.Texture);
        Assert.Equal((12, 6), (tex.Width, tex.Height));
        Assert.Equal(2, changes); // the placeholder's 16 × 16 to 8 × 8, then to 12 × 6
        Assert.Contains(log.Entries, e => e.Text == "Camera 'Desk cam' now delivers 12 × 6 pictures (was 8 × 8)");
    }

    [Fact]
    public void A_picture_with_too_few_bytes_is_skipped_with_a_log_line()
    {
        var (tex, cam, log) = Make();
        tex.Play();
        // 10 × 10 pixels of four bytes need 400 bytes, and this picture brings 12.
        cam.Frames.Enqueue(new CameraFrame(10, 10, new byte[12]));
        tex.Update();
        // The placeholder's width is still there, so the bad picture changed nothing.
        Assert.Equal(16, tex.Width);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("skipped"));
    }

    [Fact]
    public void A_lost_camera_is_logged_and_replaced_by_the_stand_in()
    {
        var standIn = new FakeCamera("Stand-in");
        var (tex, cam, log) = Make(() => standIn);
        tex.Play();
        // Set after Play, so the camera starts normally and the loss is noticed by the next
        // Update.
        cam.LostReason = "unplugged";
        tex.Update();
        Assert.Equal("Stand-in", tex.DeviceName);
        // Both counters matter: the lost camera is stopped once, and the replacement is started by
        // the texture itself.
        Assert.Equal(1, cam.Stops);
        Assert.Equal(1, standIn.Starts);
        Assert.Contains(log.Entries, e => e.Text == "Camera 'Desk cam' was lost (unplugged); showing 'Stand-in' instead");
        standIn.Frames.Enqueue(FakeCamera.Solid(4, 4));
        tex.Update();
        Assert.Equal(4, tex.Width);
    }

    [Fact]
    public void A_lost_camera_without_a_stand_in_keeps_its_last_picture()
    {
        var (tex, cam, log) = Make();
        tex.Play();
        cam.Frames.Enqueue(FakeCamera.Solid(8, 8, 7));
        tex.Update();
        cam.LostReason = "gone";
        tex.Update();
        // The second update finds the camera still lost. Assert.Single below fails if the message
        // is written again for each frame.
        tex.Update();
        Assert.Equal(7, tex.GetPixels32()[0]);
        Assert.Single(log.Entries, e => e.Text.Contains("was lost (gone); keeping its last picture"));
    }

    [Fact]
    public void A_camera_that_cannot_start_hands_over_to_the_stand_in()
    {
        var standIn = new FakeCamera("Stand-in");
        var (tex, cam, log) = Make(() => standIn);
        // Makes Start throw inside Play. The test calls no Update, so Play itself has to catch the
        // exception and change over.
        cam.StartFailure = new IOException("device busy");
        tex.Play();
        Assert.Equal("Stand-in", tex.DeviceName);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("device busy"));
    }

    [Fact]
    public void The_slot_keeps_only_the_newest_picture()
    {
        // Put overwrites a picture nobody took, and Take empties the slot. Written counts both
        // calls to Put, so it reaches 2 although only one picture was handed out.
        var slot = new LatestFrameSlot();
        Assert.Null(slot.Take());
        slot.Put(FakeCamera.Solid(1, 1, 1));
        slot.Put(FakeCamera.Solid(1, 1, 2));
        Assert.Equal(2, slot.Take()!.Rgba[0]);
        Assert.Null(slot.Take());
        Assert.Equal(2, slot.Written);
    }

    [Fact]
    public async Task The_slot_hands_pictures_from_a_camera_thread_without_tearing()
    {
        var slot = new LatestFrameSlot();
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            // The grey value only has to be equal within one picture, so it does no harm that it
            // starts again at 0 after 255.
            for (byte i = 0; !stop.IsCancellationRequested; i++) slot.Put(FakeCamera.Solid(4, 4, i));
        });
        int taken = 0;
        // Count pictures, not time: on a loaded machine the camera thread may start late.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (taken < 200 && DateTime.UtcNow < giveUp)
        {
            var f = slot.Take();
            // Null means the writer has put nothing new since the last Take, so the loop just
            // tries again.
            if (f == null) continue;
            taken++;
            // Every picture is whole: all its pixels carry the same value.
            Assert.All(Enumerable.Range(0, 16), p => Assert.Equal(f.Rgba[0], f.Rgba[p * 4]));
        }
        // The writer loops until it is cancelled, so awaiting it before this call would never end.
        stop.Cancel();
        await writer;
        Assert.Equal(200, taken);
    }
}

public class CameraListTests
{
    private static CameraDeviceList List(string? preferred = null, Log? log = null)
        => new(new SimulatedBackCamera(() => Quaternion.Identity, () => new CubePanorama(4)), preferred, log);

    [Fact]
    public void The_simulated_back_camera_is_always_there_and_is_the_default_without_a_webcam()
    {
        var list = List();
        Assert.Equal([new CameraDeviceInfo(SimulatedBackCamera.DefaultName, false)], list.Devices);
        Assert.Equal(SimulatedBackCamera.DefaultName, list.Open()!.DeviceName);
    }

    [Fact]
    public void A_webcam_comes_first_and_the_asked_for_camera_before_it()
    {
        var list = List();
        list.AddProvider(new FakeCamera("USB cam", front: true));
        Assert.Equal(["USB cam", SimulatedBackCamera.DefaultName], list.Devices.Select(d => d.Name));
        // The order follows a name set after the list was made. The next name, "usb CAM", shows
        // that upper and lower case do not matter.
        list.PreferredName = SimulatedBackCamera.DefaultName;
        Assert.Equal([SimulatedBackCamera.DefaultName, "USB cam"], list.Devices.Select(d => d.Name));
        list.PreferredName = "usb CAM";
        Assert.Equal("USB cam", list.Devices[0].Name);
    }

    [Fact]
    public void An_unknown_camera_name_is_said_once_and_the_default_is_used()
    {
        var log = new Log();
        var list = List("Nope", log);
        Assert.Equal(SimulatedBackCamera.DefaultName, list.Devices[0].Name);
        // A second read of the list, to prove that the message is not repeated for each read.
        _ = list.Devices;
        Assert.Single(log.Entries, e => e.Text.StartsWith("Camera 'Nope' not found", StringComparison.Ordinal));
        // Unlike the preferred name, a name passed straight to Open gets null and no default
        // camera.
        Assert.Null(list.Open("Nope"));
    }

    [Fact]
    public void A_webcam_that_goes_away_while_running_is_replaced_by_the_simulated_camera()
    {
        var log = new Log();
        var list = List(log: log);
        var cam = new FakeCamera("USB cam");
        list.AddProvider(cam);
        var tex = list.Open()!;
        tex.Play();
        cam.Frames.Enqueue(FakeCamera.Solid(320, 240));
        list.Update();
        // The two fields act in different places: LostReason ends the running source, while
        // Present takes the camera out of Enumerate and so out of the list.
        cam.LostReason = "the device was unplugged";
        cam.Present = false;
        list.Update();
        list.Update();
        Assert.Equal(SimulatedBackCamera.DefaultName, tex.DeviceName);
        // The size is no longer the webcam's 320 × 240, so a picture from the simulated camera has
        // arrived within the two updates.
        Assert.Equal((640, 480), (tex.Width, tex.Height));
        Assert.Equal([SimulatedBackCamera.DefaultName], list.Devices.Select(d => d.Name));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("was lost (the device was unplugged)"));
    }
}

public class CameraPermissionTests
{
    [Fact]
    public void The_question_is_asked_once_and_the_answer_kept()
    {
        var settings = new MemorySettingsStore();
        var p = new CameraPermission(settings);
        Assert.False(p.IsGranted);
        var r = p.Request();
        Assert.False(r.IsDone);
        Assert.Same(r, p.Pending);
        Assert.Same(r, p.Request()); // one question at a time
        p.Answer(true);
        Assert.True(r.IsDone && r.Granted);
        Assert.Null(p.Pending);
        Assert.Equal(CameraPermission.Allowed, settings.GetInt(CameraPermission.SettingKey));
        // A new object on the same store knows the answer, so it was read from the settings and
        // not from memory.
        Assert.True(new CameraPermission(settings).IsGranted);
        Assert.True(new CameraPermission(settings).Request().Granted);
    }

    [Fact]
    public void A_refusal_answers_at_once_until_the_player_asks_again()
    {
        var settings = new MemorySettingsStore();
        var p = new CameraPermission(settings);
        p.Request();
        p.Answer(false);
        var again = new CameraPermission(settings);
        Assert.True(again.IsRefused);
        var r = again.Request();
        Assert.True(r.IsDone);
        Assert.False(r.Granted);
        var asked = again.AskAgain();
        Assert.False(asked.IsDone);
        // Asking again removes the stored refusal at once, before the new answer is given.
        Assert.False(settings.HasKey(CameraPermission.SettingKey));
        again.Answer(true);
        Assert.True(again.IsGranted);
    }

    [Fact]
    public void A_grant_for_a_scripted_run_is_not_stored()
    {
        var settings = new MemorySettingsStore();
        var p = new CameraPermission(settings, grantedForRun: true);
        Assert.True(p.IsGranted);
        Assert.True(p.Request().Granted);
        // The grant lives only in this object, so a later run with the same settings would have to
        // ask.
        Assert.False(settings.HasKey(CameraPermission.SettingKey));
    }
}
