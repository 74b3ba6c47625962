/*
 * Builds templates in a bare scene, instantiates them and compares the copy with its template. The
 * Holder behaviour carries the references and counters that show whether a link, a list or a
 * callback belongs to the copy or still to the template. Templates have to be complete before
 * Instantiate, since the copy is taken from their state at that call.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class TemplateTests
{
    [Fact]
    public void An_instance_is_a_copy_at_the_templates_pose_named_clone_with_references_remapped()
    {
        var scene = SceneFactory.New();
        var outside = scene.CreateObject("outside");
        var t = scene.CreateTemplate("Ghost");
        t.Transform.Position = new Vector3(1, 2, 3);
        t.Transform.EulerAngles = new Vector3(0, 45, 0);
        var child = scene.CreateTemplate("Body", t);
        var holder = t.AddComponent<Holder>();
        holder.child = child;
        holder.self = holder;
        holder.outside = outside;
        // Mixes a target inside the template with one outside it: the first has to be remapped to
        // the copy's child, the second kept as it is.
        holder.many = [child, outside];
        holder.list = [holder];
        holder.words = ["a"];
        var mat = child.AddComponent<MeshRenderer>();

        var copy = scene.Instantiate(t);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("Ghost(Clone)", copy.Name);
        Assert.Null(copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(45f, copy.Transform.EulerAngles.Y, 3);
        Assert.Same(copy.FindChild("Body"), h.child);
        Assert.Same(h, h.self);
        Assert.Same(outside, h.outside);
        Assert.Same(copy.FindChild("Body"), h.many[0]);
        Assert.NotSame(holder.many, h.many);
        Assert.Same(h, h.list[0]);
        // Adding to the copy's list must leave the template's at one word, which shows that the
        // list itself was duplicated and not shared.
        h.words.Add("b");
        Assert.Single(holder.words);
        // Materials are the copy's own.
        copy.FindChild("Body")!.GetComponent<MeshRenderer>()!.materials[0].color = Color.Black;
        Assert.Equal(Color.White, mat.materials[0].color);
        Assert.True(t.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void A_template_stored_active_runs_activation_while_being_made_and_an_inactive_one_does_not()
    {
        var scene = SceneFactory.New();
        var active = scene.CreateTemplate("A");
        active.AddComponent<Holder>();
        var inactive = scene.CreateTemplate("B");
        // Switched off before the component is added, so the copy starts inactive too and its
        // activation waits for SetActive(true) below.
        inactive.SetActive(false);
        inactive.AddComponent<Holder>();
        Assert.Equal(0, active.GetComponent<Holder>()!.activations); // templates never run
        var a = scene.Instantiate(active);
        var b = scene.Instantiate(inactive);
        Assert.Equal(1, a.GetComponent<Holder>()!.activations);
        Assert.True(a.ActiveSelf);
        Assert.Equal(0, b.GetComponent<Holder>()!.activations);
        Assert.False(b.ActiveSelf);
        b.SetActive(true);
        Assert.Equal(1, b.GetComponent<Holder>()!.activations);
    }

    [Fact]
    public void Click_handlers_bound_to_the_template_call_the_copy()
    {
        var scene = SceneFactory.New();
        var t = scene.CreateTemplate("Card");
        var holder = t.AddComponent<Holder>();
        var button = t.AddComponent<Button>();
        // The listener is a delegate whose target is the template's own Holder. Instantiating has
        // to swap that target for the copy's Holder, or the click would count on the template.
        button.onClick.AddListener(holder.Bump);
        var copy = scene.Instantiate(t);
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copy.GetComponent<Holder>()!.clicks);
        Assert.Equal(0, holder.clicks);
    }
}
