using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The ghost templates ("Ghost Male", "Ghost Female") and the effect templates ("Effect0" and up).</summary>
public static class GhostTemplates
{
    /// <summary>The animation sets a ghost may wear; each defines the parameters the ghost sets.</summary>
    public static AnimatorController[] AnimationSets() =>
    [
        new AnimatorController("Ghost Drift").WithBool("Friendly").WithBool("is_observed").WithFloat("Presence"),
        new AnimatorController("Ghost Restless").WithBool("Friendly").WithBool("is_observed").WithFloat("Presence"),
    ];

    public static SceneObject Build(Scene scene, string name, bool male)
    {
        var root = scene.CreateTemplate(name);
        root.Layer = Layers.Ghost;
        root.SetActive(false);

        var ghost = root.AddComponent<GhostBehaviour>();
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
        voiceSource.outputAudioMixerGroup = scene.Platform.Get<MixerBuses>()?.Speech;

        var body = scene.CreateTemplate("MannekFemale", root);
        body.Layer = Layers.Ghost;
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.materials = [new Material { Name = name + " body", color = new Color(1, 1, 1, 0), Emission = new Color(0.55f, 0.75f, 1f, 1f) }];
        var fade = body.AddComponent<FadeController>();
        fade.ghostbehaviour = ghost;

        var selector = scene.CreateTemplate("Selector", root);
        selector.Layer = Layers.Ghost;
        selector.SetActive(false);
        selector.AddComponent<MeshRenderer>().materials = [new Material { Name = "selector", color = new Color(0.93f, 0.78f, 0.29f, 0.8f), Additive = true }];
        controller.selector = selector;

        return root;
    }

    private static readonly (EffectStyle style, Color tint)[] EffectLooks =
    [
        (EffectStyle.Mist, new Color(0.75f, 0.88f, 1f, 0.45f)),
        (EffectStyle.Sparks, new Color(0.6f, 0.9f, 1f, 0.9f)),
        (EffectStyle.Aura, new Color(0.25f, 0.05f, 0.35f, 0.6f)),
        (EffectStyle.Drips, new Color(0.55f, 1f, 0.7f, 0.7f)),
    ];

    public static SceneObject BuildEffect(Scene scene, int number)
    {
        var t = scene.CreateTemplate("Effect" + number);
        t.Layer = Layers.Ghost;
        t.SetActive(false);
        var effect = t.AddComponent<MeshEffect>();
        var (style, tint) = EffectLooks[number % EffectLooks.Length];
        effect.Style = style;
        effect.Tint = tint;
        return t;
    }
}
