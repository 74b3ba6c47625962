/*
 * Checks the ghosts' meshes, rigs, animation sets and particle effects as the running game builds
 * them. Quiet makes a game whose own ghosts stay away, and SpawnNow then gives a test a single
 * ghost to pose or watch. The behaviour tests pass that ghost through Watched, which dresses it in
 * a chosen animation set, and then step the game while noting its states. What it said is read
 * back from the log by Sentences. The geometry tests need no ghost at all and measure the
 * templates or the generated meshes directly.
 */
using System.Numerics;
using System.Reflection;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The ghosts' bodies, rigs, animation sets and effects as the game's scene makes them.</summary>
public class GhostContentTests
{
    /// <summary>
    /// Waits and lives of 1000 seconds leave the stage to ghosts spawned by hand. The caller's tune
    /// runs last, so it can override these values, as the farewell test does with a life of 3.
    /// </summary>
    private static HeadlessHost Quiet(bool watch = false, Action<Info>? tune = null, Action<Scene>? configure = null, long seed = 1)
        => Hosts.Game(seed: seed, watch: watch, configure: configure, tune: i =>
        {
            i.minGhostLifeTime = i.maxGhostLifeTime = 1000;
            i.minWaitingTime = i.maxWaitingTime = 1000;
            tune?.Invoke(i);
        });

    /// <summary>
    /// The skinned body hangs under a child called "MannekFemale" in the male ghost too, so this
    /// lookup serves both.
    /// </summary>
    private static SkinnedMeshRenderer Skin(SceneObject ghost) => ghost.FindChild("MannekFemale")!.GetComponent<SkinnedMeshRenderer>()!;

    private static SceneObject Template(HeadlessHost host, string name) => host.Link.pooler.GetPrefab(name)!;

    [Theory]
    [InlineData(GameScene.GhostMale)]
    [InlineData(GameScene.GhostFemale)]
    public void Each_ghost_is_one_closed_skinned_figure_on_its_rig(string name)
    {
        using var host = Quiet();
        host.Started();
        // The checks read the pool's template and not a spawned ghost, so colour and selector are
        // in the state every new ghost starts from.
        var template = Template(host, name);
        var body = template.FindChild("MannekFemale")!;
        var skin = body.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = skin.mesh!;

        Assert.InRange(mesh.TriangleCount, 1000, 5000);
        Assert.All(skin.bones, b => Assert.True(b.IsDescendantOf(body)));
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R", "Tail1", "Tail2", "Tail3" })
            Assert.Contains(skin.bones, b => b.Name == bone);
        // Skinning pairs bones and bind poses by index, so the two arrays must have the same
        // length.
        Assert.Equal(skin.bones.Length, skin.bindPoses.Length);

        // Every vertex follows up to four bones with weights adding up to one; every bone moves some of the body.
        var used = new HashSet<int>();
        for (int v = 0; v < mesh.Vertices.Length; v++)
        {
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                // Weights and bone indices are flat arrays with four slots per vertex: vertex 10
                // owns slots 40 to 43. A slot with weight 0 is unused, and its bone index is not
                // checked.
                float w = mesh.BoneWeights![v * 4 + k];
                if (w <= 0) continue;
                Assert.InRange(mesh.BoneIndices![v * 4 + k], 0, skin.bones.Length - 1);
                used.Add(mesh.BoneIndices[v * 4 + k]);
                sum += w;
            }
            Assert.Equal(1f, sum, 3);
            Assert.Equal(1f, mesh.Normals[v].Length(), 3);
        }
        // A bone that no vertex follows would animate without any visible effect, so each one must
        // appear in the set.
        Assert.Equal(skin.bones.Length, used.Count);

        // A closed surface whose triangles all face out: its signed volume is that of a human body.
        double volume = 0;
        // Each triangle and the origin form a tetrahedron of signed volume a · (b × c) / 6. Over a
        // closed surface these add up to the enclosed volume, which comes out negative if the
        // triangles face inwards.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]]; var b = mesh.Vertices[mesh.Indices[t + 1]]; var c = mesh.Vertices[mesh.Indices[t + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            // The triangle's own normal must not point against the sum of its corner normals; zero
            // is allowed, so a triangle without area passes.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]]) >= 0);
        }
        Assert.InRange(volume, 0.02, 0.12);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo joins the third corner back to the first. Sorting the pair makes the
                // key independent of direction, so (7, 3) and (3, 7) count as one edge, shared by
                // exactly two triangles in a closed mesh.
                int a = mesh.Indices[t + k], b = mesh.Indices[t + (k + 1) % 3];
                var key = (Math.Min(a, b), Math.Max(a, b));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, n => Assert.Equal(2, n)); // no holes, no loose flaps

        // It trails off: the tips of the wisps are see-through, the upper body is not.
        float lowest = mesh.Vertices.Min(v => v.Y), highest = mesh.Vertices.Max(v => v.Y);
        Assert.InRange(lowest, 0.1f, 0.4f); // it floats
        // The wisps and the upper body are checked, while the stretch between them is left free,
        // since that is where the opacity may change.
        for (int v = 0; v < mesh.Vertices.Length; v++)
        {
            if (mesh.Vertices[v].Y < lowest + 0.05f) Assert.True(mesh.Colors![v].A < 0.15f);
            if (mesh.Vertices[v].Y > 1.2f) Assert.Equal(GhostBody.Opacity, mesh.Colors![v].A, 3);
        }
        Assert.InRange(highest, 1.6f, 1.95f);

        var material = skin.materials.Single();
        Assert.Equal(0f, material.color.A); // unseen until the player watches it
        Assert.True(material.Emission.B > 0.5f); // a cold glow

        var selector = template.FindChild("Selector")!;
        Assert.False(selector.ActiveSelf);
        var reticle = selector.GetComponent<MeshRenderer>()!;
        Assert.True(reticle.mesh!.TriangleCount > 50);
        Assert.All(reticle.mesh.Vertices, v => Assert.InRange(v.Y, 0f, 0.05f)); // on the floor at the ghost's feet
        Assert.True(reticle.materials[0].Additive);
    }

    [Fact]
    public void The_man_and_the_woman_have_different_silhouettes()
    {
        var man = GhostBody.For(male: true);
        var woman = GhostBody.For(male: false);
        float Height(Mesh m) => m.Vertices.Max(v => v.Y);
        // Widths of the trunk (the arms and sleeves kept out by a limit on x).
        float Width(Mesh m, float y, float within) => m.Vertices.Where(v => MathF.Abs(v.Y - y) < 0.04f && MathF.Abs(v.X) < within).Max(v => MathF.Abs(v.X)) * 2;
        Assert.True(Height(man) > Height(woman) + 0.08f);
        // Width looks at vertices within 0.04 above or below the given height and doubles the
        // largest |x|, so it takes the body to be centred on x = 0. The limit is 0.3 at the
        // shoulders and 0.19 at hips and waist, to shut out arms hanging beside the trunk.
        Assert.True(Width(man, GhostFigure.Man.Shoulder.Y, 0.3f) > Width(woman, GhostFigure.Woman.Shoulder.Y, 0.3f) + 0.06f); // his shoulders
        Assert.True(Width(woman, GhostFigure.Woman.Hips.Y, 0.19f) > Width(woman, GhostFigure.Woman.Spine.Y + 0.07f, 0.19f) + 0.06f); // her waist
        Assert.Contains(GhostRig.For(GhostFigure.Woman), b => b.Name == GhostRig.Hair);
        Assert.DoesNotContain(GhostRig.For(GhostFigure.Man), b => b.Name == GhostRig.Hair);
    }

    [Fact]
    public void Turning_the_right_upper_arm_moves_the_right_arm_and_nothing_else()
    {
        using var host = Quiet();
        host.Started();
        host.LookAway();
        var g = host.SpawnNow();
        g.animator.Enabled = false; // the bones stay where the test puts them
        var skin = Skin(g.SceneObject);
        var rest = skin.mesh!;
        var shoulder = skin.bones.Single(b => b.Name == "UpperArm.R");
        // Adding the local positions from the root bone down to the shoulder gives its place in
        // the rest pose, which is right only while no bone above it is turned. This sum and the
        // arm list below both need IsDescendantOf to be true for the shoulder itself.
        var pivot = skin.bones.Where(b => shoulder.IsDescendantOf(b)).Aggregate(Vector3.Zero, (p, b) => p + b.Transform.LocalPosition);
        int[] arm = skin.bones.Select((b, i) => (b, i)).Where(x => x.b.IsDescendantOf(shoulder)).Select(x => x.i).ToArray();

        shoulder.Transform.LocalRotation = SceneMath.Euler(0, 0, 60);
        var posed = skin.CurrentMesh!;
        int moved = 0;
        for (int v = 0; v < rest.Vertices.Length; v++)
        {
            // The arm's share of the weights sorts the vertices: none means it must stay put,
            // nearly all means it must swing rigidly, and a mixed share near the joint is blended
            // and not checked.
            float onArm = 0;
            for (int k = 0; k < 4; k++)
                if (arm.Contains(rest.BoneIndices![v * 4 + k])) onArm += rest.BoneWeights![v * 4 + k];
            float shift = Vector3.Distance(rest.Vertices[v], posed.Vertices[v]);
            if (onArm == 0) Assert.True(shift < 1e-5f, $"vertex {v} off the arm moved {shift}");
            if (onArm > 0.999f)
            {
                moved++;
                // A turn of 60 degrees moves a point by its own distance from the axis (2 · r ·
                // sin 30° = r), so this asks for vertices more than 0.01 away from it.
                Assert.True(shift > 0.01f);
                Assert.Equal(Vector3.Distance(rest.Vertices[v], pivot), Vector3.Distance(posed.Vertices[v], pivot), 3); // swung about the shoulder
            }
        }
        // Guards against an arm without vertices, for which the loop would have checked nothing.
        Assert.True(moved > 50);
    }

    [Fact]
    public void Every_set_reads_the_ghost_parameters_and_calls_only_what_the_ghost_offers()
    {
        using var host = Quiet();
        host.Started();
        var categories = GameScene.SpeechCategories().Select(c => c.category).ToHashSet();
        foreach (var name in new[] { GameScene.GhostMale, GameScene.GhostFemale })
        {
            var sets = Template(host, name).GetComponent<GhostBehaviour>()!.listGhostAnimator;
            Assert.True(sets.Length >= 2);
            foreach (var set in sets)
            {
                Assert.Contains("Friendly", set.BoolParameters.Keys);
                Assert.Contains("is_observed", set.BoolParameters.Keys);
                Assert.Contains("Presence", set.FloatParameters.Keys);
                var events = set.Clips.SelectMany(c => c.Events).ToList();
                foreach (var e in events)
                {
                    // Animation events name their target as text, so a misspelt name would show up
                    // only while playing. Reflection finds the public method with one parameter,
                    // and SingleOrDefault throws if two overloads fit.
                    var method = typeof(GhostBehaviour).GetMethods(BindingFlags.Public | BindingFlags.Instance)
                        .SingleOrDefault(m => m.Name == e.Function && m.GetParameters().Length == 1);
                    Assert.True(method != null, $"{set.Name}: {e} has no entry point on the ghost");
                    // The types must match exactly: an event carrying a float for an int parameter
                    // fails here.
                    Assert.Equal(method!.GetParameters()[0].ParameterType, e.Argument!.GetType());
                    if (e.Function == "Speak") Assert.Contains((string)e.Argument, categories);
                    if (e.Function is "AddEffect" or "RemoveEffect") Assert.InRange((int)e.Argument, 0, GameScene.EffectCount - 1);
                }
                Assert.Equal(5, events.Where(e => e.Function == "Speak").Select(e => e.Argument).Distinct().Count());
                foreach (var entry in new[] { "TurnTowardPlayer", "TurnAwayFromPlayer", "AddEffect", "RemoveEffect" })
                    Assert.Contains(events, e => e.Function == entry);
            }
        }
    }

    /// <summary>
    /// Relies on the log prefix "Ghost say "; the entries keep log order, so the times rise and
    /// neighbours can be compared.
    /// </summary>
    private static List<(double time, string text)> Sentences(HeadlessHost host)
        => host.Log.Entries.Where(e => e.Text.StartsWith("Ghost say ", StringComparison.Ordinal)).Select(e => (e.GameTime, e.Text)).ToList();

    /// <summary>Spawns a watched ghost wearing animation set <paramref name="set"/> with the given temper, and follows its states.</summary>
    private static (GhostBehaviour ghost, List<string> states, double spawned) Watched(HeadlessHost host, int set, bool? friendly = null)
    {
        host.Started();
        var g = host.SpawnNow();
        g.animator.runtimeAnimatorController = g.listGhostAnimator[set];
        if (friendly is { } f) g.is_friendly = f;
        // The parameter is written after the set is swapped, so that it lands on the set now worn.
        // Without a given temper, the ghost keeps the one it was spawned with.
        g.animator.SetBool("Friendly", g.is_friendly);
        return (g, new List<string>(), host.Scene.Time.Time);
    }

    /// <summary>
    /// Steps the game for the given time or until the ghost is switched off, adding a state only
    /// when it differs from the last one noted. A return such as Menace, Lunge, Menace is therefore
    /// kept, while a state shorter than a frame is missed.
    /// </summary>
    private static void Follow(HeadlessHost host, GhostBehaviour g, List<string> states, double seconds)
    {
        double end = host.Scene.Time.Time + seconds;
        while (host.Scene.Time.Time < end && g.SceneObject.ActiveSelf)
        {
            host.Step();
            var s = g.animator.CurrentState?.Name ?? "";
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public void A_watched_ghost_greets_the_player_turns_to_them_and_whispers_every_few_seconds(int set, bool friendly)
    {
        using var host = Quiet(watch: true);
        var (g, states, spawned) = Watched(host, set, friendly);
        Follow(host, g, states, 7);
        var said = Sentences(host);

        Assert.InRange(said[0].time - spawned, 0.3, 1.5); // the greeting, soon after it is seen
        Assert.InRange(said.Count, 3, 7);
        for (int i = 1; i < said.Count; i++) Assert.True(said[i].time - said[i - 1].time >= 1.0, $"{said[i - 1]} then {said[i]}");
        // What was logged and what the ghost remembers must agree in text and order, with the
        // prefix cut off.
        Assert.Equal(said.Select(s => s.text["Ghost say ".Length..]), g.sayed_text);

        var toCamera = host.Scene.MainCamera!.Transform.Position - g.Transform.Position;
        // The bearing is measured from +Z towards +X, matching a turn about the Y axis, and
        // wrapped to 0–360 so it can be compared with EulerAngles.Y.
        float facing = SceneMath.Wrap360(MathF.Atan2(toCamera.X, toCamera.Z) * SceneMath.Rad2Deg);
        float off = MathF.Abs(facing - g.Transform.EulerAngles.Y);
        // Takes the shorter way round the circle: 355 against 3 differs by 352, but 360 - 352 = 8
        // is the real error.
        Assert.True(MathF.Min(off, 360 - off) < 10, $"faces {g.Transform.EulerAngles.Y}, the player is at {facing}");

        if (friendly)
        {
            Assert.Equal(["Wander", "Notice friendly", "Gesture"], states);
            Assert.NotNull(g.SceneObject.FindChild("Effect0(Clone)")); // cold mist
        }
        else
        {
            // Only the first five states are compared, because an evil ghost may go on switching
            // between Menace and Lunge for the rest of the time.
            Assert.Equal(["Wander", "Notice evil", "Menace", "Lunge", "Menace"], states.Take(5));
            Assert.True(g.SceneObject.FindChild("Effect2(Clone)") != null || g.SceneObject.FindChild("Effect3(Clone)") != null); // aura or ectoplasm
        }
    }

    [Fact]
    public void An_unwatched_ghost_only_wanders()
    {
        using var host = Quiet();
        host.Started();
        host.LookAway();
        var g = host.SpawnNow();
        var heading = g.Transform.EulerAngles.Y;
        var states = new List<string>();
        Follow(host, g, states, 6);
        Assert.Equal(["Wander"], states);
        Assert.DoesNotContain(g.SceneObject.Children, c => c.Name.StartsWith("Effect", StringComparison.Ordinal));
        // An unchanged heading shows that nothing turned the ghost towards the player.
        Assert.Equal(heading, g.Transform.EulerAngles.Y, 3);
        Assert.True(Sentences(host).Count <= 2); // at most a mutter now and then
    }

    [Fact]
    public void A_ghost_whose_time_is_up_says_farewell_and_turns_away_as_it_fades()
    {
        using var host = Quiet(watch: true, tune: i => i.minGhostLifeTime = i.maxGhostLifeTime = 3);
        var (g, states, _) = Watched(host, 0, friendly: true);
        bool turnedAway = false;
        double vanished = -1;
        // Follow is not enough here, as the start of the fading and the routines must be looked at
        // in each frame too. The limit of 10 game seconds ends the loop if the ghost stays.
        while (g.SceneObject.ActiveSelf && host.Scene.Time.Time < 10)
        {
            host.Step();
            if (g.is_vanishing && vanished < 0) vanished = host.Scene.Time.Time;
            // The result is gathered frame by frame, because the routine may be over by the time
            // the ghost is gone.
            turnedAway |= host.Scene.Routines.Any(r => r.IsRunning && r.Owner == g && r.Name == "TurnAway");
            var s = g.animator.CurrentState?.Name ?? "";
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        }
        Assert.False(g.SceneObject.ActiveSelf);
        Assert.Equal("Farewell", states[^1]);
        Assert.True(turnedAway);
        Assert.Contains(Sentences(host), s => s.time > vanished);
        Assert.DoesNotContain(g.SceneObject.Children, c => c.Name.StartsWith("Effect", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_seed_gives_the_same_performance()
    {
        string Run()
        {
            // The temper is not passed to Watched, so its draw at spawning is part of what the
            // seed must repeat.
            using var host = Quiet(watch: true, seed: 42);
            var (g, states, _) = Watched(host, 1);
            Follow(host, g, states, 5);
            return string.Join("|", Sentences(host).Select(s => $"{s.time:F4} {s.text}")) + string.Join(",", states);
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Measures to the nearest vertex of the body as posed now, in world space. The surface between
    /// vertices can be nearer, so the result may be slightly too large, and the limits in the
    /// caller allow for that.
    /// </summary>
    private static float NearestSurface(SkinnedMeshRenderer skin, Vector3 world)
    {
        var mesh = skin.CurrentMesh!;
        var t = skin.Transform;
        return mesh.Vertices.Min(v => Vector3.Distance(t.TransformPoint(v), world));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_effect_emits_from_the_body_it_wraps_follows_it_and_stops_when_taken_off(int number)
    {
        using var host = Quiet();
        host.Started();
        host.LookAway();
        var g = host.SpawnNow();
        g.presence = 1;
        var skin = Skin(g.SceneObject);
        g.AddEffect(number);
        var fx = g.SceneObject.FindChild("Effect" + number + "(Clone)")!.GetComponent<MeshEffect>()!;
        Assert.Same(skin, fx.BoundRenderer);
        host.RunGameSeconds(1);
        Assert.Equal(0, fx.EmittedCount); // nobody draws it: nothing is made

        // Particles come in batches a fraction of a second apart; the young ones have hardly left the body.
        bool Young(Particle p) => p.Age < 0.3f;
        Assert.True(host.RunUntil(() => fx.Particles.ToArray().Any(Young), 200));
        var all = fx.Particles.ToArray();
        Assert.All(all.Where(Young), p => Assert.True(NearestSurface(skin, p.Position) < 0.15f, $"{fx.Style} particle {NearestSurface(skin, p.Position)} from the body"));
        Assert.All(all, p => Assert.True(NearestSurface(skin, p.Position) < 0.6f));
        Assert.All(all, p => Assert.InRange(p.Color.A, 0f, 1f));

        var from = g.Transform.Position;
        // The jump of 20 units tells following from staying. Running 0.35 seconds makes particles
        // from before the jump older than the 0.3 that counts as young, so the young ones must all
        // have been emitted at the new place.
        g.Transform.Position += new Vector3(20, 0, 0);
        host.RunGameSeconds(0.35);
        Assert.True(host.RunUntil(() => fx.Particles.ToArray().Any(Young), 200));
        var young = fx.Particles.ToArray().Where(Young).ToList();
        Assert.All(young, p => Assert.True(NearestSurface(skin, p.Position) < 0.15f));
        Assert.All(young, p => Assert.True(Vector3.Distance(p.Position, from) > 10));

        g.RemoveEffect(number);
        Assert.Equal(0, fx.Particles.Length);
        Assert.Null(fx.MeshObject);
        // The count is kept so that particles made and dropped between two looks would still be
        // noticed.
        int emitted = fx.EmittedCount;
        Assert.False(host.RunUntil(() => fx.Particles.Length > 0, 120)); // looked at every frame, and still nothing
        Assert.Equal(emitted, fx.EmittedCount);
    }
}
