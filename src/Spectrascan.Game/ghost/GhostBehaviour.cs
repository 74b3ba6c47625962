/*
 * Runs one ghost from activation to deactivation. Activation redraws the traits and resets the
 * state; the first frame has GhostController build the marker and labels, which the trigger
 * handlers then use. Presence is the shared value: it rises in OnTriggerStay, OnFrame saves the
 * ghost when it reaches 1, and after Vanish it falls until the object is switched off. Running out
 * of lifetime merely reports to the ghost manager; the fade waits for Vanish.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// One ghost's life: traits drawn at each appearance, lifetime, presence that grows while the player
/// watches, the capture at full presence, and the fade-out when its time is up.
/// </summary>
public sealed partial class GhostBehaviour : Behaviour
{
    public float lifeTimer;
    public bool is_friendly = true;
    public float presence;
    public bool is_vanishing;
    public bool is_saved;
    public GhostController ghostController = null!;
    public int ghost_id;
    public int age;
    /// <summary>Set on the template (male or female body); every copy of it keeps it.</summary>
    public GhostSex sex;
    public AnimatorController[] listGhostAnimator = [];
    public Animator animator = null!;
    public List<string> _sayed_text = new();

    private bool _reported;

    protected override void OnActivate()
    {
        ghost_id = 0;
        // A relative move: a reused ghost has to be placed again before activation, or it sinks
        // another 1.5 units.
        Transform.Position -= new Vector3(0, 1.5f, 0);
        lifeTimer = Random.Range(Info.to.minGhostLifeTime, Info.to.maxGhostLifeTime);
        var controller = listGhostAnimator[Random.Range(0, listGhostAnimator.Length)];
        var anim = SceneObject.GetComponentInChildren<Animator>();
        if (anim != null) anim.runtimeAnimatorController = controller;
        is_friendly = Random.Value > 0.5f;
        age = Random.Range(50, 110);
        // Rolls 0 to 6 keep the older age drawn above; 7 to 99 replace it, so about 93% of ghosts
        // get the younger range.
        if (Random.Range(0, 100) >= 7) age = Random.Range(18, 49);
        animator.SetBool("Friendly", is_friendly);
        presence = 0;
        is_vanishing = false;
        is_saved = false;
        _reported = false;
        reset_speach();
    }

    protected override void OnFirstFrame()
    {
        ghostController = SceneObject.GetComponent<GhostController>()!;
        ghostController.MiniMapIndicatorActivate();
        ghostController.ActionsButtonInstanciate();
        ghostController.GhostInfosInstanciate();
    }

    protected override void OnFrame()
    {
        lifeTimer -= Time.DeltaTime;
        if (lifeTimer < 0 && !_reported)
        {
            // Latched because lifeTimer goes on falling below zero; the manager hears of the
            // expiry once per activation.
            _reported = true;
            Link.to.ghostManager.OnGhostVanish(SceneObject);
        }

        if (is_vanishing)
        {
            // A ghost that was never watched has presence 0, so it skips the fade and is switched
            // off in its first vanishing frame.
            if (presence > 0) presence -= Time.DeltaTime * Info.to.fadeSpeed;
            if (presence <= 0)
            {
                Link.to.gameManager.OnGhostDisappear();
                RemoveAllEffect();
                SceneObject.SetActive(false);
            }
        }

        if (!is_saved && presence >= 1)
        {
            is_saved = true;
            Info.to.SaveGhost(this);
        }

        // The overlay's alpha follows presence but stops at half: 0.3 gives 0.3, 0.8 gives 0.5.
        Link.to.ghostRawImage.color = new Color(1, 1, 1, presence < 0.5f ? presence : 0.5f);
        animator.SetFloat("Presence", presence * 100f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ghostController.selector.SetActive(true);
        ghostController.actionButtons.setAlpha(1);
        ghostController.GhostInfos.setAlpha(1);
        animator.SetBool("is_observed", true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A ghost behind the intro, the Ghostdex or the share page is one the player cannot see.
        if (!Link.to.uiManager.HuntShown) return;
        // Growth stops while vanishing so it does not work against the fade. The last step may
        // overshoot 1; the next call pulls it back.
        if (presence < 1 && !is_vanishing) presence += Time.DeltaTime * Info.to.fadeSpeed;
        else if (presence > 1) presence = 1;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        ghostController.selector.SetActive(false);
        ghostController.actionButtons.setAlpha(0);
        ghostController.GhostInfos.setAlpha(0);
        animator.SetBool("is_observed", false);
    }

    public void SetTimer(float tmp) => lifeTimer = tmp;

    public void Vanish() => is_vanishing = true;

    public void RemoveAllEffect()
    {
        // Effects are handed back to the pooler and deactivated, not destroyed. The loop covers
        // numbers 20 down to 0, so an effect with a higher number would stay attached.
        for (int n = 20; n >= 0; n--)
        {
            Log.Info("REMOVE EFFECT ?");
            var effect = SceneObject.FindChild("Effect" + n + "(Clone)");
            if (effect != null)
            {
                effect.Transform.SetParent(Link.to.pooler.Transform, keepWorld: true);
                effect.SetActive(false);
            }
        }
    }

    public void reset_speach()
    {
        _sayed_text = new List<string>();
        Link.to.uiManager.Page<MainPageController>(PageNames.Main).ResetSpeach();
    }
}
