using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The desktop's mouse and keys as the camera helpers read them: the axes "Mouse X", "Mouse Y" and
/// "Mouse ScrollWheel", the primary button and held keys. What the interface takes (a press that began
/// on a button, the wheel over a list) does not reach the scene.
/// </summary>
public static class GameInput
{
    /// <summary>Axis units per pixel of mouse movement in a frame of 1/60 s.</summary>
    public const float AxisPerPixel = 0.24f;
    /// <summary>Axis units per notch of the wheel.</summary>
    public const float AxisPerNotch = 0.1f;

    /// <summary>
    /// "Mouse X" and "Mouse Y": the mouse movement since the last frame, scaled to the frame's length, so
    /// that the same hand movement turns the camera by the same angle at any frame rate. "Mouse ScrollWheel":
    /// the wheel's notches (positive away from the player) × 0.1. Unknown axes read 0.
    /// </summary>
    public static float GetAxis(Scene scene, string axis)
    {
        var input = HuntInput.For(scene);
        var ui = scene.Systems.Interface;
        switch (axis)
        {
            case "Mouse X":
            case "Mouse Y":
            {
                if (ui?.PointerCaptured == true) return 0;
                var d = input.MouseDelta;
                float px = axis == "Mouse X" ? d.X : d.Y;
                if (!float.IsFinite(px)) return 0;
                float dt = scene.Time.RealDeltaTime;
                float frames = dt > 0 ? dt * 60f : 1f;
                return px * AxisPerPixel / frames;
            }
            case "Mouse ScrollWheel":
            {
                if (ui?.WheelConsumed == true) return 0;
                float w = input.MouseWheel;
                return float.IsFinite(w) ? w * AxisPerNotch : 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>Whether the primary mouse button is held on the scene (not on the interface).</summary>
    public static bool GetPrimaryButton(Scene scene)
        => HuntInput.For(scene).IsMouseDown(MouseButton.Left);

    /// <summary>Whether a key is held for the hunt (not while a panel or page has the keyboard).</summary>
    public static bool GetKey(Scene scene, Key key) => HuntInput.For(scene).IsKeyDown(key);
}
