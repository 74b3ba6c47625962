using System.Numerics;

namespace Spectrascan;

/// <summary>
/// The ghosts' bone rig: a spine from the hips to the head, two arms, a chain of three tail bones down
/// the trailing robe, and for the woman a bone for her long hair. Positions are in the body's space
/// (the floor at y = 0, the ghost facing +z, its right hand toward +x), each bone's rest rotation is
/// the identity, so the clips' rotations read the same on every bone.
/// </summary>
public static class GhostRig
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head", Hair = "Hair";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string Tail1 = "Tail1", Tail2 = "Tail2", Tail3 = "Tail3";

    /// <summary>One bone: its name, its parent's name (null under the body) and its rest position in the body's space.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Position);

    /// <summary>The bones, parents before children.</summary>
    public static Bone[] For(GhostFigure f)
    {
        var bones = new List<Bone>
        {
            new(Hips, null, f.Hips),
            new(Spine, Hips, f.Spine),
            new(Chest, Spine, f.Chest),
            new(Neck, Chest, f.Neck),
            new(Head, Neck, f.Head),
            new(UpperArmL, Chest, Mirror(f.Shoulder)),
            new(LowerArmL, UpperArmL, Mirror(f.Elbow)),
            new(HandL, LowerArmL, Mirror(f.Wrist)),
            new(UpperArmR, Chest, f.Shoulder),
            new(LowerArmR, UpperArmR, f.Elbow),
            new(HandR, LowerArmR, f.Wrist),
            new(Tail1, Hips, f.Tail1),
            new(Tail2, Tail1, f.Tail2),
            new(Tail3, Tail2, f.Tail3),
        };
        if (f.LongHair) bones.Add(new(Hair, Head, f.HairRoot));
        return bones.ToArray();
    }

    private static Vector3 Mirror(Vector3 v) => v with { X = -v.X };
}
