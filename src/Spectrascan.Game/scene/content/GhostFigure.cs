using System.Numerics;

namespace Spectrascan;

/// <summary>
/// The proportions of a ghost's figure: joints, body parts as rounded shapes, and the face. The man is
/// taller and broad-shouldered under a heavy mantle, with a straight robe; the woman is slighter, with
/// a narrow waist, long hair down her back and a fuller gown. Below the hem both trail off into a
/// curling tail fringed with ragged wisps. Both wear wide bell sleeves.
/// </summary>
public sealed class GhostFigure
{
    public required string Name { get; init; }
    public required Vector3 Hips { get; init; }
    public required Vector3 Spine { get; init; }
    public required Vector3 Chest { get; init; }
    public required Vector3 Neck { get; init; }
    public required Vector3 Head { get; init; }
    /// <summary>Right shoulder, elbow and wrist (the left side mirrors them).</summary>
    public required Vector3 Shoulder { get; init; }
    public required Vector3 Elbow { get; init; }
    public required Vector3 Wrist { get; init; }
    public required Vector3 Fingertips { get; init; }
    public required Vector3 Tail1 { get; init; }
    public required Vector3 Tail2 { get; init; }
    public required Vector3 Tail3 { get; init; }
    public bool LongHair { get; init; }
    public Vector3 HairRoot { get; init; }

    public required Vector3 HeadCentre { get; init; }
    public required Vector3 HeadRadii { get; init; }
    public required Vector3 JawCentre { get; init; }
    public required Vector3 JawRadii { get; init; }
    public required float NeckRadius { get; init; }
    public required Vector3 ChestCentre { get; init; }
    public required Vector3 ChestRadii { get; init; }
    public required float ShoulderHalfWidth { get; init; }
    public required float ShoulderRadius { get; init; }
    public required (float top, float bottom) WaistRadii { get; init; }
    public required Vector3 HipRadii { get; init; }
    /// <summary>Radii of the robe at the hips, where the skirt widens, and at the hem where it breaks into wisps.</summary>
    public required (float hips, float mid, float hem) RobeRadii { get; init; }
    public required float HemHeight { get; init; }
    public required int Wisps { get; init; }
    public required float WispLength { get; init; }
    public required float WispRadius { get; init; }
    public required (float upper, float elbow, float sleeve, float hand) ArmRadii { get; init; }
    public bool Bust { get; init; }
    public bool Mantle { get; init; }
    /// <summary>Height below which the body thins out into nothing.</summary>
    public required (float gone, float solid) FadeHeights { get; init; }

    public static GhostFigure Woman { get; } = new()
    {
        Name = "woman",
        Hips = new(0, 0.95f, 0),
        Spine = new(0, 1.10f, 0),
        Chest = new(0, 1.28f, 0),
        Neck = new(0, 1.45f, 0),
        Head = new(0, 1.56f, 0),
        Shoulder = new(0.165f, 1.40f, -0.005f),
        Elbow = new(0.275f, 1.16f, 0.01f),
        Wrist = new(0.36f, 0.935f, 0.06f),
        Fingertips = new(0.39f, 0.845f, 0.085f),
        Tail1 = new(0, 0.78f, -0.015f),
        Tail2 = new(0, 0.53f, -0.06f),
        Tail3 = new(0, 0.40f, -0.1f),
        LongHair = true,
        HairRoot = new(0, 1.62f, -0.07f),
        HeadCentre = new(0, 1.655f, 0.012f),
        HeadRadii = new(0.078f, 0.102f, 0.094f),
        JawCentre = new(0, 1.592f, 0.035f),
        JawRadii = new(0.054f, 0.05f, 0.062f),
        NeckRadius = 0.04f,
        ChestCentre = new(0, 1.29f, 0),
        ChestRadii = new(0.128f, 0.15f, 0.092f),
        ShoulderHalfWidth = 0.15f,
        ShoulderRadius = 0.048f,
        WaistRadii = (0.105f, 0.088f),
        HipRadii = new(0.165f, 0.11f, 0.125f),
        RobeRadii = (0.16f, 0.175f, 0.12f),
        HemHeight = 0.6f,
        Wisps = 7,
        WispLength = 0.26f,
        WispRadius = 0.045f,
        ArmRadii = (0.042f, 0.037f, 0.078f, 0.03f),
        Bust = true,
        FadeHeights = (0.16f, 0.78f),
    };

    public static GhostFigure Man { get; } = new()
    {
        Name = "man",
        Hips = new(0, 1.0f, 0),
        Spine = new(0, 1.18f, 0),
        Chest = new(0, 1.37f, 0),
        Neck = new(0, 1.56f, 0),
        Head = new(0, 1.67f, 0),
        Shoulder = new(0.2f, 1.5f, -0.005f),
        Elbow = new(0.315f, 1.245f, 0.0f),
        Wrist = new(0.405f, 1.0f, 0.05f),
        Fingertips = new(0.435f, 0.9f, 0.075f),
        Tail1 = new(0, 0.83f, -0.015f),
        Tail2 = new(0, 0.58f, -0.06f),
        Tail3 = new(0, 0.44f, -0.1f),
        HeadCentre = new(0, 1.77f, 0.012f),
        HeadRadii = new(0.083f, 0.108f, 0.1f),
        JawCentre = new(0, 1.70f, 0.04f),
        JawRadii = new(0.064f, 0.056f, 0.068f),
        NeckRadius = 0.052f,
        ChestCentre = new(0, 1.38f, 0),
        ChestRadii = new(0.165f, 0.165f, 0.11f),
        ShoulderHalfWidth = 0.19f,
        ShoulderRadius = 0.062f,
        WaistRadii = (0.13f, 0.122f),
        HipRadii = new(0.15f, 0.11f, 0.12f),
        RobeRadii = (0.15f, 0.15f, 0.115f),
        HemHeight = 0.65f,
        Wisps = 6,
        WispLength = 0.28f,
        WispRadius = 0.05f,
        ArmRadii = (0.052f, 0.045f, 0.085f, 0.034f),
        Mantle = true,
        FadeHeights = (0.2f, 0.84f),
    };

    /// <summary>Points of the face, relative to the head's centre: the eyes (right one; the left mirrors it) and the mouth.</summary>
    public Vector3 EyeOffset => new(HeadRadii.X * 0.4f, HeadRadii.Y * 0.12f, HeadRadii.Z * 0.92f);
    public Vector3 MouthOffset => new(0, -HeadRadii.Y * 0.6f, HeadRadii.Z * 0.82f);
}
