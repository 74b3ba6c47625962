/*
 * Checks trigger reports between colliders and the overlap tests beneath them. The trigger tests
 * start from TwoSpheres, move one sphere, run a step of 0.02 s, which is one physics step, and
 * read the enter, stay and leave lines from a journal shared by both objects. The shape tests call
 * Overlaps directly on posed colliders, without stepping the scene.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The spheres start 5 apart, well out of contact. Contact begins at a distance of about 1: the
    /// tests use 0.9 for touching and 1.1 for apart.
    /// </summary>
    private static (Scene scene, SceneObject a, SceneObject b, List<string> journal) TwoSpheres(bool aTrigger = true, bool bTrigger = false)
    {
        var scene = SceneFactory.New();
        var journal = new List<string>();
        SceneObject Make(string name, bool trigger, float x)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            var c = o.AddComponent<SphereCollider>();
            c.IsTrigger = trigger;
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = name;
            return o;
        }
        var a = Make("a", aTrigger, 0);
        var b = Make("b", bTrigger, 5);
        return (scene, a, b, journal);
    }

    /// <summary>
    /// The journal also receives first, physics and frame lines from each step; this keeps just the
    /// contact lines, in order.
    /// </summary>
    private static List<string> Events(List<string> j) => j.Where(e => e.Contains("enter") || e.Contains("stay") || e.Contains("leave")).ToList();

    [Fact]
    public void Enter_then_stay_every_step_then_leave()
    {
        var (scene, a, b, journal) = TwoSpheres();
        scene.Step(0.02f);
        Assert.Empty(Events(journal));
        b.Transform.Position = new Vector3(0.9f, 0, 0);
        scene.Step(0.02f);
        // The step that finds a new contact reports stay as well as enter, and both enters come
        // before the first stay.
        Assert.Equal(["a:enter:b", "b:enter:a", "a:stay:b", "b:stay:a"], Events(journal));
        journal.Clear();
        scene.Step(0.02f);
        Assert.Equal(["a:stay:b", "b:stay:a"], Events(journal));
        journal.Clear();
        b.Transform.Position = new Vector3(1.1f, 0, 0);
        scene.Step(0.02f);
        // The step that ends a contact reports leave without a last stay.
        Assert.Equal(["a:leave:b", "b:leave:a"], Events(journal));
    }

    [Fact]
    public void Two_solid_colliders_report_nothing()
    {
        var (scene, _, b, journal) = TwoSpheres(aTrigger: false, bTrigger: false);
        // The spheres now coincide, so the silence comes from neither being a trigger and not from
        // distance.
        b.Transform.Position = Vector3.Zero;
        scene.Step(0.02f);
        Assert.Empty(Events(journal));
    }

    [Fact]
    public void A_deactivated_collider_leaves_silently_and_enters_again_when_back()
    {
        var (scene, _, b, journal) = TwoSpheres();
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Step(0.02f);
        journal.Clear();
        // Deactivation drops the contact without a leave line, so code that counts enters against
        // leaves must handle this case itself. The contact is forgotten, which is why the return
        // below reports enter again.
        b.SetActive(false);
        scene.Step(0.02f);
        Assert.Empty(Events(journal));
        b.SetActive(true);
        scene.Step(0.02f);
        Assert.Equal(["a:enter:b", "b:enter:a", "a:stay:b", "b:stay:a"], Events(journal));
    }

    [Fact]
    public void Ignored_layer_pairs_never_meet()
    {
        var (scene, a, b, journal) = TwoSpheres(true, true);
        // Both objects share layer 9 and both are triggers, so without the ignored pair this
        // overlap would be reported.
        a.Layer = b.Layer = 9;
        scene.Physics.IgnoreLayerCollision(9, 9);
        b.Transform.Position = Vector3.Zero;
        scene.Step(0.02f);
        Assert.Empty(Events(journal));
    }

    public static TheoryData<string, Vector3, bool> ViewCases => new()
    {
        { "ahead", new Vector3(0, 0, 5), true },
        { "behind", new Vector3(0, 0, -5), false },
        { "far left", new Vector3(-8, 0, 5), false },
        { "edge, touching", new Vector3(2.2f, 0, 5), true },
        { "beyond reach", new Vector3(0, 0, 30), false },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void The_view_volume_touches_what_the_camera_looks_at(string _, Vector3 position, bool touches)
    {
        var scene = SceneFactory.New();
        var cam = scene.CreateObject("cam");
        cam.AddComponent<Camera>();
        var view = cam.AddComponent<ViewVolumeCollider>();
        // With a 40 degree view and aspect 1, the half width at depth 5 is 5 * tan(20°), about
        // 1.82. The edge case at x = 2.2 lies about 0.36 outside the slanted side, less than the
        // capsule's radius of 0.5, so it touches. At depth 30 the capsule is well past the far
        // plane at 20.
        view.FieldOfView = 40;
        view.Aspect = 1;
        view.Far = 20;
        var target = scene.CreateObject("ghost");
        target.Transform.Position = position;
        var capsule = target.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.5f;
        Assert.Equal(touches, view.Overlaps(capsule));
    }

    /// <summary>
    /// Unturned, the box reaches 0.5 along x and the ball adds 0.5, so they part at 1. Turned by 45
    /// degrees, the box's edge reaches about 0.707, which moves the limit to 1.207, and 1.2 still
    /// overlaps. A test using an unturned bounding box would get that row wrong.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.99f, true)]    // just overlapping
    [InlineData(0, 0, 0, 1.01f, false)]   // just apart
    [InlineData(0, 45, 0, 1.2f, true)]    // a turned box reaches further along x
    public void Boxes_and_spheres_overlap_by_their_shapes(float rx, float ry, float rz, float distance, bool overlap)
    {
        var scene = SceneFactory.New();
        var box = scene.CreateObject("box");
        box.Transform.EulerAngles = new Vector3(rx, ry, rz);
        var bc = box.AddComponent<BoxCollider>();
        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(distance, 0, 0);
        var sc = ball.AddComponent<SphereCollider>();
        sc.Radius = 0.5f;
        Assert.Equal(overlap, bc.Overlaps(sc));
    }
}
