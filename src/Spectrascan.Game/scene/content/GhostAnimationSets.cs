using Spectrascan.Engine;
using static Spectrascan.Engine.AnimatorCondition;

namespace Spectrascan;

/// <summary>
/// The animation sets a ghost may wear. Both read the ghost's three parameters ("Friendly",
/// "is_observed", "Presence" 0 to 100) the same way:
/// <list type="bullet">
/// <item>unwatched, the ghost wanders: drifting about and floating in place, blended by how present it is;</item>
/// <item>when the player's view falls on it, it starts, turns to the player and greets them;</item>
/// <item>then a friendly ghost gestures (the gesture grows as it manifests) and an unfriendly one menaces,
/// lunging at the player when its presence is high;</item>
/// <item>when its presence falls (its time is up) it says farewell, turns away and sinks, wherever it was.</item>
/// </list>
/// "Ghost Drift" is the calmer: it mutters while it drifts unseen, waves, and lunges only when nearly
/// whole. "Ghost Restless" hovers silently until seen, then roams faster; it beckons, drips ectoplasm
/// and lunges sooner and more often.
/// </summary>
public static class GhostAnimationSets
{
    public const string Friendly = "Friendly", Observed = "is_observed", Presence = "Presence";

    public static AnimatorController[] Build()
    {
        var clips = new GhostClips();
        return
        [
            Build("Ghost Drift", clips,
                wander: new BlendTree("Wander", Presence, (0, clips.Drift), (40, clips.FloatIdle)), wanderSpeed: 1f,
                gesture: clips.Wave, menace: clips.Menace, lungeAbove: 70, lungeEvery: 2.6f),
            Build("Ghost Restless", clips,
                wander: new BlendTree("Wander", Presence, (0, clips.FloatIdle), (40, clips.Drift)), wanderSpeed: 1.25f,
                gesture: clips.Beckon, menace: clips.MenaceDripping, lungeAbove: 50, lungeEvery: 1.8f),
        ];
    }

    private static AnimatorController Build(string name, GhostClips clips, BlendTree wander, float wanderSpeed,
        AnimationClip gesture, AnimationClip menace, float lungeAbove, float lungeEvery)
    {
        var c = new AnimatorController(name).WithBool(Friendly).WithBool(Observed).WithFloat(Presence);

        var wandering = c.AddState("Wander", wander, wanderSpeed);
        var noticeFriendly = c.AddState("Notice friendly", clips.NoticeFriendly);
        var noticeEvil = c.AddState("Notice evil", clips.NoticeEvil);
        var gesturing = c.AddState("Gesture", new BlendTree("Gesture", Presence, (0, clips.FloatIdle), (50, gesture)));
        var menacing = c.AddState("Menace", new BlendTree("Menace", Presence, (0, clips.FloatIdle), (50, menace)));
        var lunging = c.AddState("Lunge", clips.Lunge);
        var farewell = c.AddState("Farewell", clips.Farewell);

        // A glance at the edge of the view does not make it start again and again.
        wandering.To(noticeFriendly, 0.15f, IsTrue(Observed), IsTrue(Friendly)).AfterSeconds(0.4f);
        wandering.To(noticeEvil, 0.15f, IsTrue(Observed), IsFalse(Friendly)).AfterSeconds(0.4f);
        noticeFriendly.To(gesturing, 0.3f).AfterCycles(1);
        noticeEvil.To(menacing, 0.3f).AfterCycles(1);
        gesturing.To(wandering, 0.6f, IsFalse(Observed)).AfterSeconds(1f);
        menacing.To(lunging, 0.06f, IsTrue(Observed), Above(Presence, lungeAbove)).AfterSeconds(lungeEvery);
        menacing.To(wandering, 0.6f, IsFalse(Observed)).AfterSeconds(1f);
        lunging.To(menacing, 0.3f).AfterCycles(1);
        // Presence only falls when the ghost's time is up; the step that puts a presence just over full
        // back to full is not a fall.
        c.FromAnyState(farewell, 0.3f, Falling(Presence), Below(Presence, 99.9f));
        return c;
    }
}
