/*
 * Checks what is shown about a ghost outside its body: the text labels, the plates pinned to its
 * screen position, the minimap marker, and the fade that ends an appearance. Tests run on a
 * headless host; most get it with one live ghost from Live, or from Placed when camera and ghost
 * need exact positions. They change the ghost's state, step frames so the overlay catches up, then
 * read text, colours and rectangles back from the scene. Two tests about pooling build their own
 * host, because they need a single kind of ghost so that the next spawn reuses the same object.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class OverlayTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using on
    /// a discard-like variable.
    /// </summary>
    private static (Spectrascan.Hosting.HeadlessHost host, GhostBehaviour ghost) Live()
    {
        // Equal minimum and maximum leave nothing to chance, and 1000 seconds outlasts these
        // tests, so the ghost does not run out of life while a test is stepping frames.
        var host = Hosts.Game(tune: i => { i.minGhostLifeTime = i.maxGhostLifeTime = 1000; i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        var g = host.SpawnNow();
        host.Step(2); // first frames: marker and labels made
        return (host, g);
    }

    /// <summary>
    /// The alpha of this first material is where presence and fading become visible. A renamed body
    /// object would fail here with a null reference, not with an assertion.
    /// </summary>
    private static Color BodyColor(GhostBehaviour g) => g.SceneObject.FindChild("MannekFemale")!.GetComponent<SkinnedMeshRenderer>()!.materials[0].color;

    /// <summary>
    /// 0.625 and 0.375 are exact in binary, so 62.5 and 37.5 are true ties: they go to the even
    /// neighbours 62 and 38. Rounding halves up would give 63 for the first, and rounding them down
    /// would give 37 for the second.
    /// </summary>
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
        // The body takes the presence itself as alpha, not the rounded percentage: 0.625 stays
        // 0.625 while the label says 62.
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
        // Raised to 1 first, so the zero read below has to come from the step taken with the ghost
        // inactive and not from a label that was transparent already. The label hangs under the
        // panel, not under the ghost, so switching the ghost off does not switch it off too.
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
        // Looking at the ghost's feet, the point 2.4 m over them is above the top of the window: the
        // plate keeps its place across and its depth, and comes down just far enough to be whole.
        float height = host.Scene.Screen.Height, half = 56 / 2f;
        Assert.True(expected.Y > height, $"the pinned point {expected} is on screen: the case shows nothing");
        Assert.Equal(expected.X, label.Transform.Position.X, 2);
        Assert.Equal(expected.Z, label.Transform.Position.Z, 2);
        Assert.Equal(height - half, label.Transform.Position.Y, 2);
        // Looking straight at the ghost centres it across the window, so the plate sits at half
        // the width.
        Assert.Equal(640f, label.Transform.Position.X, 0);
    }

    /// <summary>The camera at the origin looking straight ahead (+z), the ghost put where the case says.</summary>
    /// <summary>At that interface size, with two frames laid out as the window lays them out.</summary>
    private static (Spectrascan.Hosting.HeadlessHost host, GhostBehaviour ghost) Placed(Vector3 ghostAt, float uiScale = 1f)
    {
        // The interface scale is set before the first layout. Each pass then steps the scene and
        // lays it out, so the second step runs with the plates' sizes already known from the first
        // pass, and the rectangles read afterwards come from a finished layout.
        var (host, g) = Live();
        DisplaySettings.For(host.Scene).UiScale = uiScale;
        var ui = InterfaceSystem.For(host.Scene);
        ui.Layout();
        var camera = host.Scene.MainCamera!;
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        g.Transform.Position = ghostAt;
        for (int i = 0; i < 2; i++)
        {
            host.Step();
            ui.Layout();
        }
        return (host, g);
    }

    private static RectF PlateRect(ActionsButtonController plate) => plate.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The size is checked first because an empty rectangle would pass the bounds check without
    /// showing anything. The 0.01 of slack absorbs float rounding.
    /// </summary>
    private static void AssertInside(RectF r, float width, float height)
    {
        Assert.True(r.Width > 0 && r.Height > 0, $"plate has no size: {r}");
        Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= width + 0.01f && r.Y + r.Height <= height + 0.01f,
            $"plate {r} leaves the {width}x{height} window");
    }

    // A ghost near each edge of the view (its plates partly or wholly out of it as projected), behind
    // the player to each side, and straight behind. For a ghost behind, sideX is the side edge its
    // plates keep to (-1 left, +1 right; straight behind counts as right); in front, the edge follows
    // from the projection.
    [Theory]
    [InlineData("left", -2.6f, -1.5f, 3f, 0, 1f)]
    [InlineData("left, larger interface", -2.6f, -1.5f, 3f, 0, 1.3f)]
    [InlineData("far left", -9f, -1.5f, 3f, 0, 1f)]
    [InlineData("right", 2.6f, -1.5f, 3f, 0, 1f)]
    [InlineData("far right", 9f, -1.5f, 3f, 0, 1f)]
    [InlineData("top", 0f, 0.2f, 3f, 0, 1f)]
    [InlineData("top, larger interface", 0f, -0.2f, 3f, 0, 1.3f)]
    [InlineData("bottom", 0f, -4.4f, 3f, 0, 1f)]
    [InlineData("behind right", 2f, -1.5f, -3f, 1, 1f)]
    [InlineData("behind left", -2f, -1.5f, -3f, -1, 1f)]
    [InlineData("behind left, larger interface", -2f, -1.5f, -3f, -1, 1.3f)]
    [InlineData("straight behind", 0f, -1.5f, -4f, 1, 1f)]
    public void A_ghost_s_plates_stay_wholly_inside_the_window_at_every_edge(string where, float x, float y, float z, int sideX, float uiScale)
    {
        var (host, g) = Placed(new Vector3(x, y, z), uiScale);
        using var _ = host;
        var camera = host.Scene.MainCamera!;
        float width = host.Scene.Screen.Width, height = host.Scene.Screen.Height;
        // Counts the plates expected at an edge, one per plate even in a corner. Without it a case
        // whose ghost sits comfortably in view would pass and prove nothing.
        int clamped = 0;
        foreach (var plate in new[] { g.ghostController.GhostInfos, g.ghostController.actionButtons })
        {
            var r = PlateRect(plate);
            AssertInside(r, width, height);
            var point = g.Transform.Position + new Vector3(0, plate.height, 0);
            bool left, right, below = false, above = false;
            // The projection is only used for a point in front of the camera; behind it, the
            // projected position comes out mirrored, so the side is taken from the case instead
            // and no top or bottom edge is demanded.
            if (camera.WorldToCameraPoint(point).Z > 0)
            {
                // Where the plate would not fit round its projected point, it keeps to that edge.
                var p = camera.WorldToScreenPoint(point);
                // The plate is centred on its point, so it needs half its size free on each side.
                // A plate 100 wide projected at X 30 would start at -20; 30 is below 50, so it is
                // expected at the left edge.
                left = p.X < r.Width / 2;
                right = p.X > width - r.Width / 2;
                below = p.Y < r.Height / 2;
                above = p.Y > height - r.Height / 2;
            }
            else
            {
                // Behind: at the side edge the ghost is on, never mirrored across the middle.
                left = sideX < 0;
                right = sideX > 0;
            }
            // These are one-sided checks: AssertInside has already ruled out going past the edge,
            // so together they hold the plate to within 0.01 of it. Y runs upwards, which makes
            // Top the larger Y.
            if (left) Assert.True(r.X <= 0.01f, $"{where}: {r} not at the left edge");
            if (right) Assert.True(r.Right >= width - 0.01f, $"{where}: {r} not at the right edge");
            if (below) Assert.True(r.Y <= 0.01f, $"{where}: {r} not at the bottom edge");
            if (above) Assert.True(r.Top >= height - 0.01f, $"{where}: {r} not at the top edge");
            if (left || right || below || above) clamped++;
        }
        Assert.True(clamped > 0, $"{where}: no plate reached an edge, so the case shows nothing");
    }

    [Fact]
    public void A_plate_with_room_on_screen_stays_exactly_on_its_pinned_point()
    {
        // 5 m ahead, a little below the eye: both plates' points are well inside the view.
        var (host, g) = Placed(new Vector3(0.8f, -1.5f, 5f));
        using var _ = host;
        var camera = host.Scene.MainCamera!;
        foreach (var plate in new[] { g.ghostController.GhostInfos, g.ghostController.actionButtons })
        {
            var expected = camera.WorldToScreenPoint(g.Transform.Position + new Vector3(0, plate.height, 0));
            // The distance covers depth as well as X and Y, so a plate at the right pixel but the
            // wrong depth fails too.
            Assert.True((expected - plate.Transform.Position).Length() < 1e-2f, $"{plate.SceneObject.Name}: {plate.Transform.Position} is not {expected}");
            var r = PlateRect(plate);
            Assert.Equal(expected.X, r.X + r.Width / 2, 1);
            Assert.Equal(expected.Y, r.Y + r.Height / 2, 1);
        }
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
        // No step is needed after the move, since the marker is a child of the ghost: -1.5 plus 2
        // gives the 0.5 expected here.
        Assert.True(SceneMath.Equal(new Vector3(3, 0.5f, 4), marker.Transform.Position));
    }

    [Fact]
    public void A_requested_fade_out_runs_from_the_presence_then_ends_the_appearance_quietly()
    {
        var (host, g) = Live();
        using var _ = host;
        g.presence = 0.8f;
        // This step brings the body to the 0.8 presence before the fade is requested, so the fade
        // has that value to start from.
        host.Step();
        var fade = g.SceneObject.FindChild("MannekFemale")!.GetComponent<FadeController>()!;
        var announcer = host.Link.speechManager.SceneObject.GetComponent<SpeechVoice>()!;
        int said = announcer.SpeakCount;
        // Taken before the fade as a baseline: the end of the appearance must add exactly one
        // running Wait routine, and no speech.
        int waits = host.Scene.Routines.Count(r => r.Name == "Wait" && r.IsRunning);
        fade.fadeOut();
        double start = host.Scene.Time.Time;
        host.RunUntil(() => !g.SceneObject.ActiveSelf, 2000);
        // Going from 0.8 to nothing in 1.6 game seconds is 0.5 a second; a fade that started from
        // full presence at that rate would take 2 seconds and fail.
        Assert.InRange(host.Scene.Time.Time - start, 1.6 - 0.03, 1.6 + 0.03);
        Assert.True(fade.fade);
        // The ghost's object is inactive by now, yet it still has its place in the list.
        Assert.Contains(g.SceneObject, host.GhostManager.listGhost);
        Assert.Equal(said, announcer.SpeakCount);
        Assert.Equal(waits + 1, host.Scene.Routines.Count(r => r.Name == "Wait" && r.IsRunning));
    }

    /// <summary>
    /// Looked up by name on each call, so it only works once the ghost's first frame has made the
    /// marker.
    /// </summary>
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
        // The bearing is measured from +x towards +z on a circle of radius 3 around the camera: 0
        // gives (3, -1.5, 0) and 120 gives about (-1.5, -1.5, 2.6).
        g.Transform.Position = new Vector3(3 * MathF.Cos(r), -1.5f, 3 * MathF.Sin(r));
        // One turn of the sweep is 120 physics steps of 0.02 game seconds; watch a little over two turns.
        var lit = new List<double>();
        double start = host.Scene.Time.Time;
        while (host.Scene.Time.Time < start + 5)
        {
            float before = Marker(g).color.A;
            host.Step();
            // Only the upward crossing of 0.97 counts, so a marker that stays bright for several
            // frames is recorded once per pass.
            if (Marker(g).color.A > 0.97f && before < 0.97f) lit.Add(host.Scene.Time.Time);
        }
        // Five seconds hold a little over two turns of 2.4 seconds. Three flashes fit only if the
        // first comes early, for example at 0.1, 2.5 and 4.9.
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
        // The marker has to be lit before the ghost goes, or a leftover alpha could not be told
        // from a fresh start.
        Assert.True(host.RunUntil(() => Marker(g).color.A > 0.95f, 2000));
        g.SceneObject.SetActive(false);
        host.GhostManager.listGhost.Clear();
        var again = host.SpawnNow();
        Assert.Same(g, again);
        // Read straight after the spawn with no step between, so the marker must be dark from the
        // moment the ghost returns.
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
            // One appearance well into the run is also compared with its ghostdex record, by which
            // time the pooled object has carried many earlier traits that could have been left
            // behind.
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
        // If the traits hardly changed, labels stuck on the first appearance would pass the checks
        // above.
        Assert.True(seen.Count > 10); // the appearances really differed
    }
}
