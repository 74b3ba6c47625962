/*
 * Runs ghosts in a headless game and checks what happens to them between spawn and disappearance:
 * drawn traits, reset on reuse, presence, capture, fade and returned effects. Each test pins the
 * ghost's lifetime by setting minimum and maximum alike, calls Started, spawns with SpawnNow and
 * then advances time through Step, RunGameSeconds or RunUntil. Presence depends on where the
 * camera looks, which a test sets with LookAt and LookAway or with watch: true when building the
 * host. Each test has its own host and disposes it, so no ghost outlives its test.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class GhostTests
{
    /// <summary>
    /// The point is worked out from the ghost's position at the moment of the call, so a test that
    /// looks back later asks for it again.
    /// </summary>
    private static Vector3 Chest(GhostBehaviour g) => g.Transform.Position + new Vector3(0, 0.9f, 0);

    [Fact]
    public void Traits_follow_the_game_odds()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        var ages = new List<int>();
        int friendly = 0;
        // With 4000 draws the share of friendly ghosts strays by about 0.008 (one standard
        // deviation) around one half, so the 0.45 to 0.55 band below leaves wide room for chance.
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            var g = host.SpawnNow();
            ages.Add(g.age);
            if (g.is_friendly) friendly++;
            Assert.Equal(g.is_friendly, g.animator.GetBool("Friendly"));
            // Switching the ghost off and emptying the manager's list by hand keeps 4000 rounds
            // from piling up active ghosts.
            g.SceneObject.SetActive(false);
            host.GhostManager.listGhost.Clear();
        }
        // 49 is the gap between the two age ranges, 18 to 48 and 50 to 109.
        Assert.DoesNotContain(49, ages);
        Assert.All(ages, a => Assert.True(a is >= 18 and <= 48 or >= 50 and <= 109, $"age {a}"));
        double old = ages.Count(a => a >= 50) / (double)n;
        Assert.InRange(old, 0.05, 0.09);
        Assert.InRange(friendly / (double)n, 0.45, 0.55);
        Assert.Contains(18, ages);
        Assert.Contains(48, ages);
    }

    [Fact]
    public void Activation_sinks_the_ghost_and_starts_it_clean()
    {
        // One available model makes the second spawn take the same object, which Assert.Same below
        // relies on.
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.availableGhosts = [GameScene.GhostMale]; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2);
        // The id, presence and words are dirtied by hand, so the clean values read after the
        // second spawn can only come from its reset.
        g.ghost_id = 5;
        g.presence = 0.7f;
        g._sayed_text.Add("boo");
        host.MainPage().ShowSpeach("boo");
        g.SceneObject.SetActive(false);
        host.GhostManager.listGhost.Clear();
        var again = host.SpawnNow();
        Assert.Same(g, again);
        Assert.Equal((0, 0f, false, false), (again.ghost_id, again.presence, again.is_saved, again.is_vanishing));
        Assert.Empty(again.sayed_text);
        Assert.Equal("", host.MainPage().SpeachText.text);
        Assert.Equal(-1.5f, again.Transform.Position.Y, 4);
        // The range allows for up to one second already counted down from 1000.
        Assert.InRange(again.lifeTimer, 999f, 1000f);
    }

    [Fact]
    public void Presence_rises_only_while_watched_and_is_kept_when_looking_away()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        var g = host.SpawnNow();
        host.LookAway();
        host.RunGameSeconds(1);
        Assert.Equal(0f, g.presence);
        host.LookAt(Chest(g));
        host.RunGameSeconds(1);
        Assert.InRange(g.presence, 0.47f, 0.53f); // 0.5 per game second
        Assert.True(g.ghostController.selector.ActiveSelf);
        Assert.True(g.animator.GetBool("is_observed"));
        Assert.Equal(1f, g.ghostController.GhostInfos.canvasGroup.alpha);
        host.LookAway();
        host.RunGameSeconds(1);
        float kept = g.presence;
        Assert.InRange(kept, 0.47f, 0.53f);
        Assert.False(g.ghostController.selector.ActiveSelf);
        Assert.False(g.animator.GetBool("is_observed"));
        Assert.Equal(0f, g.ghostController.actionButtons.canvasGroup.alpha);
        host.LookAt(Chest(g));
        // From about 0.5, another 1.2 seconds at 0.5 per second would give 1.1; presence stops at
        // exactly 1 and the capture follows.
        host.RunGameSeconds(1.2);
        Assert.True(g.is_saved); // a capture can take several looks
        Assert.Equal(1f, g.presence);
        Assert.Equal(1, host.CameraRenderer.RenderCount);
        host.RunGameSeconds(2);
        Assert.Equal(1, host.CameraRenderer.RenderCount); // once per appearance
        Assert.Equal(100f, g.animator.GetFloat("Presence"));
    }

    /// <summary>
    /// At 0.5 per second presence needs 2 seconds to reach 1: a life of 3 gets there, a life of 1.9
    /// ends near 0.95.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(1.9f, false)]
    public void Watched_from_the_start_a_ghost_is_captured_only_if_it_lives_over_2_game_seconds(float life, bool captured)
    {
        using var host = Hosts.Game(watch: true, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = life; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        bool saved = false;
        // The flag is gathered on each poll, so a capture counts even if is_saved no longer holds
        // when the ghost is switched off.
        host.RunUntil(() => { saved |= g.is_saved; return !g.SceneObject.ActiveSelf; }, 2000);
        Assert.Equal(captured, saved);
        Assert.Equal(captured ? 1 : 0, host.CameraRenderer.RenderCount);
    }

    [Fact]
    public void The_overlay_tint_follows_presence_up_to_half()
    {
        using var host = Hosts.Game(watch: true, tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        var g = host.SpawnNow();
        float maxAlpha = 0;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            var a = host.Link.ghostRawImage.color.A;
            maxAlpha = Math.Max(maxAlpha, a);
            // The tint is the smaller of presence and one half: presence 0.3 gives 0.3, presence
            // 0.8 gives 0.5.
            Assert.Equal(g.presence < 0.5f ? g.presence : 0.5f, a);
        }
        // Without this check the loop would also pass for a ghost whose presence stayed at 0.
        Assert.Equal(0.5f, maxAlpha);
    }

    [Fact]
    public void A_watched_ghost_fades_at_the_fade_speed_and_gives_its_effects_back()
    {
        // A life of 2.5 seconds outlasts the 2 needed for full presence, so the fade starts from 1
        // and its length can be predicted.
        using var host = Hosts.Game(watch: true, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 2.5f; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        g.AddEffect(1);
        g.AddEffect(1);
        // The remainder keeps the index below the number of effects.
        g.AddEffect(25 % GameScene.EffectCount);
        Assert.Single(g.SceneObject.Children, c => c.Name == "Effect1(Clone)");
        double reported = -1;
        // Records the scene time of the first poll that sees the ghost vanishing; the -1 marks
        // that none has yet.
        host.RunUntil(() => { if (g.is_vanishing && reported < 0) reported = host.Scene.Time.Time; return !g.SceneObject.ActiveSelf; }, 5000);
        double faded = host.Scene.Time.Time - reported;
        Assert.InRange(faded, 2 - 0.05, 2 + 0.05); // presence 1 at 0.5 per second
        Assert.DoesNotContain(g.SceneObject.Children, c => c.Name.StartsWith("Effect", StringComparison.Ordinal));
        var parked = host.Link.pooler.SceneObject.Children.Where(c => c.Name.StartsWith("Effect", StringComparison.Ordinal)).ToList();
        Assert.Contains(parked, c => c.Name == "Effect1(Clone)");
        Assert.All(parked, c => Assert.False(c.ActiveSelf));
        Assert.Equal(21, host.CountLines("REMOVE EFFECT ?"));
    }

    [Fact]
    public void A_ghost_spawned_in_plain_view_is_set_up_before_the_view_touches_it()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        var g = host.SpawnNow();
        // The test looks at the ghost with no Step of its own after the spawn, so view handling
        // that ran before the set-up would show up as a logged error.
        host.LookAt(Chest(g));
        host.Step(3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(g.ghostController.selector.ActiveSelf);
        Assert.True(g.presence > 0);
    }

    [Fact]
    public void Ghosts_standing_together_do_not_watch_each_other()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        host.LookAway();
        var a = host.SpawnNow();
        var b = host.SpawnNow();
        // Both ghosts stand on one spot while the camera looks away, so any presence could only
        // come from one ghost counting the other as its watcher.
        b.Transform.Position = a.Transform.Position;
        host.RunGameSeconds(1);
        Assert.Equal((0f, 0f), (a.presence, b.presence));
    }

    [Fact]
    public void Remove_effect_of_a_missing_effect_does_nothing()
    {
        using var host = Hosts.Game(tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 1000);
        host.Started();
        var g = host.SpawnNow();
        int before = g.SceneObject.Children.Count;
        // Effect 2 has not been added yet, so the child count must stay as it was.
        g.RemoveEffect(2);
        Assert.Equal(before, g.SceneObject.Children.Count);
        g.AddEffect(2);
        var effect = g.SceneObject.FindChild("Effect2(Clone)")!;
        Assert.Same(g.SceneObject.FindChild("MannekFemale"), effect.GetComponent<MeshEffect>()!.MeshObject);
        g.RemoveEffect(2);
        // A removed effect is not destroyed: it moves under the pooler, switched off.
        Assert.Same(host.Link.pooler.SceneObject, effect.Parent);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void Vanish_fades_without_a_report_and_the_report_still_comes_once()
    {
        using var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1f; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        g.presence = 0.9f;
        g.Vanish();
        host.Step();
        // One frame after Vanish the ghost is still in the manager's list, because the fade has
        // only begun.
        Assert.Contains(g.SceneObject, host.GhostManager.listGhost);
        host.RunUntil(() => !g.SceneObject.ActiveSelf, 2000);
        // Exactly one event by the end of the fade: calling Vanish by hand neither suppresses the
        // report nor doubles it.
        Assert.Equal(1, host.RatePrompt.CustomEventCount);
    }
}
