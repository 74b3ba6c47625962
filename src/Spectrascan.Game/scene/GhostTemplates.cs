using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The ghost templates ("Ghost Male", "Ghost Female") and the effect templates ("Effect0" and up).</summary>
public static class GhostTemplates
{
    /// <summary>The animation sets a ghost may wear; each defines the parameters the ghost sets.</summary>
    public static AnimatorController[] AnimationSets() => GhostAnimationSets.Build();

    /// <summary>The body's glow: a cold blue light that shows as much as the body does.</summary>
    public static readonly Color BodyGlow = new(0.55f, 0.75f, 1f, 1f);

    public static SceneObject Build(Scene scene, string name, bool male)
    {
        var root = scene.CreateTemplate(name);
        root.Layer = Layers.Ghost;
        root.SetActive(false);

        var ghost = root.AddComponent<GhostBehaviour>();
        ghost.sex = male ? GhostSex.Male : GhostSex.Female;
        var controller = root.AddComponent<GhostController>();
        var animator = root.AddComponent<Animator>();
        ghost.animator = animator;
        ghost.listGhostAnimator = AnimationSets();

        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;
        trigger.Height = male ? 1.85f : 1.7f;
        trigger.Center = new Vector3(0, trigger.Height / 2, 0);

        var voiceSource = root.AddComponent<AudioSource>();
        // This scene's speech bus (the hub of a scene being reloaded still holds the old scene's).
        voiceSource.outputAudioMixerGroup = GameSystems.Of(scene).Buses?.Speech;
        // A ghost is heard from where it stands, and follows as the player turns.
        voiceSource.spatial = true;

        var body = scene.CreateTemplate("MannekFemale", root);
        body.Layer = Layers.Ghost;
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.materials = [new Material { Name = name + " body", color = new Color(1, 1, 1, 0), Emission = BodyGlow }];
        skin.mesh = GhostBody.For(male);
        skin.bones = BuildRig(scene, body, male ? GhostFigure.Man : GhostFigure.Woman);
        skin.BindToCurrentPose();
        var fade = body.AddComponent<FadeController>();
        fade.ghostbehaviour = ghost;

        var selector = scene.CreateTemplate("Selector", root);
        selector.Layer = Layers.Ghost;
        selector.SetActive(false);
        var reticle = selector.AddComponent<MeshRenderer>();
        reticle.mesh = SelectorMesh.Mesh;
        var spin = selector.AddComponent<SelectorSpin>();
        reticle.materials = [new Material { Name = "selector", color = spin.baseColor, Emission = spin.baseColor, Additive = true }];
        controller.selector = selector;

        return root;
    }

    /// <summary>The bones as objects under the body, parents first, at their rest positions.</summary>
    private static SceneObject[] BuildRig(Scene scene, SceneObject body, GhostFigure figure)
    {
        var rig = GhostRig.For(figure);
        var objects = new SceneObject[rig.Length];
        for (int i = 0; i < rig.Length; i++)
        {
            int parent = rig[i].Parent == null ? -1 : Array.FindIndex(rig, b => b.Name == rig[i].Parent);
            var bone = scene.CreateTemplate(rig[i].Name, parent < 0 ? body : objects[parent]);
            bone.Layer = Layers.Ghost;
            bone.Transform.LocalPosition = rig[i].Position - (parent < 0 ? Vector3.Zero : rig[parent].Position);
            objects[i] = bone;
        }
        return objects;
    }

    /// <summary>Effect 0 cold mist, 1 sparks along the body, 2 a dark aura, 3 dripping ectoplasm.</summary>
    private static readonly (EffectStyle style, Color tint, int max, float rate, float life, float size, bool additive)[] EffectLooks =
    [
        (EffectStyle.Mist, new Color(0.75f, 0.88f, 1f, 0.4f), 90, 30, 2.2f, 0.09f, false),
        (EffectStyle.Sparks, new Color(0.6f, 0.9f, 1f, 0.95f), 80, 45, 0.7f, 0.022f, true),
        (EffectStyle.Aura, new Color(0.22f, 0.04f, 0.32f, 0.55f), 100, 40, 1.6f, 0.12f, false),
        (EffectStyle.Drips, new Color(0.55f, 1f, 0.7f, 0.75f), 60, 14, 1.6f, 0.025f, false),
    ];

    public static SceneObject BuildEffect(Scene scene, int number)
    {
        var t = scene.CreateTemplate("Effect" + number);
        t.Layer = Layers.Ghost;
        t.SetActive(false);
        var effect = t.AddComponent<MeshEffect>();
        var look = EffectLooks[number % EffectLooks.Length];
        effect.Style = look.style;
        effect.Tint = look.tint;
        effect.MaxParticles = look.max;
        effect.EmissionRate = look.rate;
        effect.ParticleLifetime = look.life;
        effect.ParticleSize = look.size;
        effect.Additive = look.additive;
        return t;
    }
}
