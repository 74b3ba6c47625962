/*
 * Pins down the conventions of SceneMath: product order, Euler order and signs, angle ranges, and
 * the tolerances for tiny vectors. Rotations are mostly checked by turning a known axis and
 * comparing where it lands, or by the angle between two rotations, since different Euler angles
 * can describe the same rotation. Code that composes or reads back rotations depends on these
 * conventions.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        var yaw = SceneMath.Euler(0, 90, 0);   // turns +z to +x
        var pitch = SceneMath.Euler(90, 0, 0); // turns +z to -y
        // yaw * pitch: pitch first (+z -> -y), then yaw leaves -y alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, yaw * pitch));
        // pitch * yaw: yaw first (+z -> +x), then pitch leaves +x alone.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pitch * yaw));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // heading 90 faces +x (left-handed, y up)
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll does not move the forward axis
    public void Euler_angles_turn_forward_as_the_scene_expects(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, SceneMath.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // Three different non-zero angles are used so that a wrong order gives a visibly different
        // rotation; with a single angle set, all orders would agree.
        var q = SceneMath.Euler(30, 40, 50);
        var expected = SceneMath.Euler(0, 40, 0) * SceneMath.Euler(30, 0, 0) * SceneMath.Euler(0, 0, 50);
        Assert.True(SceneMath.Angle(q, expected) < 1e-3f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 185, 5)]
    [InlineData(80, 359, 271)]
    [InlineData(280, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 270, 180)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // The x values all lie within 90 degrees of level (350 is -10, 280 is -80). Past that, the
        // same rotation also has a second set of angles, and comparing the angles one by one would
        // fail.
        var e = SceneMath.ToEuler(SceneMath.Euler(x, y, z));
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(SceneMath.Angle(SceneMath.Euler(e), SceneMath.Euler(x, y, z)) < 0.01f, $"{e}");
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Negative_headings_read_back_wrapped()
        => Assert.Equal(270f, SceneMath.ToEuler(SceneMath.Euler(0, -90, 0)).Y, 3);

    [Fact]
    public void Looking_straight_down_reads_back_a_consistent_rotation()
    {
        // At a pitch of 90 degrees heading and roll turn about the same line, so many angle pairs
        // fit. The rotations are compared instead of the angles, with a wider tolerance.
        var q = SceneMath.Euler(90, 30, 0);
        var e = SceneMath.ToEuler(q);
        Assert.True(SceneMath.Angle(SceneMath.Euler(e), q) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookRotation_and_FromTo_aim_forward()
    {
        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        Near(dir, Vector3.Transform(Vector3.UnitZ, SceneMath.LookRotation(dir)));
        // Straight up is parallel to the usual up direction, so a plain cross product of the two
        // is zero and gives no sideways axis. The aim must still be right.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, SceneMath.LookRotation(Vector3.UnitY)));
        Near(dir, Vector3.Transform(Vector3.UnitX, SceneMath.FromToRotation(Vector3.UnitX, dir)));
        // Opposite directions have no unique turning axis, yet the result must be a true half
        // turn.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, SceneMath.FromToRotation(Vector3.UnitX, -Vector3.UnitX)));
        // The up hint keeps the camera level.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, SceneMath.LookRotation(new Vector3(1, 0, 1))));
    }

    [Fact]
    public void Slerp_takes_the_shorter_arc()
    {
        // From 350 to 10 the short way is 20 degrees through 0, so the midpoint is 0. The long way
        // of 340 degrees would pass through 180.
        var a = SceneMath.Euler(0, 350, 0);
        var b = SceneMath.Euler(0, 10, 0);
        Assert.Equal(0f, SceneMath.ToEuler(SceneMath.Slerp(a, b, 0.5f)).Y % 360f, 2);
    }

    /// <summary>
    /// The limit itself counts as tiny: a length of 1e-5 gives zero, while 2e-5 is normalised.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, true)]
    [InlineData(2e-5f, false)]
    public void Normalising_tiny_vectors_gives_zero(float length, bool zero)
        => Assert.Equal(zero, SceneMath.Normalized(new Vector3(length, 0, 0)) == Vector3.Zero);

    [Fact]
    public void Vectors_are_equal_within_1e_10_squared()
    {
        // The squared distance is what counts: 9e-6 squared is 8.1e-11, below 1e-10, while 2e-5
        // squared is 4e-10, above it.
        Assert.True(SceneMath.Equal(Vector3.Zero, new Vector3(9e-6f, 0, 0)));
        Assert.False(SceneMath.Equal(Vector3.Zero, new Vector3(2e-5f, 0, 0)));
    }

    /// <summary>
    /// The last row is the trap: -1e-9 + 360 rounds to exactly 360 in a float, which must still
    /// come out as 0 to stay inside the range.
    /// </summary>
    [Theory]
    [InlineData(-3f, 357f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-9f, 0f)]
    public void Wrap360(float input, float expected) => Assert.Equal(expected, SceneMath.Wrap360(input), 3);

    [Theory]
    [InlineData(90.5f, 90f)]
    [InlineData(91.5f, 92f)]
    [InlineData(-0.5f, 0f)]
    public void Rounding_sends_halves_to_even(float v, float expected) => Assert.Equal(expected, SceneMath.RoundToEven(v));
}
