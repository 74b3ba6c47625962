using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The one place where the scene's conventions meet Raylib's. The scene is left-handed (x right, y up,
/// z forward) and puts screen pixels' origin at the bottom-left; Raylib is right-handed and puts the
/// origin at the top-left. Mirroring the z axis turns one handedness into the other: positions and
/// directions have their z negated, a rotation's quaternion (x, y, z, w) becomes (−x, −y, z, w).
/// </summary>
public static class Conventions
{
    /// <summary>The mirror of the z axis, as a System.Numerics (row-vector) matrix.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 scene) => new(scene.X, scene.Y, -scene.Z);

    public static Vector3 Direction(Vector3 scene) => new(scene.X, scene.Y, -scene.Z);

    /// <summary>The same turn seen in the mirrored space: the axis mirrored, the sense reversed.</summary>
    public static Quaternion Rotation(Quaternion scene) => new(-scene.X, -scene.Y, scene.Z, scene.W);

    /// <summary>
    /// Object-to-world matrix in Raylib's space for an object with the given scene pose. Mesh vertices stay
    /// in the scene's local space: the mirror is applied after the pose, so the same vertex data serve as they are.
    /// </summary>
    public static Matrix4x4 WorldMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * MirrorZ;

    public static Matrix4x4 WorldMatrix(Transform t) => WorldMatrix(t.Position, t.Rotation, t.LossyScale);

    /// <summary>
    /// Raylib passes matrices to the GPU in its own (column-vector) order: the transpose of a
    /// System.Numerics matrix.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A scene camera's eye, target and up vector in Raylib's space.</summary>
    public static (Vector3 position, Vector3 target, Vector3 up) CameraPose(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var p = Point(position);
        return (p, p + Direction(forward), Direction(up));
    }

    /// <summary>The y of a screen point (or of a rectangle's top edge) from bottom-left to top-left origin.</summary>
    public static float FlipY(float y, float screenHeight) => screenHeight - y;

    /// <summary>A rectangle with a bottom-left origin as Raylib's top-left rectangle.</summary>
    public static Raylib_cs.Rectangle Rect(RectF r, float screenHeight)
        => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A Raylib mouse position (top-left origin) as the game's (bottom-left origin).</summary>
    public static Vector2 MouseToScene(Vector2 raylib, float screenHeight) => new(raylib.X, screenHeight - raylib.Y);

    /// <summary>
    /// A normalised texture rectangle with a bottom-left origin (the interface's and the raw image's)
    /// as a pixel rectangle with a top-left origin in a picture stored top row first.
    /// </summary>
    public static Raylib_cs.Rectangle SourceRect(float x, float y, float w, float h, int textureWidth, int textureHeight)
        => new(x * textureWidth, (1f - y - h) * textureHeight, w * textureWidth, h * textureHeight);

    public static Raylib_cs.Color ToRaylib(Color c, float alphaScale = 1f)
        => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaScale));

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
