/*
 * Checks how PoolerGeneric hands out scene objects by template name: a pooled instance that is
 * free comes back again, and a new clone is made when none is. Each test builds its own Pool,
 * whose constructor wires the front component, the list that holds the instances and a set of
 * inactive templates in a fresh scene. The tests then change an instance's active state, parent or
 * name between two requests and compare references to see whether it was handed out again.
 */
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class PoolTests
{
    private sealed class Pool
    {
        public readonly Scene Scene = new(new PlatformServices());
        public readonly PoolerGeneric Front;
        public List<SceneObject> Loaded => Front.m_ObjectPooler.LoadedObject;

        public Pool(params string[] templates)
        {
            var o = Scene.CreateObject("Pool");
            Front = o.AddComponent<PoolerGeneric>();
            Front.m_ObjectPooler = o.AddComponent<PoolerListGeneric>();
            Front.PrefabList = templates.Select(t =>
            {
                var tpl = Scene.CreateTemplate(t);
                // Clones of an inactive template come out inactive too, which leaves a new
                // instance free until its taker activates it.
                tpl.SetActive(false);
                return tpl;
            }).ToArray();
        }
    }

    [Fact]
    public void A_free_instance_is_reused_until_it_is_taken()
    {
        var pool = new Pool("Effect1");
        var a = pool.Front.InstanciatePrefab("Effect1");
        Assert.Equal("Effect1(Clone)", a.Name);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.Front.InstanciatePrefab("Effect1"));
        a.SetActive(true);
        var b = pool.Front.InstanciatePrefab("Effect1");
        Assert.NotSame(a, b);
        a.SetActive(false);
        Assert.Same(a, pool.Front.InstanciatePrefab("Effect1")); // the oldest free one
        // Four requests have left two entries: reuse adds nothing to the list, and the list keeps
        // the order of creation.
        Assert.Equal([a, b], pool.Loaded);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_counts_as_free()
    {
        var pool = new Pool("Effect1");
        var a = pool.Front.InstanciatePrefab("Effect1");
        var parent = pool.Scene.CreateObject("parked");
        a.Transform.SetParent(parent.Transform);
        // The instance's own flag is on, so the inactive parent is the only thing that makes it
        // free. A lookup that went by ActiveSelf would make a second clone here.
        a.SetActive(true);
        parent.SetActive(false);
        Assert.Same(a, pool.Front.InstanciatePrefab("Effect1"));
    }

    [Theory]
    [InlineData("Effect10", "Effect1")]   // no prefix matching
    [InlineData("effect1", "Effect1")]    // no case folding
    public void Names_must_match_exactly(string existing, string wanted)
    {
        var pool = new Pool(existing, wanted);
        // This instance stays inactive and so is free; nothing but its name can keep it from being
        // returned for the second request.
        var other = pool.Front.InstanciatePrefab(existing);
        var got = pool.Front.InstanciatePrefab(wanted);
        Assert.NotSame(other, got);
        Assert.Equal(wanted + "(Clone)", got.Name);
    }

    [Fact]
    public void A_renamed_instance_is_never_handed_out_again()
    {
        var pool = new Pool("GhostdexPanel");
        var card = pool.Front.InstanciatePrefab("GhostdexPanel");
        // The lookup goes by the clone's name, so a new name hides the instance from requests
        // although the pool still holds it.
        card.Name = "7";
        Assert.NotSame(card, pool.Front.InstanciatePrefab("GhostdexPanel"));
        Assert.Contains(card, pool.Loaded);
    }

    [Fact]
    public void Twin_template_names_find_the_first_and_filling_twice_doubles()
    {
        var pool = new Pool("A", "A", "B");
        Assert.Same(pool.Front.PrefabList[0], pool.Front.GetPrefab("A"));
        pool.Front.InstanciateAllOnce();
        pool.Front.InstanciateAllOnce();
        // Filling does not reuse the free instances of the first round: two rounds of three
        // templates give 6, and the two templates named A give 2 each round, so 4.
        Assert.Equal(6, pool.Loaded.Count);
        Assert.Equal(4, pool.Loaded.Count(o => o.Name == "A(Clone)"));
    }

    [Fact]
    public void An_unknown_name_is_reported_with_the_name_glued_on()
    {
        var pool = new Pool("A");
        Assert.Null(pool.Front.GetPrefab("Ghost X"));
        Assert.Contains(pool.Scene.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Prefab not foundGhost X");
    }

    [Fact]
    public void Destroyed_instances_leave_the_pool_for_good()
    {
        var pool = new Pool("A");
        var a = pool.Front.InstanciatePrefab("A");
        var b = pool.Front.InstanciatePrefab("A");
        // The first instance was never activated, so both requests return it, and destroying it
        // once empties the pool.
        Assert.Same(a, b);
        pool.Front.DestroyWithPooler(a);
        // The checks wait for one frame, so destruction and removal from the list may be deferred
        // until then.
        pool.Scene.Step(0.01f);
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, pool.Loaded);
        Assert.NotSame(a, pool.Front.InstanciatePrefab("A"));
    }

    [Fact]
    public void Clean_destroy_parks_an_instance_under_the_pool_keeping_its_world_position()
    {
        var pool = new Pool("A");
        var a = pool.Front.InstanciatePrefab("A");
        a.SetActive(true);
        a.Transform.Position = new System.Numerics.Vector3(3, 4, 5);
        pool.Front.CleanDestroy(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Front.SceneObject, a.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), a.Transform.Position);
    }
}
