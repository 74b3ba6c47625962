/*
 * Drives one ghost in a headless game to check how it turns to face the camera or show it its
 * back, and how effects stay on it or come off. Still supplies a ghost at heading 0 that only the
 * test turns, and CameraAt places the player, who is the main camera. A turn takes its first step
 * inside the call, so some tests read Heading at once; later steps need host.Step, and Turning
 * tells when the routine has ended. Each test makes and disposes its own host, so none depends on
 * another.
 */
using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>Turning a ghost toward the player or away, and putting effects on it and taking them off.</summary>
public class StagingTests
{
    /// <summary>A live ghost at (0, -1.5, 0) facing +z, with its animations stopped so only the test turns it.</summary>
    private static (HeadlessHost host, GhostBehaviour ghost) Still(Action<Scene>? configure = null)
    {
        // Both ranges are closed to 1000, so the ghost's time does not run out during a test; the
        // ghost itself comes from SpawnNow. The caller owns the returned host and must dispose it.
        var host = Hosts.Game(configure: configure, tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        g.animator.Enabled = false;
        g.Transform.Position = new Vector3(0, -1.5f, 0);
        g.Transform.Rotation = Quaternion.Identity;
        host.Step();
        return (host, g);
    }

    /// <summary>
    /// Heading 0 is +z and 90 is +x, so (5, 0) puts the player at 90. The height stays 0, which the
    /// facing check in the turning-away test relies on.
    /// </summary>
    private static void CameraAt(HeadlessHost host, float x, float z) => host.Scene.MainCamera!.Transform.Position = new Vector3(x, 0, z);

    private static float Heading(GhostBehaviour g) => g.Transform.EulerAngles.Y;

    /// <summary>
    /// The "or" joins the two names inside the pattern, so the owner and running checks apply to
    /// both.
    /// </summary>
    private static bool Turning(HeadlessHost host, GhostBehaviour g)
        => host.Scene.Routines.Any(r => r.IsRunning && r.Owner == g && r.Name is "Turn" or "TurnAway");

    [Fact]
    public void Turning_for_two_seconds_snaps_to_the_player_tracks_them_then_eases_out()
    {
        var (host, g) = Still();
        using var _ = host;
        float angle = 90;
        void Circle() => CameraAt(host, 5 * MathF.Sin(angle * SceneMath.Deg2Rad), 5 * MathF.Cos(angle * SceneMath.Deg2Rad));
        Circle();
        double start = host.Scene.Time.Time;
        g.TurnTowardPlayer(2);
        Assert.Equal(90, Heading(g), 2); // the first step, at once

        var steps = new List<(double time, float heading, float target)> { (start, Heading(g), 90) };
        // The five-second bound ends the loop if the routine does not; the elapsed-time check
        // below then fails.
        while (Turning(host, g) && host.Scene.Time.Time < start + 5)
        {
            // The camera moves before the step, so the angle stored beside a heading is the one in
            // force during that frame.
            angle += 0.5f; // the player walks round the ghost
            Circle();
            host.Step();
            if (MathF.Abs(Heading(g) - steps[^1].heading) > 1e-4f) steps.Add((host.Scene.Time.Time, Heading(g), angle));
        }
        // Two seconds at one step per 0.1 s give 20, and the step taken at once makes 21; one
        // either way is allowed.
        Assert.InRange(steps.Count, 20, 22);
        Assert.InRange(host.Scene.Time.Time - start, 1.95, 2.15);
        for (int i = 1; i < steps.Count; i++) Assert.InRange(steps[i].time - steps[i - 1].time, 0.09, 0.11);
        // While a second or more is left it faces the player at every step; afterwards it falls behind.
        foreach (var s in steps.Where(s => s.time - start < 0.95)) Assert.Equal(s.target, s.heading, 2);
        Assert.True(steps[^1].target - steps[^1].heading > 5);

        float kept = Heading(g);
        angle += 40;
        Circle();
        host.RunGameSeconds(0.5);
        Assert.Equal(kept, Heading(g)); // the routine is over
    }

    [Fact]
    public void Turning_for_half_a_second_covers_a_shrinking_part_of_the_way_at_each_step()
    {
        var (host, g) = Still();
        using var _ = host;
        CameraAt(host, 5, 0); // the player at heading 90
        g.TurnTowardPlayer(0.5f);
        var headings = new List<float> { Heading(g) };
        while (Turning(host, g))
        {
            host.Step();
            if (Heading(g) != headings[^1]) headings.Add(Heading(g));
        }
        // Half way, then 0.4, 0.3, 0.2 and 0.1 of what is left; a last step with almost nothing left barely moves it.
        float h = 0;
        // h carries over between elements, so the order of the fractions matters: 45, then 0.4 of
        // the remaining 45 gives 63, then 71.1, 74.88 and 76.392. The turn ends short of 90.
        float[] expected = [.. new[] { 0.5f, 0.4f, 0.3f, 0.2f, 0.1f }.Select(f => h += (90 - h) * f)];
        Assert.InRange(headings.Count, 5, 6);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], headings[i], 2);
    }

    /// <summary>
    /// NaN has its own case because a comparison such as time &lt; 0 is false for it. The 30 frames
    /// afterwards would show a turn that began late.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void Turning_for_a_negative_time_does_nothing(float time)
    {
        var (host, g) = Still();
        using var _ = host;
        CameraAt(host, 5, 0);
        g.TurnTowardPlayer(time);
        g.TurnAwayFromPlayer(time);
        Assert.False(Turning(host, g));
        host.Step(30);
        Assert.Equal(0, Heading(g), 3);
    }

    /// <summary>
    /// With one second the first step covers the whole way, so no frame need run before the check.
    /// Turning away aims at the opposite heading: (3, 3) lies at 45, so the ghost ends at 225.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, false, 0f)]
    [InlineData(0f, 5f, true, 180f)] // the camera straight ahead: it turns its back
    [InlineData(5f, 0f, false, 90f)]
    [InlineData(5f, 0f, true, 270f)]
    [InlineData(-5f, 0f, false, 270f)]
    [InlineData(-5f, 0f, true, 90f)]
    [InlineData(0f, -5f, true, 0f)]
    [InlineData(3f, 3f, true, 225f)]
    public void The_target_heading_toward_the_player_and_away(float x, float z, bool away, float heading)
    {
        var (host, g) = Still();
        using var _ = host;
        CameraAt(host, x, z);
        if (away) g.TurnAwayFromPlayer(1);
        else g.TurnTowardPlayer(1);
        Assert.Equal(heading, Heading(g), 2);
    }

    [Fact]
    public void Headings_turn_the_short_way_round()
    {
        var (host, g) = Still();
        using var _ = host;
        g.Transform.Rotation = SceneMath.Euler(0, 350, 0);
        CameraAt(host, 5 * MathF.Sin(10 * SceneMath.Deg2Rad), 5 * MathF.Cos(10 * SceneMath.Deg2Rad));
        g.TurnTowardPlayer(0.5f);
        Assert.Equal(0, SceneMath.DeltaAngle(0, Heading(g)), 2); // from 350 half way toward 10, through north

        // No frame runs between the two calls, so the first turn cannot move the ghost after this
        // reset.
        g.Transform.Rotation = Quaternion.Identity;
        CameraAt(host, 5, 0);
        g.TurnAwayFromPlayer(0.5f);
        Assert.Equal(315, Heading(g), 2); // from 0 half way toward 270, the short way
    }

    [Theory]
    [InlineData(270f, 0f, 5f)]  // the camera ahead-left of a ghost facing west
    [InlineData(0f, 0f, 5f)]    // the camera straight ahead
    [InlineData(90f, -4f, 1f)]
    [InlineData(200f, 2f, -5f)]
    public void Turning_away_ends_with_the_back_to_the_camera_and_never_spins(float start, float x, float z)
    {
        var (host, g) = Still();
        using var _ = host;
        g.Transform.Rotation = SceneMath.Euler(0, start, 0);
        CameraAt(host, x, z);
        g.TurnAwayFromPlayer(0.9f);
        var headings = new List<float> { start, Heading(g) };
        while (Turning(host, g))
        {
            host.Step();
            if (Heading(g) != headings[^1]) headings.Add(Heading(g));
        }
        // No step turns more than half a turn, and all of them turn the same way.
        var steps = headings.Zip(headings.Skip(1), SceneMath.DeltaAngle).Where(d => MathF.Abs(d) > 1e-3f).ToList();
        Assert.All(steps, d => Assert.True(MathF.Abs(d) <= 180.01f, $"a step of {d}"));
        // Either direction passes, since with the camera straight ahead both ways round are
        // equally long; a mix of signs fails.
        Assert.True(steps.All(d => d > 0) || steps.All(d => d < 0), string.Join(" -> ", headings));
        // "with" binds to the ghost's position alone; the difference is level because CameraAt
        // leaves the camera at height 0. A dot product below -0.99 means within about 8 degrees of
        // directly away.
        var toCamera = Vector3.Normalize(host.Scene.MainCamera!.Transform.Position - g.Transform.Position with { Y = 0 });
        var forward = g.Transform.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), toCamera) < -0.99f, $"facing {Heading(g)}");
    }

    [Fact]
    public void An_effect_is_on_a_ghost_at_most_once()
    {
        var (host, g) = Still();
        using var _ = host;
        g.AddEffect(3);
        // Fetched before the second AddEffect, so the identity check below shows that the first
        // effect was kept and not replaced.
        var first = g.SceneObject.FindChild("Effect3(Clone)")!;
        g.AddEffect(3);
        Assert.Single(g.SceneObject.Children, c => c.Name == "Effect3(Clone)");
        Assert.Same(first, g.SceneObject.FindChild("Effect3(Clone)"));
        Assert.Equal(EffectStyle.Drips, first.GetComponent<MeshEffect>()!.Style);
    }

    [Fact]
    public void An_effect_numbered_above_twenty_stays_on_the_ghost_through_its_vanishing_and_comes_back_with_it()
    {
        var (host, g) = Still(configure: s =>
        {
            var pool = s.RootObjects.First(o => o.Name == "Pool").GetComponent<PoolerGeneric>()!;
            pool.PrefabList = [.. pool.PrefabList, GhostTemplates.BuildEffect(s, 25)];
        });
        using var _ = host;
        // With this ghost's own prefab as the only choice, the later SpawnNow has to bring the
        // same ghost back.
        host.Info.availableGhosts = [g.SceneObject.Name.Replace("(Clone)", "")];
        g.presence = 1;
        g.AddEffect(25);
        g.AddEffect(2);
        var kept = g.SceneObject.FindChild("Effect25(Clone)")!;
        var fx = kept.GetComponent<MeshEffect>()!;
        // Particles must exist first, or the zero count after the vanishing would prove nothing.
        Assert.True(host.RunUntil(() => fx.Particles.Length > 0, 200)); // drawn every frame, it emits

        g.SetTimer(0);
        g.presence = 0; // never watched: it goes in the frame its time is up
        host.RunUntil(() => !g.SceneObject.ActiveSelf, 100);
        Assert.Null(g.SceneObject.FindChild("Effect2(Clone)"));
        // Effect 25 is still a child, hidden through its inactive parent, while effect 2 has come
        // off.
        Assert.Same(g.SceneObject, kept.Parent);
        Assert.False(kept.ActiveInHierarchy);
        Assert.Equal(0, fx.Particles.Length);

        var again = host.SpawnNow();
        Assert.Same(g, again);
        Assert.True(kept.ActiveInHierarchy);
        again.presence = 1;
        Assert.True(host.RunUntil(() => fx.Particles.Length > 0, 200)); // still wrapped round this ghost's body
        var body = again.SceneObject.FindChild("MannekFemale")!;
        Assert.Same(body, fx.MeshObject);
    }
}
