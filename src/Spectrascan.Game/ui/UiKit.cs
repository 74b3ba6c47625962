/*
 * Builds the interface's controls in code, with their colours and corner radius taken mainly from
 * one shared palette. The builders start from Object, which gives a scene object the interface
 * layer and a rectangle, then add the visible components. Button, Toggle and Slider also make
 * child objects the same way and hand them to the control's own fields, so the control knows which
 * parts to drive. Except for Panel, which dresses an object that already exists, they leave the
 * outer rectangle unplaced: the caller positions it through Rect.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The interface's look: dark, cold panels and the amber accent of the labels' markup.</summary>
public static class UiStyle
{
    /// <summary>ECC74B, the colour of "&lt;color=#ECC74BFF&gt;" in the labels.</summary>
    public static readonly Color Accent = new(0xEC / 255f, 0xC7 / 255f, 0x4B / 255f, 1f);
    /// <summary>
    /// Holds the same bytes as Accent, written as markup for use inside a text. Change both
    /// together, or coloured words stop matching the amber controls. It only opens the tag; the
    /// text has to close it.
    /// </summary>
    public const string AccentTag = "<color=#ECC74BFF>";
    public static readonly Color Text = new(0.86f, 0.92f, 0.95f, 1f);
    public static readonly Color Muted = new(0.56f, 0.67f, 0.74f, 1f);
    public static readonly Color Dark = new(0.03f, 0.05f, 0.07f, 1f);
    public static readonly Color Panel = new(0.035f, 0.065f, 0.09f, 0.86f);
    public static readonly Color PanelSolid = new(0.04f, 0.07f, 0.095f, 0.97f);
    public static readonly Color Plate = new(0.02f, 0.05f, 0.075f, 0.72f);
    public static readonly Color Edge = new(0.36f, 0.62f, 0.72f, 0.55f);
    public static readonly Color Cold = new(0.45f, 0.85f, 1f, 1f);
    public static readonly Color Backdrop = new(0.012f, 0.025f, 0.04f, 0.82f);

    /// <summary>
    /// Shared by ordinary buttons and the check box's square, so a change here shows on both.
    /// </summary>
    public static readonly ControlLooks ButtonLooks = new(
        new Color(0.10f, 0.17f, 0.22f, 0.95f),
        new Color(0.16f, 0.27f, 0.34f, 1f),
        new Color(0.24f, 0.38f, 0.46f, 1f),
        new Color(0.07f, 0.10f, 0.12f, 0.75f));

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Accent; above
    /// it, the first colour would be read before Accent has its value.
    /// </summary>
    public static readonly ControlLooks PrimaryLooks = new(
        Accent,
        new Color(1f, 0.86f, 0.45f, 1f),
        new Color(0.78f, 0.62f, 0.20f, 1f),
        new Color(0.45f, 0.40f, 0.25f, 0.7f));

    /// <summary>
    /// Stays a const because Panel uses it as a default argument, which must be known at compile
    /// time.
    /// </summary>
    public const float Radius = 8f;
}

/// <summary>Small helpers that make interface objects in the game's style.</summary>
public static class Ui
{
    /// <summary>An interface object (on the interface layer, with a rectangle) under a parent.</summary>
    public static SceneObject Object(Scene scene, string name, SceneObject parent)
    {
        // A child takes its parent's kind: under a template it is made as a template too, so the
        // same builders serve live pages and prefabs that are instantiated later.
        var o = parent.IsTemplate ? scene.CreateTemplate(name, parent) : scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Adds the rectangle when the object has none, so callers can chain a placement call without a
    /// null check.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Anchor points and pivots by name.</summary>
    public static readonly Vector2 TopLeft = new(0, 1), TopCenter = new(0.5f, 1), TopRight = new(1, 1),
        MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f),
        BottomLeft = new(0, 0), BottomCenter = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>A plain rounded panel.</summary>
    public static Image Panel(SceneObject o, Color color, float radius = UiStyle.Radius, bool edge = false, bool blocks = true)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = blocks;
        // The outline is a component of its own and takes the same radius as the image; with
        // different radii the two would part at the corners.
        if (edge)
        {
            var b = o.AddComponent<Border>();
            b.color = UiStyle.Edge;
            b.cornerRadius = radius;
        }
        return img;
    }

    /// <summary>
    /// The colour is nullable because a Color cannot be a constant default; null gives
    /// UiStyle.Text.
    /// </summary>
    public static Text Label(Scene scene, string name, SceneObject parent, string text, float size = 20, Color? color = null,
        TextAlign align = TextAlign.Left, TextVerticalAlign vertical = TextVerticalAlign.Top)
    {
        var o = Object(scene, name, parent);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Color = color ?? UiStyle.Text;
        t.Align = align;
        t.VerticalAlign = vertical;
        return t;
    }

    /// <summary>A button with a centred caption ("Label"); primary buttons wear the accent.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string caption, bool primary = false, float size = 20)
    {
        var o = Object(scene, name, parent);
        var img = o.AddComponent<Image>();
        img.color = Color.White;
        img.cornerRadius = UiStyle.Radius;
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.looks = primary ? UiStyle.PrimaryLooks : UiStyle.ButtonLooks;
        // Only ordinary buttons get an outline. Primary ones stand out by their amber fill, and
        // their caption is dark to stay readable on it.
        if (!primary)
        {
            var edge = o.AddComponent<Border>();
            edge.color = UiStyle.Edge;
            edge.cornerRadius = UiStyle.Radius;
        }
        var label = Label(scene, "Label", o, caption, size, primary ? UiStyle.Dark : UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        // The caption stays on one line, and the button is not widened for it, so the caller must
        // give enough width for the longest translation.
        label.WordWrap = false;
        label.SceneObject.Rect().Stretch(6, 0, 6, 0);
        return b;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(Scene scene, string name, SceneObject parent, string caption)
    {
        var o = Object(scene, name, parent);
        var t = o.AddComponent<Toggle>();
        var box = Object(scene, "Box", o);
        // The box is 28 wide and the caption starts at 40, which leaves a gap of 12. Change the
        // box size and the caption's inset together.
        box.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, Vector2.Zero, new Vector2(28, 28));
        var boxImage = box.AddComponent<Image>();
        boxImage.color = Color.White;
        boxImage.cornerRadius = 6;
        var edge = box.AddComponent<Border>();
        edge.color = UiStyle.Edge;
        edge.cornerRadius = 6;
        t.targetGraphic = boxImage;
        t.looks = UiStyle.ButtonLooks;
        var check = Object(scene, "Check", box);
        // An inset of 7 on each side of the 28-unit box leaves a mark of 14 by 14.
        check.Rect().Stretch(7, 7, 7, 7);
        var mark = check.AddComponent<Image>();
        mark.color = UiStyle.Accent;
        mark.cornerRadius = 3;
        // The mark is the part that goes with the on state, while targetGraphic is the box that
        // wears the looks.
        t.graphic = mark;
        var label = Label(scene, "Label", o, caption, 19, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
        label.SceneObject.Rect().Stretch(40, 0, 0, 0);
        return t;
    }

    /// <summary>A slider with a track, a fill in the accent and a round handle.</summary>
    public static Slider Slider(Scene scene, string name, SceneObject parent, float min, float max)
    {
        var o = Object(scene, name, parent);
        var s = o.AddComponent<Slider>();
        // Only the range is set here; the caller gives the slider its value.
        s.minValue = min;
        s.maxValue = max;
        var track = Object(scene, "Track", o);
        // Both anchors sit at mid-height, so the offsets of -4 and 4 make a bar 8 high across the
        // full width. The radius of 4 is half of that and rounds the ends.
        track.Rect().Span(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -4), new Vector2(0, 4));
        Panel(track, new Color(0.12f, 0.2f, 0.26f, 1f), 4);
        var fill = Object(scene, "Fill", track);
        // The fill's anchors are fractions of the track and the handle's are fractions of the
        // whole slider. They meet at the same point, here 0.5, only because the track spans the
        // full width; insetting the track would pull them apart.
        fill.Rect().Span(Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        Panel(fill, UiStyle.Accent, 4);
        s.fillRect = fill.Rect();
        var handle = Object(scene, "Handle", o);
        // Offsets of 10 each way give a 20 by 20 handle, and the corner radius of 10 turns it into
        // a circle.
        handle.Rect().Span(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-10, -10), new Vector2(10, 10));
        var handleImage = handle.AddComponent<Image>();
        handleImage.color = Color.White;
        handleImage.cornerRadius = 10;
        s.handleRect = handle.Rect();
        s.targetGraphic = handleImage;
        s.looks = new ControlLooks(UiStyle.Text, Color.White, UiStyle.Accent, UiStyle.Muted with { A = 0.6f });
        return s;
    }

    /// <summary>A one-pixel white sprite (plain colour images, the placeholder photo).</summary>
    public static Sprite WhitePixel()
        => Sprite.Whole(new Texture(1, 1, [255, 255, 255, 255]) { DebugName = "pixel" });
}
