using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The hunt stands still while the player is not playing, and is watched only on its own page.</summary>
public class PauseTests
{
    private static Vector3 Chest(GhostBehaviour g) => g.Transform.Position + new Vector3(0, 0.9f, 0);

    /// <summary>A hunt with one ghost in view and a second line waiting to spawn.</summary>
    private static (HeadlessHost host, GhostBehaviour ghost) Hunt(bool cameraQuestionPauses = false)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 5,
            CameraQuestionPauses = cameraQuestionPauses,
            Devices = new DeviceOptions { Editor = true },
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                info.minGhostLifeTime = info.maxGhostLifeTime = 6;
                info.minWaitingTime = info.maxWaitingTime = 3;
            },
        });
        host.Started();
        // The player said no to the camera at start-up: the hunt goes on over the plain background.
        var permission = host.Scene.Platform.CameraPermission;
        if (host.RunUntil(() => permission.Pending != null, 120)) host.Scene.AllComponents<CameraPermissionDialog>().Single().Deny();
        var g = host.SpawnNow();
        host.Step(2);
        host.LookAt(Chest(g));
        host.RunGameSeconds(0.5);
        return (host, g);
    }

    /// <summary>What the hunt's clock drives: game time, the ghost's life and presence, the waiting line.</summary>
    private static (double time, float life, float presence, int ghosts) Clock(HeadlessHost host, GhostBehaviour g)
        => (host.Scene.Time.Time, g.lifeTimer, g.presence, host.GhostManager.listGhost.Count);

    public static TheoryData<string> Panels => new() { "settings", "rate prompt", "quit question", "share dialog", "camera question", "unfocused", "minimised", "window question" };

    private static Action Open(HeadlessHost host, string what)
    {
        var s = host.Scene;
        ModalPanel Panel<T>() where T : ModalPanel => s.AllComponents<T>().Single();
        switch (what)
        {
            case "settings": { var p = Panel<SettingsPanelController>(); p.Open(); return p.Close; }
            case "rate prompt": { var p = Panel<RatePromptPanel>(); p.Open(); return p.Close; }
            case "quit question": { var p = Panel<QuitPanelController>(); p.Open(); return p.Close; }
            case "share dialog": { var p = Panel<ShareSheetDialog>(); p.Open(); return p.Close; }
            case "camera question":
            {
                s.Platform.CameraPermission.AskAgain();
                return () => s.AllComponents<CameraPermissionDialog>().Single().Deny();
            }
            case "unfocused": s.Screen.Focused = false; return () => s.Screen.Focused = true;
            case "minimised": s.Screen.Minimized = true; return () => s.Screen.Minimized = false;
            case "window question": s.Screen.HostDialogOpen = true; return () => s.Screen.HostDialogOpen = false;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_hunt_stands_still_while_the_player_is_away_and_goes_on_from_there(string what)
    {
        var (host, g) = Hunt(cameraQuestionPauses: true);
        using var _ = host;
        var close = Open(host, what);
        host.Step(2); // the panel shows itself
        var before = Clock(host, g);
        Assert.InRange(before.presence, 0.1f, 0.5f);
        for (int i = 0; i < 1200; i++) host.Step(); // 20 real seconds
        Assert.Equal(before, Clock(host, g));
        Assert.True(host.Scene.Time.Paused);
        Assert.NotNull(host.Scene.AllComponents<HuntPause>().Single().Reason);
        Assert.False(g.is_saved);

        close();
        host.Step(2);
        Assert.False(host.Scene.Time.Paused);
        // It goes on where it stopped: the rest of the watch captures the ghost, the rest of its life ends it.
        host.RunGameSeconds(2);
        Assert.True(g.is_saved);
        Assert.InRange(g.lifeTimer, before.life - 2.1f, before.life - 1.9f);
    }

    [Fact]
    public void A_voice_is_held_while_the_hunt_waits_and_finishes_its_sentence_afterwards()
    {
        var (host, g) = Hunt();
        using var _ = host;
        var source = host.Link.speechManager.SceneObject.GetComponent<AudioSource>()!;
        source.Play(new AudioClip(new short[16000], 16000)); // one second
        var settings = host.Scene.AllComponents<SettingsPanelController>().Single();
        host.Step(30); // half a second played
        settings.Open();
        host.Step(300); // five seconds away
        Assert.True(source.isPlaying);
        settings.Close();
        host.Step(24);
        Assert.True(source.isPlaying); // 0.9 s of its second played
        host.Step(12);
        Assert.False(source.isPlaying);
    }

    [Theory]
    [InlineData("StoryPage")]
    [InlineData("SharePage")]
    [InlineData("IntroPage")]
    public void A_ghost_behind_another_page_is_not_watched(string page)
    {
        var (host, g) = Hunt();
        using var _ = host;
        float reached = g.presence;
        host.Link.uiManager.ShowPage(page);
        host.RunGameSeconds(4);
        Assert.Equal(reached, g.presence);
        Assert.False(g.is_saved);
        host.Link.uiManager.ShowPage("MainPage");
        host.RunGameSeconds(1);
        Assert.True(g.presence > reached);
    }
}
