/*
 * Drives a scene by hand and checks when behaviours get their callbacks. Most tests build a scene
 * with SceneFactory.New, attach Recorder behaviours that append a tagged line per callback,
 * advance time with Scene.Step and compare the journal with an expected order. Step lengths
 * matter: 0.001 s is too short to reach a physics step, while 0.02 s gives exactly one. Requests
 * such as Destroy and RequestReload take effect at the end of a step, so those tests look at the
 * state both before and after it.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Activation_runs_at_once_first_frame_once_then_frames()
    {
        var scene = SceneFactory.New();
        var o = scene.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        // Both lines are there before any step has run, so they come from AddComponent itself.
        Assert.Equal(["r:awake", "r:activate"], r.Journal);
        scene.Step(0.001f);
        scene.Step(0.001f);
        Assert.Equal(["r:awake", "r:activate", "r:first", "r:frame", "r:frame"], r.Journal);

        // The step taken while the object is inactive must leave no trace: in the final list
        // r:deactivate is followed directly by r:activate.
        o.SetActive(false);
        scene.Step(0.001f);
        o.SetActive(true);
        scene.Step(0.001f);
        // A later activation does not repeat awake or the first frame.
        Assert.Equal(["r:awake", "r:activate", "r:first", "r:frame", "r:frame", "r:deactivate", "r:activate", "r:frame"], r.Journal);
    }

    [Fact]
    public void Inactive_ancestor_or_disabled_behaviour_gets_no_frames()
    {
        var scene = SceneFactory.New();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        // Switching off the parent changes the child's effective state but not its own flag, which
        // is what lets the child come back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        scene.Step(0.05f);
        Assert.DoesNotContain("r:frame", r.Journal);
        Assert.DoesNotContain("r:first", r.Journal);

        // The parent's return activates the behaviour at once and disabling it deactivates it
        // again, both before the step. That gives the second activate and deactivate pair, with
        // the first frame still outstanding.
        parent.SetActive(true);
        r.Enabled = false;
        scene.Step(0.05f);
        Assert.DoesNotContain("r:first", r.Journal);
        Assert.Equal(["r:awake", "r:activate", "r:deactivate", "r:activate", "r:deactivate"], r.Journal);
    }

    [Fact]
    public void Frame_order_is_first_frames_then_physics_then_frames_in_creation_order()
    {
        var scene = SceneFactory.New();
        var journal = new List<string>();
        var a = scene.CreateObject("a").AddComponent<Recorder>();
        var b = scene.CreateObject("b").AddComponent<Recorder>();
        // Awake and activate have already gone to each recorder's own list by now, so the shared
        // journal holds nothing but what the step adds.
        a.Journal = journal; a.Tag = "a";
        b.Journal = journal; b.Tag = "b";
        scene.Step(0.02f);
        // The first-frame step comes before the first physics step, so triggers never meet a behaviour not yet set up.
        Assert.Equal(["a:first", "b:first", "a:physics", "b:physics", "a:frame", "b:frame"], journal);
    }

    [Fact]
    public void Behaviour_made_during_a_frame_starts_before_its_first_update()
    {
        var scene = SceneFactory.New();
        var journal = new List<string>();
        var maker = scene.CreateObject("maker").AddComponent<Recorder>();
        maker.Journal = journal;
        maker.Tag = "m";
        maker.OnFrameAction = m =>
        {
            // FrameCount is already 1 inside the first step. Without this check the maker would
            // create another object in each later frame.
            if (scene.Time.FrameCount != 1) return;
            var n = scene.CreateObject("new").AddComponent<Recorder>();
            n.Journal = journal;
            n.Tag = "n";
        };
        scene.Step(0.001f);
        scene.Step(0.001f);
        // Made in frame 1: its first-frame step comes in frame 2, with the other first frames, before any update.
        Assert.Equal(["m:first", "m:frame", "n:first", "m:frame", "n:frame"], journal.Where(j => !j.StartsWith("m:a")).ToList());
    }

    [Theory]
    [InlineData(1f / 60, 0.5f, 120, 50)]   // 2 real seconds at half speed: 1 game second, 50 steps
    [InlineData(1f / 60, 1f, 60, 50)]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.05f, 0.5f, 4, 5)]
    public void Physics_runs_fixed_steps_of_game_time(float dt, float scale, int frames, int expected)
    {
        var scene = SceneFactory.New();
        scene.Time.TimeScale = scale;
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        // Time left over from one frame must carry into the next. At 0.05 s and half speed a frame
        // adds 0.025 s of game time, so four frames run 1, 1, 1 and 2 steps: 0.1 s / 0.02 s = 5.
        // At 1/60 s and half speed a frame adds about 0.0083 s, and many frames run no step at
        // all.
        for (int i = 0; i < frames; i++) scene.Step(dt);
        double game = frames * dt * scale;
        Assert.Equal(game, scene.Time.Time, 4);
        Assert.Equal(expected, r.Journal.Count(j => j == "r:physics"));
    }

    [Fact]
    public void A_stalled_frame_is_capped_at_a_third_of_a_second()
    {
        var scene = SceneFactory.New();
        scene.Time.TimeScale = 0.5f;
        // The cap applies to real time before scaling: 5 s becomes 1/3 s, then half speed makes it
        // 1/6 s. Scaling first would give 2.5 s, and capping that would leave a game delta of 1/3
        // s.
        scene.Step(5f);
        Assert.Equal(1f / 3f, scene.Time.RealDeltaTime, 5);
        Assert.Equal(1f / 6f, scene.Time.FrameDeltaTime, 5);
    }

    [Fact]
    public void An_exception_ends_only_that_callback()
    {
        var scene = SceneFactory.New();
        var bad = scene.CreateObject("bad").AddComponent<Recorder>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // Created after the throwing behaviour, so its frame comes later in the same step and
        // would be lost if the exception escaped the loop.
        var good = scene.CreateObject("good").AddComponent<Recorder>();
        scene.Step(0.01f);
        scene.Step(0.01f);
        Assert.Equal(2, good.Journal.Count(j => j == "r:frame"));
        // The throwing behaviour stays enabled and is called again in the second step. Its line is
        // present although the action throws, so Recorder writes it before running the action.
        Assert.Equal(2, bad.Journal.Count(j => j == "r:frame"));
        var errors = scene.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Text);
        // The entry names the behaviour type, its object and the callback, which is enough to find
        // the culprit among many objects.
        Assert.Contains("Recorder on 'bad' frame", errors[0].Text);
        Assert.Contains(nameof(LifecycleTests), errors[0].Text); // the stack is logged
    }

    [Fact]
    public void Loading_holds_activations_back_and_runs_them_in_creation_order()
    {
        var scene = SceneFactory.New();
        var journal = new List<string>();
        scene.Load(s =>
        {
            // Inside Load the awake call has not happened yet when AddComponent returns, so a
            // journal and tag set here still catch it. Outside Load the same assignments come too
            // late for awake and activate.
            var first = s.CreateObject("first").AddComponent<Recorder>();
            first.Journal = journal; first.Tag = "1";
            var second = s.CreateObject("second").AddComponent<Recorder>();
            second.Journal = journal; second.Tag = "2";
            Assert.Empty(journal);
        });
        // Awake and activate stay paired per behaviour; it is not all awakes first and then all
        // activations.
        Assert.Equal(["1:awake", "1:activate", "2:awake", "2:activate"], journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var scene = SceneFactory.New();
        var o = scene.CreateObject("doomed");
        var child = scene.CreateObject("child", o);
        var r = child.AddComponent<Recorder>();
        // Created last, so in the first step the child's recorder has had its frame before the
        // destroy request is made. That is the single r:frame counted at the end.
        var killer = scene.CreateObject("killer").AddComponent<Recorder>();
        bool seenAliveAfterRequest = false;
        killer.OnFrameAction = _ =>
        {
            // The killer outlives its target and runs again in the second step, where there is
            // nothing left to destroy.
            if (o.IsDestroyed) return;
            scene.Destroy(o);
            // Read inside the callback, because once Step returns the object is already gone.
            seenAliveAfterRequest = !o.IsDestroyed && o.ActiveInHierarchy;
        };
        scene.Step(0.01f);
        Assert.True(seenAliveAfterRequest);
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // Destroying the parent takes the child's behaviour through deactivation first, so
        // clean-up done there runs before the destroyed callback.
        Assert.Equal(["r:deactivate", "r:destroyed"], r.Journal.TakeLast(2));
        Assert.DoesNotContain(o, scene.RootObjects);
        scene.Step(0.01f);
        Assert.Equal(1, r.Journal.Count(j => j == "r:frame"));
    }

    [Fact]
    public void Reparenting_keeps_world_pose_unless_asked_and_sibling_order_moves()
    {
        var scene = SceneFactory.New();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new(1, 2, 3);
        parent.Transform.EulerAngles = new(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var o = scene.CreateObject("o");
        o.Transform.Position = new(5, 0, 0);
        o.Transform.SetParent(parent.Transform);
        // Keeping the world pose means converting it through the parent's turn and scale, which
        // costs float precision. The second test therefore allows an error of up to 1e-4.
        Assert.True(SceneMath.Equal(new(5, 0, 0), o.Transform.Position) || (o.Transform.Position - new System.Numerics.Vector3(5, 0, 0)).Length() < 1e-4f);
        // The world scale stays 1 under a parent scaled by 2, so the local scale must have become
        // 0.5.
        Assert.Equal(1f, o.Transform.LossyScale.X, 4);
        var k = scene.CreateObject("k");
        k.Transform.LocalPosition = new(1, 0, 0);
        // With keepWorld false the local values are kept as they are and the world pose follows
        // the new parent.
        k.Transform.SetParent(parent.Transform, keepWorld: false);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), k.Transform.LocalPosition);
        Assert.Equal(["o", "k"], parent.Children.Select(c => c.Name));
        k.Transform.SetAsFirstSibling();
        Assert.Equal(["k", "o"], parent.Children.Select(c => c.Name));
        Assert.Same(k, parent.FindChild("k"));
        // Child names are matched case-sensitively.
        Assert.Null(parent.FindChild("K"));
    }

    [Fact]
    public void Reloading_tears_the_scene_down_at_the_end_of_the_frame_and_builds_it_anew()
    {
        var scene = SceneFactory.New();
        var journals = new List<List<string>>();
        // The builder runs again on reload, so journals gains one list per load: index 0 belongs
        // to the torn-down scene, index 1 to the new one.
        scene.Load(s =>
        {
            var r = s.CreateObject("root").AddComponent<Recorder>();
            journals.Add(r.Journal);
        });
        var first = scene.RootObjects[0];
        // This routine cannot finish by itself, so when it is later found stopped, the teardown
        // must have stopped it.
        var routine = first.GetComponent<Recorder>()!.StartRoutine(Forever());
        scene.Step(0.001f);
        scene.RequestReload();
        Assert.False(first.IsDestroyed); // not before the end of the frame
        scene.Step(0.001f);
        Assert.True(first.IsDestroyed);
        Assert.False(routine.IsRunning);
        // The count includes the first load, so one reload makes 2.
        Assert.Equal(2, scene.LoadCount);
        Assert.Single(scene.RootObjects);
        Assert.NotSame(first, scene.RootObjects[0]);
        // The reload happened at the end of the previous step, so this is the new scene's first
        // frame; the new journal holds exactly one r:first and one r:frame.
        scene.Step(0.001f);
        Assert.Equal(["r:awake", "r:activate", "r:first", "r:frame"], journals[1]);
        Assert.Equal("r:destroyed", journals[0][^1]);
    }

    private static IEnumerator<object?> Forever() { while (true) yield return null; }
}
