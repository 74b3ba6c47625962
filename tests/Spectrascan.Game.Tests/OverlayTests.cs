using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class OverlayTests
{
    private static (Spectrascan.Hosting.HeadlessHost host, GhostBehaviour ghost) Live()
    {
        var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2); // first frames: marker and labels made
        return (host, g);
    }

    private static Color BodyColor(GhostBehaviour g) => g.SceneObject.FindChild("MannekFemale")!.GetComponent<SkinnedMeshRenderer>()!.materials[0].color;

    [Theory]
    [InlineData(0.625f, "Presence : 62 %")]
    [InlineData(0.375f, "Presence : 38 %")]
    [InlineData(0f, "Presence : 0 %")]
    [InlineData(1f, "Presence : 100 %")]
    public void The_presence_label_rounds_halves_to_even(float presence, string text)
    {
        var (host, g) = Live();
        using var _ = host;
        g.presence = presence;
        host.Step();
        Assert.Equal(text, g.ghostController.actionButtons.presenceText!.text);
        Assert.Equal(new Color(1, 1, 1, presence), BodyColor(g));
    }

    [Fact]
    public void Labels_carry_age_and_type_and_hide_while_the_ghost_is_pooled()
    {
        var (host, g) = Live();
        using var _ = host;
        var info = g.ghostController.GhostInfos;
        Assert.Equal("Age : " + g.age, info.ageText!.text);
        Assert.Equal(g.is_friendly ? "Type : Non-Evil, Ghost" : "Type : Evil, Ghost", info.typeText!.text);
        Assert.Equal(2.4f, info.height);
        Assert.Equal(-0.55f, g.ghostController.actionButtons.height);
        Assert.Same(host.Link.uiManager.InGamePanel, info.SceneObject.Parent);
        info.setAlpha(1);
        g.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0f, info.canvasGroup.alpha);
    }

    [Fact]
    public void A_label_is_pinned_to_the_ghosts_screen_position()
    {
        var (host, g) = Live();
        using var _ = host;
        host.LookAt(g.Transform.Position);
        host.Step();
        var label = g.ghostController.GhostInfos;
        var expected = host.Scene.MainCamera!.WorldToScreenPoint(g.Transform.Position + new Vector3(0, 2.4f, 0));
        Assert.True((expected - label.Transform.Position).Length() < 1e-2f);
        Assert.Equal(640f, label.Transform.Position.X, 0);
    }

    [Fact]
    public void The_minimap_marker_rides_2_units_above_its_ghost()
    {
        var (host, g) = Live();
        using var _ = host;
        var marker = g.SceneObject.FindChild("MiniMap Indicator(Clone)")!;
        Assert.Equal(new Vector3(0, 2, 0), marker.Transform.LocalPosition);
        Assert.Equal(Layers.MiniMap, marker.Layer);
        g.Transform.Position = new Vector3(3, -1.5f, 4);
        Assert.True(SceneMath.Equal(new Vector3(3, 0.5f, 4), marker.Transform.Position));
    }

    [Fact]
    public void A_requested_fade_out_runs_from_the_presence_then_ends_the_appearance_quietly()
    {
        var (host, g) = Live();
        using var _ = host;
        g.presence = 0.8f;
        host.Step();
        var fade = g.SceneObject.FindChild("MannekFemale")!.GetComponent<FadeController>()!;
        var announcer = host.Link.speechManager.SceneObject.GetComponent<SpeechVoice>()!;
        int said = announcer.SpeakCount;
        int waits = host.Scene.Routines.Count(r => r.Name == "Wait" && r.IsRunning);
        fade.fadeOut();
        double start = host.Scene.Time.Time;
        host.RunUntil(() => !g.SceneObject.ActiveSelf, 2000);
        Assert.InRange(host.Scene.Time.Time - start, 1.6 - 0.03, 1.6 + 0.03);
        Assert.True(fade.fade);
        Assert.Contains(g.SceneObject, host.GhostManager.listGhost);
        Assert.Equal(said, announcer.SpeakCount);
        Assert.Equal(waits + 1, host.Scene.Routines.Count(r => r.Name == "Wait" && r.IsRunning));
    }

    private static SpriteRenderer Marker(GhostBehaviour g) => g.SceneObject.FindChild("MiniMap Indicator(Clone)")!.GetComponent<SpriteRenderer>()!;

    [Theory]
    [InlineData(-179f)]
    [InlineData(-135f)]
    [InlineData(-90f)]
    [InlineData(-30f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(120f)]
    [InlineData(180f)]
    public void The_sweep_lights_a_marker_at_every_bearing_once_a_turn(float bearing)
    {
        var (host, g) = Live();
        using var _ = host;
        host.Link.uiManager.ShowPage("MainPage"); // the radar's page
        host.Scene.MainCamera!.Transform.Position = Vector3.Zero;
        float r = bearing * SceneMath.Deg2Rad;
        g.Transform.Position = new Vector3(3 * MathF.Cos(r), -1.5f, 3 * MathF.Sin(r));
        // One turn of the sweep is 120 physics steps of 0.02 game seconds; watch a little over two turns.
        var lit = new List<double>();
        double start = host.Scene.Time.Time;
        while (host.Scene.Time.Time < start + 5)
        {
            float before = Marker(g).color.A;
            host.Step();
            if (Marker(g).color.A > 0.97f && before < 0.97f) lit.Add(host.Scene.Time.Time);
        }
        Assert.InRange(lit.Count, 2, 3);
        for (int i = 1; i < lit.Count; i++) Assert.Equal(2.4, lit[i] - lit[i - 1], 0.05);
    }

    [Fact]
    public void A_marker_coming_back_with_its_ghost_starts_dark()
    {
        var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; i.availableGhosts = [GameScene.GhostMale]; });
        using var _ = host;
        host.Started();
        host.Link.uiManager.ShowPage("MainPage");
        var g = host.SpawnNow();
        host.Step(2); // the marker is made on the ghost's first frame
        Assert.True(host.RunUntil(() => Marker(g).color.A > 0.95f, 2000));
        g.SceneObject.SetActive(false);
        host.GhostManager.listGhost.Clear();
        var again = host.SpawnNow();
        Assert.Same(g, again);
        Assert.True(Marker(again).color.A <= 0f, $"alpha {Marker(again).color.A}");
    }

    [Fact]
    public void A_pooled_ghost_s_labels_and_its_card_tell_the_traits_of_each_appearance()
    {
        var host = Hosts.Game(seed: 3, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; i.availableGhosts = [GameScene.GhostFemale]; });
        using var _ = host;
        host.Started();
        GhostBehaviour? first = null;
        var seen = new HashSet<(int, bool)>();
        for (int appearance = 0; appearance < 30; appearance++)
        {
            var g = host.SpawnNow();
            first ??= g;
            Assert.Same(first, g);
            host.Step();
            var info = g.ghostController.GhostInfos;
            Assert.Equal("Age : " + g.age, info.ageText!.text);
            Assert.Equal(g.is_friendly ? "Type : Non-Evil, Ghost" : "Type : Evil, Ghost", info.typeText!.text);
            seen.Add((g.age, g.is_friendly));
            if (appearance == 20)
            {
                g.presence = 1;
                host.Step();
                var record = host.Link.ghostdexManager.GetGhostById(g.ghost_id)!.ghost_info!;
                Assert.Equal("Age : " + record.age, info.ageText.text);
                Assert.Equal(record.is_friendly, info.typeText.text == "Type : Non-Evil, Ghost");
            }
            g.SceneObject.SetActive(false);
            host.GhostManager.listGhost.Clear();
        }
        Assert.True(seen.Count > 10); // the appearances really differed
    }
}
