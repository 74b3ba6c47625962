/*
 * Plays small hand-made clips on a two-bone rig and compares bones, vertices and event calls with
 * values worked out by hand. Rig owns the scene and steps it: each step moves the animator's clock
 * and state on, while the bones take the pose only when the mesh is drawn through CurrentMesh or
 * ApplyPose is called. Tests therefore set parameters, run some scene time, apply the pose and
 * then look at the bones. Those about skinning alone turn the bones directly and need no animator.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

/// <summary>The animation system on small rigs of its own: skinning, clips, blends, transitions and events.</summary>
public class AnimationTests
{
    /// <summary>Receives the events of the test clips.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Keeps each call with the scene time at which it came, so a test can check both order and
        /// timing.
        /// </summary>
        public readonly List<(string call, double time)> Calls = new();
        public void Ping() => Calls.Add(("Ping", Time.Time));
        public void Say(string text) => Calls.Add(("Say " + text, Time.Time));
        public void Turn(float seconds) => Calls.Add(("Turn " + seconds, Time.Time));
        public void Effect(int number) => Calls.Add(("Effect " + number, Time.Time));
        /// <summary>
        /// Throws on purpose, to show that a failing receiver does not stop the clip.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// A body with two bones side by side: "A" at the origin and "B" one unit up. Vertices 0 and 1 follow A,
    /// 2 and 3 follow B, vertex 4 is shared half and half.
    /// </summary>
    private sealed class Rig
    {
        public readonly Scene Scene = new(seed: 5);
        public readonly SceneObject Body, A, B;
        public readonly SkinnedMeshRenderer Skin;
        public readonly Mesh Rest;

        public Rig(bool withAnimator = false)
        {
            Body = Scene.CreateObject("body");
            Body.Transform.Position = new Vector3(10, 0, 0); // the mesh is in the body's space: where the body stands does not matter
            A = Scene.CreateObject("A", Body);
            B = Scene.CreateObject("B", A);
            B.Transform.LocalPosition = new Vector3(0, 1, 0);
            // BoneIndices and BoneWeights hold four entries per vertex. Vertex 4 has indices 0, 1
            // and weights 0.5, 0.5, so it takes half its place from A and half from B. The six
            // indices make two triangles that meet at vertex 2.
            Rest = new Mesh
            {
                Vertices = [new(0.2f, 0, 0), new(-0.2f, 0.5f, 0), new(0.2f, 1.5f, 0), new(0, 2, 0), new(0.5f, 1, 0)],
                Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX],
                Indices = [0, 1, 2, 2, 3, 4],
                BoneIndices = [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0],
                BoneWeights = [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0],
            };
            Skin = Body.AddComponent<SkinnedMeshRenderer>();
            Skin.mesh = Rest;
            // The order matters: index 0 in the mesh means A and index 1 means B.
            Skin.bones = [A, B];
            // Has to come after the bones are placed and assigned, because the pose they stand in
            // now becomes the one in which the mesh is undeformed.
            Skin.BindToCurrentPose();
            if (withAnimator) Animator = Body.AddComponent<Animator>();
            Listener = Body.AddComponent<Listener>();
        }

        /// <summary>
        /// Stays null unless the rig was made with an animator, so only such rigs may use it or the
        /// methods that need it.
        /// </summary>
        public Animator Animator { get; } = null!;
        public Listener Listener { get; }

        /// <summary>
        /// Steps until the scene's clock has moved on by the given time. A shortfall under 1e-9 s
        /// counts as arrived, so tiny rounding in the summed steps does not cost an extra frame.
        /// </summary>
        public void Run(double seconds, float dt = 0.02f)
        {
            double end = Scene.Time.Time + seconds;
            while (Scene.Time.Time < end - 1e-9) Scene.Step(dt);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_rotated_bone_moves_its_own_vertices_and_leaves_the_others()
    {
        var rig = new Rig();
        Assert.Same(rig.Rest.Vertices, rig.Skin.mesh!.Vertices);
        var first = rig.Skin.CurrentMesh!;
        for (int i = 0; i < 5; i++) Near(rig.Rest.Vertices[i], first.Vertices[i]);

        rig.B.Transform.LocalRotation = SceneMath.Euler(0, 0, 90); // +y turns toward -x about B's joint at (0, 1, 0)
        var bent = rig.Skin.CurrentMesh!;
        Near(new(0.2f, 0, 0), bent.Vertices[0]);
        Near(new(-0.2f, 0.5f, 0), bent.Vertices[1]);
        // Vertex 2 lies (0.2, 0.5) from B's joint. A quarter turn makes that (-0.5, 0.2), and
        // adding the joint at (0, 1) gives (-0.5, 1.2).
        Near(new(-0.5f, 1.2f, 0), bent.Vertices[2]);
        Near(new(-1, 1, 0), bent.Vertices[3]);
        Near(new(0.25f, 1.25f, 0), bent.Vertices[4]); // half of (0.5, 1) and half of (0, 1.5)
        Near(Vector3.UnitY, bent.Normals[2]);
        Near(Vector3.UnitX, bent.Normals[0]);
        Assert.Equal(rig.Rest.Vertices, rig.Skin.mesh!.Vertices); // the shared rest mesh is never written

        // The parent's turn carries the child along.
        rig.A.Transform.LocalRotation = SceneMath.Euler(0, 0, -90);
        var both = rig.Skin.CurrentMesh!;
        Near(new(0, -0.2f, 0), both.Vertices[0]);
        // A's turn carries B's joint from (0, 1) to (1, 0). The two turns cancel, so the offset
        // (0.2, 0.5) is kept and the vertex lands on (1.2, 0.5).
        Near(new(1.2f, 0.5f, 0), both.Vertices[2]); // B's own turn undone by A's, about B's new place
    }

    /// <summary>
    /// The counts lie on both sides of 4096, and 40_001 is odd, so it cannot be cut into two equal
    /// blocks.
    /// </summary>
    [Theory]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(40_001)]
    public void A_big_body_skinned_on_several_threads_is_the_same_as_on_one_to_the_bit(int vertices)
    {
        // Seeded with the vertex count, so each call builds the same mesh. Both runs and the last
        // assertion depend on that.
        Mesh Big()
        {
            var r = new Random(vertices);
            var m = new Mesh
            {
                Vertices = new Vector3[vertices],
                Normals = new Vector3[vertices],
                BoneIndices = new int[vertices * 4],
                BoneWeights = new float[vertices * 4],
                Indices = [0, 1, 2],
            };
            for (int i = 0; i < vertices; i++)
            {
                m.Vertices[i] = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() * 2, r.NextSingle() - 0.5f);
                m.Normals[i] = Vector3.Normalize(new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, 1));
                float w = r.NextSingle();
                m.BoneIndices[i * 4] = 0;
                m.BoneIndices[i * 4 + 1] = 1;
                m.BoneWeights[i * 4] = w;
                // With i = 7 the second weight is 0 and the sum is just w, below 1; other vertices
                // sum to 1.
                m.BoneWeights[i * 4 + 1] = i % 7 == 0 ? 0 : 1 - w; // some vertices lean on one bone only, some weigh less than 1
            }
            return m;
        }

        (Vector3[] positions, Vector3[] normals) Skinned(bool parallel)
        {
            var rig = new Rig();
            rig.Skin.mesh = Big();
            rig.B.Transform.LocalRotation = SceneMath.Euler(20, 35, 70);
            rig.A.Transform.LocalRotation = SceneMath.Euler(-10, 5, 15);
            // The switch is static and so shared with other users of the renderer; the finally
            // block puts it back even when skinning throws.
            bool before = SkinnedMeshRenderer.SkinInParallel;
            SkinnedMeshRenderer.SkinInParallel = parallel;
            try
            {
                var m = rig.Skin.CurrentMesh!;
                return ((Vector3[])m.Vertices.Clone(), (Vector3[])m.Normals.Clone());
            }
            finally { SkinnedMeshRenderer.SkinInParallel = before; }
        }

        var one = Skinned(parallel: false);
        var several = Skinned(parallel: true);
        // Compares without a tolerance: splitting the work must not change a single result.
        Assert.Equal(one.positions, several.positions);
        Assert.Equal(one.normals, several.normals);
        // Guards against two runs that agree only because neither reached the end of the array.
        Assert.NotEqual(Big().Vertices[vertices - 1], several.positions[vertices - 1]); // the last vertex was skinned too
    }

    [Fact]
    public void The_mesh_is_deformed_once_per_pose_and_not_while_the_body_is_inactive()
    {
        var rig = new Rig();
        var m1 = rig.Skin.CurrentMesh!;
        int version = m1.Version;
        Assert.Same(m1, rig.Skin.CurrentMesh);
        Assert.Equal(version, rig.Skin.CurrentMesh!.Version);
        Assert.Equal(1, rig.Skin.DeformCount);

        rig.B.Transform.LocalRotation = SceneMath.Euler(30, 0, 0);
        var m2 = rig.Skin.CurrentMesh!;
        Assert.Same(m1, m2); // one buffer, updated in place
        // Version goes up by one per deformation, so a user of the mesh can tell from it that the
        // shared buffer has new contents.
        Assert.Equal(version + 1, m2.Version);

        rig.Body.SetActive(false);
        rig.B.Transform.LocalRotation = Quaternion.Identity;
        var parked = rig.Skin.CurrentMesh!;
        // The two are the rest pose and the bent one; turning B back while the body is inactive
        // adds none.
        Assert.Equal(2, rig.Skin.DeformCount);
        Near(m2.Vertices[3], parked.Vertices[3]);
        Assert.True(rig.Skin.SampleSurface(0, 0, 0, out _, out _));
    }

    [Fact]
    public void Surface_samples_follow_the_pose()
    {
        var rig = new Rig();
        rig.B.Transform.LocalRotation = SceneMath.Euler(0, 0, 90);
        Assert.True(rig.Skin.SampleSurface(1, 0, 0, out var corner, out var normal)); // triangle 1, first corner = vertex 2
        Near(new(-0.5f, 1.2f, 0), corner);
        Near(Vector3.UnitY, normal);
        // The two numbers weigh the triangle's second and third corners and the first gets the
        // rest, here 1 - 0.5 - 0.5 = 0.
        Assert.True(rig.Skin.SampleSurface(1, 0.5f, 0.5f, out var edge, out _)); // midway between vertices 3 and 4
        Near((new Vector3(-1, 1, 0) + new Vector3(0.25f, 1.25f, 0)) / 2, edge);
        // The mesh has only triangles 0 and 1, so triangle 7 gives false instead of an exception.
        Assert.False(rig.Skin.SampleSurface(7, 0, 0, out _, out _));
    }

    [Fact]
    public void Clips_pass_through_their_keys_and_loop_or_hold()
    {
        // Each key is a time followed by x, y and z. The clip lasts 2 s but its last key is at 1
        // s, so a looping clip spends the second half going back to the first key.
        var looped = new AnimationClip("loop", 2f).Rotate("B", (0, 0, 0, 0), (1, 0, 0, 60)).Move("A", (0, 0, 0, 0), (1, 0, 0.2f, 0));
        var once = new AnimationClip("once", 2f, loop: false).Rotate("B", (0, 0, 0, 0), (1, 0, 0, 60));
        float Angle(Quaternion q) => SceneMath.Angle(Quaternion.Identity, q);

        Assert.Equal(60, Angle(looped.SampleRotation("B", 1)), 2);
        Assert.Equal(0, Angle(looped.SampleRotation("B", 0)), 2);
        // 2.5 s is one whole cycle of 2 s plus 0.5 s.
        Assert.Equal(Angle(looped.SampleRotation("B", 0.5f)), Angle(looped.SampleRotation("B", 2.5f)), 3);
        Assert.Equal(Angle(looped.SampleRotation("B", 1.5f)), Angle(looped.SampleRotation("B", 0.5f)), 1); // back down to the first key
        // Halfway to 60 degrees is about 30; the wide range leaves the exact curve between the
        // keys open.
        Assert.InRange(Angle(looped.SampleRotation("B", 0.5f)), 20, 40);
        Assert.Equal(0.2f, looped.SampleOffset("A", 1).Y, 4);
        Assert.Equal(Quaternion.Identity, looped.SampleRotation("nobody", 1));

        Assert.Equal(60, Angle(once.SampleRotation("B", 1.7f)), 2); // holds the last key
        Assert.Equal(60, Angle(once.SampleRotation("B", 5f)), 2);

        // Keys have to be given in rising time; here 0.2 follows 0.5 and is refused.
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", 1).Rotate("B", (0.5f, 0, 0, 0), (0.2f, 0, 0, 0)));
        // An event at 1.5 s could not be reached in a clip of 1 s, so adding it throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("bad", 1).On(1.5f, "Ping"));
    }

    /// <summary>
    /// Two clips placed at 0 and 100 on the Presence scale. Only the high one moves A, so at 50 the
    /// low one adds no lift and A rises by half of 0.4, which is 0.2, while B turns (20 + 80) / 2 =
    /// 50 degrees.
    /// </summary>
    private static AnimatorController BlendSet(out AnimationClip low, out AnimationClip high)
    {
        low = new AnimationClip("low", 1f).Rotate("B", (0, 0, 0, 20));
        high = new AnimationClip("high", 1f).Rotate("B", (0, 0, 0, 80)).Move("A", (0, 0, 0.4f, 0));
        var c = new AnimatorController("blend").WithFloat("Presence").WithBool("is_observed");
        c.AddState("Blend", new BlendTree("tree", "Presence", (0, low), (100, high)));
        return c;
    }

    /// <summary>
    /// Values beyond the ends are held there: -10 gives the same pose as 0, and 130 the same as
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(-10f, 20f, 0f)]
    [InlineData(0f, 20f, 0f)]
    [InlineData(50f, 50f, 0.2f)]
    [InlineData(100f, 80f, 0.4f)]
    [InlineData(130f, 80f, 0.4f)]
    public void A_blend_mixes_its_clips_by_the_parameter(float presence, float degrees, float lift)
    {
        var rig = new Rig(withAnimator: true);
        rig.Animator.runtimeAnimatorController = BlendSet(out _, out _);
        // Set after the controller, because assigning a controller puts the parameters back to
        // their defaults.
        rig.Animator.SetFloat("Presence", presence);
        rig.Run(0.1);
        _ = rig.Skin.CurrentMesh; // drawing applies the pose
        Assert.Equal(degrees, SceneMath.Angle(Quaternion.Identity, rig.B.Transform.LocalRotation), 1);
        Assert.Equal(lift, rig.A.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Transitions_follow_the_parameters_and_crossfade()
    {
        var rig = new Rig(withAnimator: true);
        var calm = new AnimationClip("calm", 1f).Rotate("B", (0, 0, 0, 0));
        var alert = new AnimationClip("alert", 1f).Rotate("B", (0, 0, 0, 90));
        var c = new AnimatorController("set").WithBool("is_observed").WithFloat("Presence");
        var idle = c.AddState("Idle", calm);
        var look = c.AddState("Look", alert);
        var fade = c.AddState("Fade", calm);
        // Two conditions have to hold: the flag is set and Idle has played for 0.3 s. The change
        // then fades over 0.5 s.
        idle.To(look, 0.5f, AnimatorCondition.IsTrue("is_observed")).AfterSeconds(0.3f);
        look.To(idle, 0f, AnimatorCondition.IsFalse("is_observed"));
        // Falling compares the parameter with its earlier value, so a drop from 50 to 49 is enough
        // and no threshold is involved.
        c.FromAnyState(fade, 0f, AnimatorCondition.Falling("Presence"));
        rig.Animator.runtimeAnimatorController = c;

        rig.Animator.SetBool("is_observed", true);
        rig.Run(0.1);
        Assert.Equal("Idle", rig.Animator.CurrentState!.Name); // not before it has played 0.3 s
        rig.Run(0.3);
        // About 0.4 s have run, past the 0.3 s wait. The target already counts as the current
        // state while the fade goes on.
        Assert.Equal("Look", rig.Animator.CurrentState!.Name);
        Assert.True(rig.Animator.IsInTransition);
        // Stepping alone does not turn the bones, so the pose is applied by hand before the angle
        // is read.
        rig.Animator.ApplyPose();
        Assert.InRange(SceneMath.Angle(Quaternion.Identity, rig.B.Transform.LocalRotation), 1, 89); // between the two
        rig.Run(0.6);
        Assert.False(rig.Animator.IsInTransition);
        rig.Animator.ApplyPose();
        Assert.Equal(90, SceneMath.Angle(Quaternion.Identity, rig.B.Transform.LocalRotation), 1);

        rig.Animator.SetBool("is_observed", false);
        rig.Run(0.04);
        Assert.Equal("Idle", rig.Animator.CurrentState!.Name);

        rig.Animator.SetFloat("Presence", 50);
        rig.Run(0.1);
        Assert.Equal("Idle", rig.Animator.CurrentState!.Name); // rising is not falling
        // From 50 to 49 is the smallest kind of change the test needs to set off the fall.
        rig.Animator.SetFloat("Presence", 49);
        rig.Run(0.04);
        Assert.Equal("Fade", rig.Animator.CurrentState!.Name);

        // A new set (or the same one put on again) starts over from its first state with its defaults.
        rig.Animator.runtimeAnimatorController = c;
        Assert.Equal(("Idle", false, 0f), (rig.Animator.CurrentState!.Name, rig.Animator.GetBool("is_observed"), rig.Animator.GetFloat("Presence")));
    }

    [Fact]
    public void Events_fire_at_their_times_once_per_cycle_with_their_arguments()
    {
        var rig = new Rig(withAnimator: true);
        var clip = new AnimationClip("talk", 1f)
            .On(0f, "Ping").On(0.25f, "Say", "greeting").On(0.5f, "Turn", 1.5f).On(0.75f, "Effect", 3).On(0.8f, "Nobody").On(0.9f, "Boom");
        var c = new AnimatorController("talk");
        c.AddState("Talk", clip);
        rig.Animator.runtimeAnimatorController = c;
        // 2.45 s cover two whole cycles and the events at 2 and 2.25 s; the next one, Turn at 2.5
        // s, is not reached. That makes 4 + 4 + 2 = 10 calls.
        rig.Run(2.45);

        var calls = rig.Listener.Calls;
        Assert.Equal(["Ping", "Say greeting", "Turn 1.5", "Effect 3", "Ping", "Say greeting", "Turn 1.5", "Effect 3", "Ping", "Say greeting"],
            calls.Select(x => x.call));
        // Each fires in the frame in which its time is passed (frames of 0.02 s), one cycle after the other.
        double[] due = [0, 0.25, 0.5, 0.75, 1, 1.25, 1.5, 1.75, 2, 2.25];
        // The margin is one frame of 0.02 s plus a little for rounding.
        for (int i = 0; i < due.Length; i++) Assert.InRange(calls[i].time, due[i], due[i] + 0.021);
        // Normalized time goes on counting across cycles instead of starting again at 0 in each.
        Assert.True(rig.Animator.NormalizedTime > 2.4);

        var log = rig.Scene.Log.Entries.Select(e => e.Text).ToList();
        Assert.Single(log, l => l.Contains("Animation event Nobody has no receiver", StringComparison.Ordinal)); // said once, not every cycle
        // Boom is due at 0.9 and 1.9 s, hence two entries.
        Assert.Equal(2, log.Count(l => l.Contains("InvalidOperationException: boom", StringComparison.Ordinal))); // a failing receiver is logged; play goes on
    }

    [Fact]
    public void A_one_shot_fires_its_events_once_and_hands_over_when_finished()
    {
        var rig = new Rig(withAnimator: true);
        var c = new AnimatorController("once");
        // The second event sits exactly on the clip's end. It has to fire before the state hands
        // over, or "Effect 1" would be missing.
        var shot = c.AddState("Shot", new AnimationClip("shot", 0.5f, loop: false).On(0.1f, "Ping").On(0.5f, "Effect", 1));
        var after = c.AddState("After", new AnimationClip("after", 1f).On(0.3f, "Say", "after"));
        shot.To(after, 0f).AfterCycles(1);
        rig.Animator.runtimeAnimatorController = c;
        rig.Run(2);
        // After begins at about 0.5 s, so its event at 0.3 s falls near 0.8 and 1.8 s; the next,
        // near 2.8 s, lies beyond the run.
        Assert.Equal(["Ping", "Effect 1", "Say after", "Say after"], rig.Listener.Calls.Select(x => x.call));
        Assert.Equal("After", rig.Animator.CurrentState!.Name);
    }

    [Fact]
    public void A_disabled_animator_keeps_its_clock_and_bones_still()
    {
        var rig = new Rig(withAnimator: true);
        rig.Animator.runtimeAnimatorController = BlendSet(out _, out _);
        rig.Animator.Enabled = false;
        rig.Run(0.5);
        _ = rig.Skin.CurrentMesh;
        // The blend at its default Presence of 0 would turn B by 20 degrees, so an unturned bone
        // shows that no pose was applied.
        Assert.Equal(Quaternion.Identity, rig.B.Transform.LocalRotation);
        Assert.Equal(0, rig.Animator.NormalizedTime);
    }

    [Fact]
    public void Unknown_parameters_are_reported_and_read_as_defaults()
    {
        var rig = new Rig(withAnimator: true);
        rig.Animator.runtimeAnimatorController = BlendSet(out _, out _);
        // Setting a name the controller does not have is logged and otherwise ignored; reading it
        // gives false or 0.
        rig.Animator.SetBool("Friendly", true);
        rig.Animator.SetFloat("Speed", 2);
        Assert.False(rig.Animator.GetBool("Friendly"));
        Assert.Equal(0f, rig.Animator.GetFloat("Speed"));
        Assert.Contains("Parameter 'Friendly' does not exist.", rig.Scene.Log.Entries.Select(e => e.Text));
    }
}
