/*
 * Builds the ghosts' ten animation clips once per GhostClips object and hands them out through
 * read-only properties. Each private builder writes keys for the bones named in GhostRig. Looping
 * poses are then passed to Wisps, which adds the tail motion, while the one-shot clips key their
 * own tails or, in Notice and Lunge, let a jolt run down them. The constructor turns one Notice
 * and one Menace pose into two variants each, which share their keys but differ in events. Event
 * names and arguments are plain data here, so they must agree with the entry points on the ghost
 * that receives them.
 */
using Spectrascan.Engine;
using static Spectrascan.GhostRig;

namespace Spectrascan;

/// <summary>
/// The ghosts' clips, keyed in game seconds (the hunt runs at half speed, so a 3-second float lasts
/// 6 seconds on the clock). Rotations are Euler degrees from the rest pose: +x bends forward (a hanging
/// arm swings back, a raised one comes down), −x lifts a hanging arm forward, +z swings the right arm
/// out to the side (−z the left one), and a +z roll tilts the head toward the ghost's left.
/// Events call the ghost's entry points: Speak, TurnTowardPlayer, TurnAwayFromPlayer, AddEffect and
/// RemoveEffect (effects: 0 cold mist, 1 sparks, 2 dark aura, 3 dripping ectoplasm).
/// </summary>
public sealed class GhostClips
{
    /// <summary>
    /// These numbers travel as the arguments of AddEffect and RemoveEffect, so changing one means
    /// changing the receiver's numbering as well.
    /// </summary>
    public const int Mist = 0, Sparks = 1, Aura = 2, Drips = 3;

    public AnimationClip FloatIdle { get; } = BuildFloatIdle();
    public AnimationClip Drift { get; } = BuildDrift();
    public AnimationClip NoticeFriendly { get; }
    public AnimationClip NoticeEvil { get; }
    public AnimationClip Wave { get; } = BuildWave();
    public AnimationClip Beckon { get; } = BuildBeckon();
    public AnimationClip Menace { get; }
    public AnimationClip MenaceDripping { get; }
    public AnimationClip Lunge { get; } = BuildLunge();
    public AnimationClip Farewell { get; } = BuildFarewell();

    public GhostClips()
    {
        // The base clip carries no events. Each variant adds its own, so friendly and evil ghosts
        // react with the same movement but get different effects, mist at 0.3 plus a tenth or aura
        // slightly later.
        var notice = BuildNotice();
        NoticeFriendly = notice.Variant("Notice (friendly)")
            .On(0f, "TurnTowardPlayer", 1.2f).On(0.3f, "Speak", "greeting").On(0.4f, "AddEffect", Mist);
        NoticeEvil = notice.Variant("Notice (evil)")
            .On(0f, "TurnTowardPlayer", 1.2f).On(0.3f, "Speak", "greeting").On(0.45f, "AddEffect", Aura);
        // Both variants play the same pose. They differ in the effect added at 0.1 and in when the
        // evil line is spoken, 0.6 or 0.7.
        var menace = BuildMenace();
        Menace = menace.Variant("Menace")
            .On(0f, "TurnTowardPlayer", 0.9f).On(0.1f, "AddEffect", Aura).On(0.6f, "Speak", "evil");
        MenaceDripping = menace.Variant("Menace (dripping)")
            .On(0f, "TurnTowardPlayer", 0.9f).On(0.1f, "AddEffect", Drips).On(0.7f, "Speak", "evil");
    }

    /// <summary>
    /// Kept by hand: a clip property added above is missing from this sequence until it is listed
    /// here too.
    /// </summary>
    public IEnumerable<AnimationClip> All => [FloatIdle, Drift, NoticeFriendly, NoticeEvil, Wave, Beckon, Menace, MenaceDripping, Lunge, Farewell];

    /// <summary>
    /// One key as time, x, y, z. Omitted axes are zero, so K(0, -22) is a pure pitch. The same
    /// tuple serves Move, where the values are a shift in position, and Rotate, where they are
    /// degrees.
    /// </summary>
    private static (float, float, float, float) K(float t, float x, float y = 0, float z = 0) => (t, x, y, z);

    /// <summary>The same keys on the left side: heading and roll change sign.</summary>
    private static (float, float, float, float)[] Mirror(params (float t, float x, float y, float z)[] keys)
        => keys.Select(k => (k.t, k.x, -k.y, -k.z)).ToArray();

    /// <summary>A slow wave down the trailing robe, each tail bone a little later and wider than the one above.</summary>
    private static AnimationClip Wisps(AnimationClip c, float period, float lean, float sway, float spread = 1f)
    {
        // Runs from the top tail bone to the tip. The period passed in has to equal the clip's
        // length, or the tail's cycle would not fit the body's.
        for (int i = 0; i < 3; i++)
        {
            string bone = i == 0 ? Tail1 : i == 1 ? Tail2 : Tail3;
            // Each bone trails the one above by 12% of the period. In the 3-second float the
            // delays are 0, 0.36 and 0.72.
            float delay = period * 0.12f * i;
            // Growth toward the tip: with spread 1 the factors are 1, 1.45 and 1.9, and with
            // Menace's 1.4 the last becomes 2.26. A spread of 0 would move all three bones equally
            // far.
            float amp = 1 + 0.45f * i * spread;
            // Pitch swings from lean + 3 to lean − 2 and roll from sway to −sway, all times amp.
            // For Float's last bone (lean 2, sway 4, amp 1.9) pitch goes from 9.5 to 0 and roll
            // from 7.6 to −7.6. The modulo and the sort keep keys inside the period and in time
            // order. With these delays the latest lands at 0.99 of the period, so a longer delay
            // or a fourth bone would make them wrap.
            var keys = new[]
            {
                K(0, lean * amp + 3 * amp, 0, sway * amp),
                K(period * 0.25f, lean * amp, 0, 0),
                K(period * 0.5f, lean * amp - 2 * amp, 0, -sway * amp),
                K(period * 0.75f, lean * amp, 0, 0),
            }.Select(k => ((k.Item1 + delay) % period, k.Item2, k.Item3, k.Item4)).OrderBy(k => k.Item1).ToArray();
            c.Rotate(bone, keys);
        }
        // The loop ignores what Rotate returns, so this relies on Rotate adding the keys to the
        // clip itself.
        return c;
    }

    private static AnimationClip BuildFloatIdle()
    {
        // The arms swap keys: the left starts with the right's second pose and takes its first at
        // 1.5, so they swing in opposition. The head's keys at 1.2 and 2.2 fall off the body's
        // half-way beat, which keeps the idle from looking mechanical.
        var c = new AnimationClip("Float", 3f)
            .Move(Hips, K(0, 0), K(0.75f, 0, 0.035f), K(1.5f, 0), K(2.25f, 0, -0.03f))
            .Rotate(Hips, K(0, 0, 0, 1.5f), K(1.5f, 0, 0, -1.5f))
            .Rotate(Spine, K(0, 2), K(1.5f, -1.5f))
            .Rotate(Chest, K(0, 0, 3), K(1.5f, 0, -3))
            .Rotate(Head, K(0, 6, -8), K(1.2f, 3, 6, 3), K(2.2f, 5, 0, -2))
            .Rotate(UpperArmR, K(0, 3, 0, -7), K(1.5f, -4, 0, -3))
            .Rotate(UpperArmL, Mirror(K(0, -4, 0, -3), K(1.5f, 3, 0, -7)))
            .Rotate(LowerArmR, K(0, -22), K(1.5f, -30, 0, 3))
            .Rotate(LowerArmL, Mirror(K(0, -30, 0, 3), K(1.5f, -22)))
            .Rotate(HandR, K(0, -5, 0, 5), K(1.5f, -12))
            .Rotate(HandL, Mirror(K(0, -12), K(1.5f, -5, 0, 5)))
            .Rotate(Hair, K(0, 3), K(1.5f, -2, 0, 1));
        return Wisps(c, 3f, lean: 2, sway: 4);
    }

    private static AnimationClip BuildDrift()
    {
        // The head turns against the body to keep facing roughly ahead. At 0 the hips yaw −10 and
        // the chest −5 while the head yaws +12, leaving about −3, and at 2 the signs flip.
        // Forearms and hands skip Mirror because their keys are pure pitch, which mirroring leaves
        // unchanged.
        var c = new AnimationClip("Drift", 4f)
            .Move(Hips, K(0, -0.1f, 0.02f), K(1, 0, 0.06f, 0.05f), K(2, 0.1f, 0.02f), K(3, 0, -0.02f, -0.05f))
            .Rotate(Hips, K(0, 6, -10, 3), K(1, 8), K(2, 6, 10, -3), K(3, 8))
            .Rotate(Spine, K(0, 4), K(2, 6))
            .Rotate(Chest, K(0, 0, -5, 2), K(2, 0, 5, -2))
            .Rotate(Head, K(0, -4, 12), K(1, 0), K(2, -4, -12), K(3, 2))
            .Rotate(UpperArmR, K(0, 18, 0, 10), K(2, 24, 0, 14))
            .Rotate(UpperArmL, Mirror(K(0, 24, 0, 14), K(2, 18, 0, 10)))
            .Rotate(LowerArmR, K(0, -15), K(2, -8))
            .Rotate(LowerArmL, K(0, -8), K(2, -15))
            .Rotate(HandR, K(0, 10), K(2, 4))
            .Rotate(HandL, K(0, 4), K(2, 10))
            .Rotate(Hair, K(0, 10, 0, 3), K(2, 14, 0, -3))
            .On(2.6f, "Speak", "general");
        return Wisps(c, 4f, lean: 7, sway: 7, spread: 1.2f);
    }

    private static AnimationClip BuildNotice()
    {
        // A quick recoil that peaks around 0.25 and settles by 0.9. The tail bones peak at 0.3,
        // 0.4 and 0.5 so the jolt travels downward. The clip ends slightly off the rest pose, with
        // the arms still a little raised.
        var c = new AnimationClip("Notice", 0.9f, loop: false)
            .Move(Hips, K(0, 0), K(0.25f, 0, 0.04f, -0.06f), K(0.9f, 0, 0.02f, -0.02f))
            .Rotate(Chest, K(0, 0), K(0.2f, -8), K(0.9f, -3))
            .Rotate(Head, K(0, 0), K(0.15f, -10), K(0.5f, 4, 0, -6), K(0.9f, 0))
            .Rotate(UpperArmR, K(0, 0, 0, 5), K(0.25f, -25, 0, 20), K(0.9f, -10, 0, 12))
            .Rotate(UpperArmL, Mirror(K(0, 0, 0, 5), K(0.25f, -25, 0, 20), K(0.9f, -10, 0, 12)))
            .Rotate(LowerArmR, K(0, -12), K(0.25f, -40), K(0.9f, -20))
            .Rotate(LowerArmL, K(0, -12), K(0.25f, -40), K(0.9f, -20))
            .Rotate(HandR, K(0, -5), K(0.25f, 15), K(0.9f, -5))
            .Rotate(HandL, K(0, -5), K(0.25f, 15), K(0.9f, -5))
            .Rotate(Tail1, K(0, 0), K(0.3f, 10), K(0.9f, 4))
            .Rotate(Tail2, K(0, 0), K(0.4f, 14), K(0.9f, 6))
            .Rotate(Tail3, K(0, 0), K(0.5f, 18), K(0.9f, 8))
            .Rotate(Hair, K(0, 0), K(0.3f, 12), K(0.9f, 4));
        return c;
    }

    private static AnimationClip BuildWave()
    {
        var forearm = new List<(float, float, float, float)>();
        var hand = new List<(float, float, float, float)>();
        // Eight keys a quarter second apart fill the 2-second clip with four full swings. The
        // count must stay even: the last key is then a −22 swing and the repeat begins with +22,
        // keeping the alternation across the seam.
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            forearm.Add(K(i * 0.25f, -5, 0, side * 22));
            // The hand follows the forearm by 0.05, giving a loose wrist. Its last key is at 1.8,
            // still within the clip.
            hand.Add(K(i * 0.25f + 0.05f, -8, 0, side * 12));
        }
        // A roll of about 120 degrees lifts the right upper arm above the shoulder, and the
        // forearm and hand do the waving.
        var c = new AnimationClip("Wave", 2f)
            .Move(Hips, K(0, 0), K(0.5f, 0, 0.03f), K(1, 0), K(1.5f, 0, 0.03f))
            .Rotate(Chest, K(0, 0, -4, -2), K(1, 0, -2, -3))
            .Rotate(Head, K(0, 0, 5, -8), K(1, 3, 3, -5))
            .Rotate(UpperArmR, K(0, -15, 0, 125), K(1, -15, 0, 118))
            .Rotate(LowerArmR, forearm.ToArray())
            .Rotate(HandR, hand.ToArray())
            .Rotate(UpperArmL, Mirror(K(0, 2, 0, 6), K(1, -2, 0, 9)))
            .Rotate(LowerArmL, K(0, -15), K(1, -20))
            .Rotate(Hair, K(0, 2), K(1, -2))
            .On(0f, "TurnTowardPlayer", 0.9f)
            .On(1.2f, "Speak", "friendly");
        return Wisps(c, 2f, lean: 1, sway: 3);
    }

    private static AnimationClip BuildBeckon()
    {
        // The raised right arm curls twice, at 0.3 and 0.9, with forearm and hand keyed at the
        // same times. It then holds still from 1.2, and the ghost speaks at 1.4, after the
        // gesture.
        var c = new AnimationClip("Beckon", 2.4f)
            .Move(Hips, K(0, 0), K(0.6f, 0, 0.03f, 0.02f), K(1.2f, 0), K(1.8f, 0, 0.02f, -0.02f))
            .Rotate(Chest, K(0, -4, -6), K(1.2f, 3, -8), K(1.8f, -2, -4))
            .Rotate(Head, K(0, 8, 0, 6), K(1.2f, 4, 0, 10))
            .Rotate(UpperArmR, K(0, -65, 10, 14), K(1.2f, -70, 10, 12))
            .Rotate(LowerArmR, K(0, -15), K(0.3f, -75), K(0.6f, -15), K(0.9f, -75), K(1.2f, -20), K(1.8f, -20))
            .Rotate(HandR, K(0, -10), K(0.3f, -50), K(0.6f, -10), K(0.9f, -50), K(1.2f, -10))
            .Rotate(UpperArmL, Mirror(K(0, 2, 0, 7), K(1.2f, -1, 0, 9)))
            .Rotate(LowerArmL, K(0, -20), K(1.2f, -14))
            .Rotate(Hair, K(0, 3), K(1.2f, -1))
            .On(0f, "TurnTowardPlayer", 0.9f)
            .On(0.2f, "AddEffect", Sparks)
            .On(1.4f, "Speak", "friendly");
        return Wisps(c, 2.4f, lean: 3, sway: 4);
    }

    private static AnimationClip BuildMenace()
    {
        // Four keys at quarters of the 2.6-second clip make the hands clench twice per cycle. Both
        // hands can share the array because it holds only pitch.
        var claws = new[] { K(0, -30), K(0.65f, -45), K(1.3f, -30), K(1.95f, -45) };
        // Neck and head pitch back against the stooped torso so the face stays near level. At 0
        // the spine and chest add up to +30 and the neck and head to −36.
        var c = new AnimationClip("Menace", 2.6f)
            .Move(Hips, K(0, -0.04f), K(0.65f, 0, 0.03f, 0.02f), K(1.3f, 0.04f), K(1.95f, 0, 0.03f, 0.02f))
            .Rotate(Hips, K(0, 0, -8, 4), K(1.3f, 0, 8, -4))
            .Rotate(Spine, K(0, 16), K(1.3f, 19))
            .Rotate(Chest, K(0, 14, -6), K(1.3f, 16, 6))
            .Rotate(Neck, K(0, -14), K(1.3f, -12))
            .Rotate(Head, K(0, -22, 0, 4), K(1.3f, -18, 0, -4))
            .Rotate(UpperArmR, K(0, -72, -12, 18), K(1.3f, -78, -8, 22))
            .Rotate(UpperArmL, Mirror(K(0, -78, -8, 22), K(1.3f, -72, -12, 18)))
            .Rotate(LowerArmR, K(0, -35), K(1.3f, -45))
            .Rotate(LowerArmL, K(0, -45), K(1.3f, -35))
            .Rotate(HandR, claws)
            .Rotate(HandL, claws)
            .Rotate(Hair, K(0, 8), K(1.3f, 4, 0, 3));
        return Wisps(c, 1.3f * 2, lean: 8, sway: 8, spread: 1.4f);
    }

    private static AnimationClip BuildLunge()
    {
        // Wind-up at 0.18 with the arms swung back, strike at 0.34, a short hold to 0.65, then a
        // return. The right arm, forearm and hand start and end on Menace's first keys, so change
        // those poses together.
        var armR = new[] { K(0, -72, -12, 18), K(0.18f, 20, 0, 40), K(0.34f, -100, -8, 12), K(0.65f, -95, -8, 14), K(1.1f, -72, -12, 18) };
        var forearm = new[] { K(0, -35), K(0.18f, -60), K(0.34f, -5), K(0.65f, -10), K(1.1f, -35) };
        var hand = new[] { K(0, -30), K(0.34f, -60), K(1.1f, -30) };
        // The hips pull back 0.12, shoot forward 0.5 with the strike and are back at zero by the
        // end. The tail lags, peaking at 0.34, 0.45 and 0.55. Sparks go on just before the strike
        // and off at 1.05, ahead of the clip's end at 1.1.
        return new AnimationClip("Lunge", 1.1f, loop: false)
            .Move(Hips, K(0, 0), K(0.18f, 0, 0.03f, -0.12f), K(0.34f, 0, 0.06f, 0.5f), K(0.65f, 0, 0.04f, 0.42f), K(1.1f, 0))
            .Rotate(Hips, K(0, 0), K(0.18f, -8), K(0.34f, 20), K(0.65f, 16), K(1.1f, 0))
            .Rotate(Chest, K(0, 8), K(0.18f, -14), K(0.34f, 18), K(1.1f, 8))
            .Rotate(Head, K(0, -12), K(0.18f, -5), K(0.34f, -25), K(1.1f, -12))
            .Rotate(UpperArmR, armR)
            .Rotate(UpperArmL, Mirror(armR))
            .Rotate(LowerArmR, forearm)
            .Rotate(LowerArmL, forearm)
            .Rotate(HandR, hand)
            .Rotate(HandL, hand)
            .Rotate(Tail1, K(0, 10), K(0.34f, 35), K(0.8f, 20), K(1.1f, 10))
            .Rotate(Tail2, K(0, 10), K(0.1f, 12), K(0.45f, 40), K(0.9f, 22), K(1.1f, 12))
            .Rotate(Tail3, K(0, 12), K(0.2f, 15), K(0.55f, 45), K(1.0f, 25), K(1.1f, 15))
            .Rotate(Hair, K(0, 5), K(0.34f, 30), K(1.1f, 8))
            .On(0f, "TurnTowardPlayer", 0.3f)
            .On(0.3f, "Speak", "evil")
            .On(0.32f, "AddEffect", Sparks)
            .On(1.05f, "RemoveEffect", Sparks);
    }

    private static AnimationClip BuildFarewell()
    {
        // The final keys leave the ghost sunk by 0.2 with head bowed and arms spread, not back at
        // rest. Which effects are on depends on the clips played earlier, so sparks, aura and
        // drips are all removed before the mist is added.
        return new AnimationClip("Farewell", 2f, loop: false)
            .Move(Hips, K(0, 0), K(2, 0, -0.2f, -0.05f))
            .Rotate(Hips, K(0, 0), K(2, -10))
            .Rotate(Chest, K(0, 0), K(1, 10), K(2, 15))
            .Rotate(Head, K(0, 0), K(1, 20), K(2, 25))
            .Rotate(UpperArmR, K(0, 0, 0, 8), K(1, 10, 0, 35), K(2, 5, 0, 45))
            .Rotate(UpperArmL, Mirror(K(0, 0, 0, 8), K(1, 10, 0, 35), K(2, 5, 0, 45)))
            .Rotate(LowerArmR, K(0, -10), K(2, -5))
            .Rotate(LowerArmL, K(0, -10), K(2, -5))
            .Rotate(Tail1, K(0, 5), K(2, 25))
            .Rotate(Tail2, K(0, 5), K(2, 30))
            .Rotate(Tail3, K(0, 8), K(2, 35))
            .Rotate(Hair, K(0, 0), K(2, 20))
            .On(0f, "TurnAwayFromPlayer", 1.5f)
            .On(0.15f, "Speak", "farewell")
            .On(0.3f, "RemoveEffect", Sparks)
            .On(0.4f, "RemoveEffect", Aura)
            .On(0.45f, "RemoveEffect", Drips)
            .On(0.5f, "AddEffect", Mist);
    }
}
