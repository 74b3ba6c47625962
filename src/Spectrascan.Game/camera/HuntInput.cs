using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The input that reaches the hunt (the phone held by the player, the mouse look): the platform's,
/// less what the interface has taken. While a panel, dialog or full page has the keyboard, no key,
/// wheel or mouse movement turns the view behind it; a press that began on the interface stays with it.
/// </summary>
public sealed class HuntInput : IInput
{
    private readonly Scene _scene;

    private HuntInput(Scene scene) => _scene = scene;

    internal static HuntInput Make(Scene scene) => new(scene);

    /// <summary>The scene's hunt input (one of its game systems).</summary>
    public static HuntInput For(Scene scene) => GameSystems.Of(scene).HuntInput;

    private IInput Inner => _scene.Platform.Input;
    private InterfaceSystem Ui => _scene.Systems.Interface;
    private bool KeysTaken => Ui.KeyboardTaken;
    private bool PointerTaken => Ui.KeyboardTaken || Ui.PointerCaptured;

    public Vector2 MousePosition => Inner.MousePosition;
    public Vector2 MouseDelta => PointerTaken ? Vector2.Zero : Inner.MouseDelta;
    public float MouseWheel => KeysTaken || Ui.WheelConsumed ? 0 : Inner.MouseWheel;
    public bool IsMouseDown(MouseButton button) => !PointerTaken && Inner.IsMouseDown(button);
    public bool WasMousePressed(MouseButton button) => !PointerTaken && Inner.WasMousePressed(button);
    public bool WasMouseReleased(MouseButton button) => Inner.WasMouseReleased(button);
    public bool IsKeyDown(Key key) => !KeysTaken && Inner.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => !KeysTaken && Inner.WasKeyPressed(key);
    public string TypedText => KeysTaken ? "" : Inner.TypedText;
}
