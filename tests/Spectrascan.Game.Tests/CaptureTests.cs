/*
 * Runs the game headless and checks what photographing a ghost leaves behind: record and picture
 * files on disk, the main page's photo, button and transcript, the capture feedback, the presence
 * readout and the framing of the ghost camera. A test builds a host, waits for the hunt to start,
 * usually spawns a ghost, then captures it by calling SaveGhost, by pressing the photo button or
 * by keeping the camera on it. Time moves only when a test steps the host, so results that arrive
 * later are polled with RunUntil under a limit.
 */
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class CaptureTests
{
    /// <summary>
    /// The host is returned undisposed, so each caller takes ownership with "using var _ = host".
    /// The two steps after the spawn let the scene update before the ghost is used.
    /// </summary>
    private static (Spectrascan.Hosting.HeadlessHost host, GhostBehaviour ghost) LiveGhost()
    {
        // Setting minimum and maximum to the same 1000 takes the randomness out: the ghost
        // outlives the test and no second one arrives by itself.
        var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2);
        return (host, g);
    }

    [Fact]
    public void A_capture_writes_the_record_and_picture_and_refreshes_the_main_page_while_another_page_is_shown()
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        // Started leaves the main page showing, so another page has to be opened to hide it. The
        // last assertion confirms that the capture refreshed the page without bringing it back.
        host.Link.uiManager.ShowPage("IntroPage");
        Assert.Equal("IntroPage", host.Link.uiManager.currentPage);
        var main = host.MainPage();
        var photo = main.Photo.SceneObject.GetComponent<AnimationPlayer>()!;
        host.Info.SaveGhost(g);
        Assert.Equal(1, g.ghost_id);
        Assert.True(File.Exists(Path.Join(host.GhostdexFolder, "1.gdat")));
        Assert.True(File.Exists(Path.Join(host.GhostdexFolder, "1.1.png")));
        Assert.Equal(1, photo.PlayCount);
        // The sprite is polled because it may be set some steps after the capture, unlike the two
        // files, which must exist as soon as SaveGhost returns.
        Assert.True(host.RunUntil(() => main.Photo.sprite != null, 200));
        Assert.True(main.PhotoButton.interactable);
        Assert.NotSame(host.Link.pixel, main.Photo.sprite);
        Assert.Equal(Path.Join(host.GhostdexFolder, "1.1.png"), main.PhotoButton.GetComponent<ShareButtonController>()!.ghost!.image_path);
        Assert.False(main.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GameScene.GhostMale, GhostSex.Male, "Male")]
    [InlineData(GameScene.GhostFemale, GhostSex.Female, "Female")]
    public void The_record_stores_the_sex_its_template_gave_the_ghost(string template, GhostSex sex, string stored)
    {
        // With a single template available, the random spawn can only pick the one under test.
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; i.availableGhosts = [template]; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2);
        Assert.Equal(sex, g.sex);
        // The name of the copy plays no part: the sex comes with the template.
        g.SceneObject.Name = "Renamed";
        host.Info.SaveGhost(g);
        string path = Path.Join(host.GhostdexFolder, "1.gdat");
        Assert.True(host.RunUntil(() => File.Exists(path), 200));
        Assert.Equal(stored, Serializer.Load<GhostdexManager.GhostInfos>(path)!.name);
    }

    [Fact]
    public void A_second_photo_of_the_same_ghost_adds_a_picture_and_keeps_the_id()
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        host.Info.SaveGhost(g);
        host.Step(5);
        host.Info.SaveGhost(g);
        Assert.Equal(1, g.ghost_id);
        // GetFiles promises no order, so the names are sorted ordinally, which puts digits before
        // letters: 1.1.png, 1.2.png, 1.gdat. Comparing the whole list also rules out a second
        // record such as 2.gdat.
        Assert.Equal(["1.1.png", "1.2.png", "1.gdat", "info.dat"], Directory.GetFiles(host.GhostdexFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, host.CameraRenderer.RenderCount);
    }

    [Fact]
    public void The_photo_button_captures_the_newest_live_ghost_and_does_nothing_without_one()
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        var main = host.MainPage();
        // The ghost is both deactivated and taken off the list, so the button has no live ghost to
        // find. The render count of 0 then shows that no picture was taken.
        g.SceneObject.SetActive(false);
        host.GhostManager.listGhost.Clear();
        main.TakePicture();
        Assert.Equal(0, host.CameraRenderer.RenderCount);
        var live = host.SpawnNow();
        main.TakePicture();
        Assert.Equal(1, live.ghost_id);
    }

    [Fact]
    public void An_empty_catalogue_leaves_the_photo_button_off_with_the_placeholder()
    {
        using var host = Hosts.Game();
        host.Started();
        host.Link.uiManager.ShowPage("MainPage");
        host.Step(3);
        var main = host.MainPage();
        Assert.False(main.PhotoButton.interactable);
        Assert.Same(host.Link.pixel, main.Photo.sprite);
        Assert.True(main.SpeachText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_transcript_reads_newest_first()
    {
        using var host = Hosts.Game();
        host.Started();
        var main = host.MainPage();
        main.ResetSpeach();
        main.ShowSpeach("A");
        Assert.Equal("A ... ", main.SpeachText.text);
        main.ShowSpeach("B");
        Assert.Equal("B ... A ... ", main.SpeachText.text);
    }

    /// <summary>The record's date is the host's wall clock, not the machine's (so a run can be set on any day).</summary>
    [Fact]
    public void A_capture_is_dated_by_the_wall_clock_the_host_supplies()
    {
        // A fixed moment years from the likely run date cannot match the machine's clock by
        // chance.
        var moment = new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.FromHours(-5));
        using var host = new Spectrascan.Hosting.HeadlessHost(new Spectrascan.Hosting.HeadlessOptions
        {
            Time = WallClock.At(moment),
            Devices = new DeviceOptions { Editor = true },
            Configure = s =>
            {
                var i = Hosts.InfoOf(s);
                i.minGhostLifeTime = i.maxGhostLifeTime = 1000;
                i.minWaitingTime = i.maxWaitingTime = 1000;
            },
        });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2);
        host.Info.SaveGhost(g);
        // The record is waited for because the next line dereferences ghost_info.
        Assert.True(host.RunUntil(() => host.Link.ghostdexManager.GetGhostById(g.ghost_id)?.ghost_info != null, 600));
        // Both sides go through FormatDate, so this checks which moment was stored and not how it
        // is written.
        Assert.Equal(GhostdexManager.FormatDate(moment), host.Link.ghostdexManager.GetGhostById(g.ghost_id)!.ghost_info!.date);
    }

    [Fact]
    public void A_capture_flashes_shows_a_banner_with_the_type_and_clicks_the_shutter_on_the_interface_bus()
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        var feedback = host.Link.captureFeedback!;
        Assert.False(feedback.banner.ActiveSelf);
        Assert.Equal(0f, feedback.flash.color.A);
        var photo = host.MainPage().Photo.SceneObject.GetComponent<AnimationPlayer>()!;
        // Nothing here calls SaveGhost: keeping the camera on a point 0.9 above the ghost's origin
        // is enough for the capture to happen.
        host.LookAt(g.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0));
        Assert.True(host.RunUntil(() => g.is_saved, 2000));
        // The flash has to be checked before any further step, since it fades to 0 within the next
        // 30.
        Assert.True(feedback.flash.color.A > 0.5f);
        Assert.True(feedback.banner.ActiveInHierarchy);
        Assert.Contains("Captured", host.Scene.AllComponents<Text>().Where(t => t.SceneObject.IsDescendantOf(feedback.banner)).Select(t => t.text));
        Assert.Equal(g.is_friendly ? "Non-evil ghost" : "Evil ghost", feedback.bannerType.text);
        Assert.True(feedback.shutter.isPlaying);
        Assert.Same(GameSystems.Of(host.Scene).Buses!.Interface, feedback.shutter.OutputGroup);
        Assert.Equal(1, photo.PlayCount);
        Assert.Contains("[Capture] captured: " + (g.is_friendly ? "Non-Evil, Ghost" : "Evil, Ghost"), host.LogLines);

        host.Step(30); // half a real second: the flash is over, the banner stays to be read
        Assert.Equal(0f, feedback.flash.color.A);
        Assert.True(feedback.banner.ActiveSelf);
        host.Step(150);
        Assert.False(feedback.banner.ActiveSelf);
    }

    [Fact]
    public void The_presence_readout_follows_the_watched_ghost_and_hides_when_none_is()
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        var readout = host.Scene.AllComponents<PresenceReadout>().Single();
        host.LookAway();
        host.Step(2);
        Assert.False(readout.panel.ActiveSelf);
        host.LookAt(g.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0));
        host.RunGameSeconds(1);
        Assert.True(readout.panel.ActiveInHierarchy);
        Assert.Same(g, readout.Shown);
        // Halves round to the even number, so 52.5 gives 52 and not 53; another rounding mode here
        // could disagree with the displayed text by one.
        int percent = (int)MathF.Round(g.presence * 100f, MidpointRounding.ToEven);
        Assert.InRange(percent, 40, 60);
        Assert.Equal(percent + " %", readout.value.text);
        Assert.Equal(g.presence, readout.fill.AnchorMax.X, 3);
        host.LookAway();
        host.Step(2);
        Assert.False(readout.panel.ActiveSelf);
        Assert.Null(readout.Shown);
    }

    /// <summary>
    /// The width is held by widening the vertical angle. At 16:9 the main camera's 60 degrees give
    /// a horizontal half-tangent of 0.577 × 1.778 = 1.026, and 106 degrees (half-tangent 1.327)
    /// matches it for a picture about 0.77 as wide as high. Both 16:9 sizes therefore agree, while
    /// 800 by 1200 is only 0.67 and keeps 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 106.0f)]
    [InlineData(1920, 1080, 106.0f)]
    [InlineData(800, 1200, 60f)] // a window taller than the picture: the picture is wider than it already
    public void The_portrait_picture_is_framed_to_hold_the_window_s_width(int width, int height, float fieldOfView)
    {
        var (host, g) = LiveGhost();
        using var _ = host;
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        host.Info.SaveGhost(g);
        var ghostCamera = host.Link.ghostCamera;
        Assert.Same(host.Scene.MainCamera, ghostCamera.FramedLike);
        Assert.Equal(fieldOfView, ghostCamera.FieldOfView, 0.1f);
        // Only the ghost camera is widened; the player's own view must keep its angle.
        Assert.Equal(60f, host.Scene.MainCamera!.FieldOfView);
    }
}
