/*
 * Pins down when a scene resumes routines, which are iterators that yield what they wait for. A
 * test starts them on a Recorder component, moves time on with scene.Step, and reads the order of
 * events from a list or a counter. StartRoutine already runs the first part before returning, so
 * expected counts include work done before the first step. The later tests cover what ends a
 * routine: its object being deactivated, an exception, or a stop by name.
 */
using System.Collections;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class RoutineTests
{
    private static (Scene scene, Recorder owner) Setup()
    {
        var scene = SceneFactory.New();
        var owner = scene.CreateObject("owner").AddComponent<Recorder>();
        return (scene, owner);
    }

    /// <summary>
    /// The body does not run until the routine is first advanced. The list then holds start plus
    /// one entry for each wait that has ended, so its count tells how far the routine got.
    /// </summary>
    private static IEnumerator<object?> Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("after " + i);
        }
    }

    [Fact]
    public void Starting_runs_up_to_the_first_wait_at_once_and_one_frame_waits_a_frame()
    {
        var (scene, owner) = Setup();
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log, null, Wait.OneFrame));
        Assert.Equal(["start"], log);
        scene.Step(0.01f);
        Assert.Equal(["start", "after 0"], log);
        scene.Step(0.01f);
        Assert.Equal(["start", "after 0", "after 1"], log);
        // The step that ends the last wait also runs the iterator to its end, so no further frame
        // is needed for it to count as finished.
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (scene, owner) = Setup();
        scene.Time.TimeScale = 0.5f;
        var game = new List<string>();
        var real = new List<string>();
        owner.StartRoutine(Steps(game, Wait.GameSeconds(1)));
        owner.StartRoutine(Steps(real, Wait.RealSeconds(1)));
        int frames = 0;
        while (game.Count < 2) { scene.Step(0.1f); frames++; }
        // At half speed a step of 0.1 adds 0.05 game seconds, so 1 / 0.05 = 20 steps.
        Assert.Equal(20, frames);        // 1 game second = 2 real seconds
        Assert.Equal(2, real.Count);     // the real second was over long before
        Assert.True(scene.Time.Time >= 1 - 1e-6);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_frame_routines()
    {
        var (scene, owner) = Setup();
        var order = new List<string>();
        scene.Draw = () => order.Add("draw");
        owner.OnFrameAction = _ => order.Add("frame");
        IEnumerator<object?> R() { yield return Wait.EndOfFrame; order.Add("end"); yield return null; order.Add("next frame"); }
        IEnumerator<object?> F() { yield return null; order.Add("one frame"); }
        owner.StartRoutine(R());
        owner.StartRoutine(F());
        scene.Step(0.01f);
        // The order within one step is the component's frame action, routines waiting for a frame,
        // drawing, then routines waiting for the end of the frame. In the next step R resumes
        // before drawing, because its second wait is an ordinary one.
        Assert.Equal(["frame", "one frame", "draw", "end"], order);
        scene.Step(0.01f);
        Assert.Equal(["frame", "one frame", "draw", "end", "frame", "next frame", "draw"], order);
    }

    [Fact]
    public void End_of_frame_wait_repeated_inside_end_of_frame_waits_for_the_next_frame()
    {
        var (scene, owner) = Setup();
        int ends = 0;
        IEnumerator<object?> R() { while (true) { yield return Wait.EndOfFrame; ends++; } }
        owner.StartRoutine(R());
        for (int i = 0; i < 5; i++) scene.Step(0.01f);
        // One resume per step. If the new wait were served in the same end-of-frame pass, this
        // endless loop would never let the step return.
        Assert.Equal(5, ends);
    }

    [Fact]
    public void Until_waits_for_its_condition()
    {
        var (scene, owner) = Setup();
        bool flag = false;
        var log = new List<string>();
        owner.StartRoutine(Steps(log, Wait.Until(() => flag)));
        scene.Step(0.01f);
        scene.Step(0.01f);
        Assert.Single(log);
        // Changing the flag resumes nothing by itself; the condition is looked at again during the
        // next step.
        flag = true;
        scene.Step(0.01f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Deactivating_stops_the_routines_of_the_object_and_its_descendants_but_disabling_does_not()
    {
        var scene = SceneFactory.New();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        var onParent = parent.AddComponent<Recorder>();
        var onChild = child.AddComponent<Recorder>();
        var other = scene.CreateObject("other").AddComponent<Recorder>();
        var forever = () => Forever();
        var a = onParent.StartRoutine(forever());
        var b = onChild.StartRoutine(forever());
        var c = other.StartRoutine(forever());
        other.Enabled = false;
        scene.Step(0.01f);
        // The child was not switched off itself; it stops because its parent did. The other object
        // only has its component disabled, and its routine goes on.
        parent.SetActive(false);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        // Starting on an inactive object is refused with a warning.
        var d = onChild.StartRoutine(forever());
        Assert.False(d.IsRunning);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("inactive"));
    }

    private static IEnumerator<object?> Forever() { while (true) yield return null; }

    [Fact]
    public void An_exception_ends_that_routine_only()
    {
        var (scene, owner) = Setup();
        int survivor = 0;
        IEnumerator<object?> Bad() { yield return null; throw new InvalidOperationException("broken step"); }
        IEnumerator<object?> Good() { while (true) { survivor++; yield return null; } }
        var bad = owner.StartRoutine(Bad(), "Bad");
        owner.StartRoutine(Good());
        for (int i = 0; i < 3; i++) scene.Step(0.01f);
        Assert.False(bad.IsRunning);
        // One count from the start and one from each of the 3 steps, including the step in which
        // the other routine threw.
        Assert.Equal(4, survivor);
        Assert.Single(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken step") && e.Text.Contains("Bad"));
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_several_run_at_once()
    {
        var (scene, owner) = Setup();
        var log = new List<string>();
        IEnumerator<object?> Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator<object?> Outer() { yield return Inner(); log.Add("outer done"); }
        owner.StartRoutine(Outer());
        owner.StartRoutine(Outer());
        scene.Step(0.01f);
        // Starting runs through the nested routine up to its wait, so both inner entries come
        // before the step. When Inner ends, its Outer goes on in the same step with no extra
        // frame, and before the second pair gets its turn.
        Assert.Equal(["inner", "inner", "inner done", "outer done", "inner done", "outer done"], log);
    }

    [Fact]
    public void Stopping_by_name_stops_only_those()
    {
        var (scene, owner) = Setup();
        var w1 = owner.StartRoutine(Forever(), "Wait");
        var w2 = owner.StartRoutine(Forever(), "Wait");
        var t = owner.StartRoutine(Forever(), "Turn");
        owner.StopRoutine("Wait");
        Assert.False(w1.IsRunning);
        Assert.False(w2.IsRunning);
        Assert.True(t.IsRunning);
        scene.Step(0.01f);
        // By the end of the step the stopped routines have left the scene's list, and only Turn
        // remains.
        Assert.Single(scene.Routines);
    }
}
