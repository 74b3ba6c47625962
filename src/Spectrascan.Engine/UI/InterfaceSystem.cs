using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// Runs the interface of a scene: resolves the layout of every canvas, routes the pointer, the wheel
/// and the keyboard to the topmost control, and turns the interface into the frame's draw list.
/// <para>
/// The host calls <see cref="ProcessInput"/> once per frame before stepping the scene (so the frame's
/// behaviours see the clicks and know whether the interface took the pointer) and <see cref="Build"/>
/// while the scene draws, after the 3D view. Interface objects are the active objects on
/// <see cref="Layers.UI"/> below an object with a <see cref="Canvas"/>; they draw in hierarchy order,
/// parents before children, later siblings on top.
/// </para>
/// </summary>
public sealed class InterfaceSystem
{
    /// <summary>Pixels the pointer must travel with the button held before a press in a list becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly Scene _scene;
    private readonly List<Node> _nodes = new();
    private int _count;
    private readonly HashSet<RawImage> _cameraImages = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Image, Color> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _stateful = new();
    private readonly List<(Canvas canvas, int order)> _canvases = new();
    private readonly Stack<int> _clipEnds = new();
    private readonly List<TextBox> _textBoxes = new();

    // Pointer state between frames.
    private SceneObject? _pressed;      // the control a press began on (until release or a drag takes over)
    private ScrollList? _dragList;      // the list a press began in
    private SceneObject? _dragListObj;
    private bool _dragging;
    private Vector2 _pressPos, _lastPos;
    private SceneObject? _scenePress;   // the scene object whose collision volume a press began on
    private SceneObject? _hovered;
    private SceneObject? _focused;

    internal InterfaceSystem(Scene scene) => _scene = scene;

    /// <summary>The scene's interface system (one of the systems the scene owns), made on first use.</summary>
    public static InterfaceSystem For(Scene scene) => scene.Systems.Interface;

    public Scene Scene => _scene;

    /// <summary>The outline of the control chosen with the keyboard.</summary>
    public Color FocusColor { get; set; } = new(1f, 1f, 1f, 1f);
    /// <summary>The dark band on both sides of the focus ring.</summary>
    public Color FocusShadow { get; set; } = new(0.02f, 0.03f, 0.05f, 0.95f);

    /// <summary>The pointer is over something of the interface that takes it (a control, a list, a solid panel).</summary>
    public bool PointerOverInterface { get; private set; }
    /// <summary>A press began on the interface and is still held: the scene must not take it as its own.</summary>
    public bool PointerCaptured { get; private set; }
    /// <summary>This frame's wheel went to the interface.</summary>
    public bool WheelConsumed { get; private set; }
    /// <summary>
    /// A panel, dialog or full page that has the keyboard is shown (an object with a <see cref="FocusScope"/>):
    /// the keys, the wheel and the mouse belong to it, and the scene behind must not take them.
    /// </summary>
    public bool KeyboardTaken { get; private set; }
    /// <summary>The control under the pointer, if any.</summary>
    public SceneObject? Hovered => _hovered;
    /// <summary>The control chosen with the keyboard, if any.</summary>
    public SceneObject? Focused => _focused;

    /// <summary>
    /// The text box being typed in, if any (it sets itself): Enter is its own then, never the
    /// dialog's main button.
    /// </summary>
    public object? TextEntry { get; set; }

    /// <summary>Chooses a control as Tab would (a question's answer chosen when it opens); null chooses none.</summary>
    public void Focus(SceneObject? control) => _focused = control;

    // ================================================================== layout

    private sealed class Node
    {
        public SceneObject Obj = null!;
        public RectTransform? Rt;
        public RectF Rect;          // local, pivot at (0, 0), canvas units
        public Vector2 Origin;      // the pivot on the screen, pixels
        public float Cos = 1, Sin, Angle;
        public Vector2 Scale = Vector2.One;
        public RectF Bounds;        // on the screen
        public float Alpha;
        /// <summary>Opacity of texts: halved below a control that is disabled.</summary>
        public float TextFade = 1;
        public bool Interactable, Blocks;
        public RectF Clip;
        public bool HasClip;
        public int Parent, End;
        public bool ClipsChildren;
        public Image? Image;
        public RawImage? Raw;
        public Text? Text;
        public Border? Border;
        public Button? Button;
        public Toggle? Toggle;
        public Slider? Slider;
        public ScrollList? List;
        public CanvasGroup? Group;
        public AspectRatioFitter? Fitter;
        public VerticalLayoutGroup? Layout;
        public RectMask? Mask;

        public void Reset()
        {
            Rt = null; Image = null; Raw = null; Text = null; Border = null; Button = null; Toggle = null;
            Slider = null; List = null; Group = null; Fitter = null; Layout = null; Mask = null;
            Cos = 1; Sin = 0; Angle = 0; Scale = Vector2.One; ClipsChildren = false;
        }

        public bool IsControl => Button is { Enabled: true } || Toggle is { Enabled: true } || Slider is { Enabled: true };

        public bool ControlInteractable =>
            Interactable && ((Button is { Enabled: true, interactable: true }) || (Toggle is { Enabled: true, interactable: true }) || (Slider is { Enabled: true, interactable: true }));

        /// <summary>Takes the pointer: a control, a list, or a picture that stops taps.</summary>
        public bool IsTarget => Alpha > 0.001f && Blocks
            && (IsControl || List is { Enabled: true } || Image is { Enabled: true, raycastTarget: true } || Raw is { Enabled: true, raycastTarget: true });

        public Vector2 ToScreen(Vector2 local)
        {
            var s = local * Scale;
            return Origin + new Vector2(s.X * Cos - s.Y * Sin, s.X * Sin + s.Y * Cos);
        }

        public Vector2 ToLocal(Vector2 screen)
        {
            var d = screen - Origin;
            var r = new Vector2(d.X * Cos + d.Y * Sin, -d.X * Sin + d.Y * Cos);
            return new Vector2(Scale.X == 0 ? 0 : r.X / Scale.X, Scale.Y == 0 ? 0 : r.Y / Scale.Y);
        }

        public bool Contains(Vector2 screen)
        {
            if (HasClip && !Clip.Contains(screen)) return false;
            return Rect.Contains(ToLocal(screen));
        }
    }

    /// <summary>Resolves the layout of every canvas for the current screen size.</summary>
    public void Layout()
    {
        _count = 0;
        _cameraImages.Clear();
        foreach (var bg in _scene.ActiveComponents<CameraBackground>())
        {
            if (bg.image != null) _cameraImages.Add(bg.image);
            var own = bg.SceneObject.GetComponent<RawImage>();
            if (own != null) _cameraImages.Add(own);
        }
        _canvases.Clear();
        int order = 0;
        foreach (var c in _scene.ActiveComponents<Canvas>())
        {
            bool nested = false;
            for (var p = c.SceneObject.Parent; p != null && !nested; p = p.Parent) nested = p.GetComponent<Canvas>() is { Enabled: true };
            if (!nested) _canvases.Add((c, order++));
        }
        _canvases.Sort((a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.order.CompareTo(b.order));

        var screen = _scene.Screen;
        var display = _scene.Systems.HasDisplay ? _scene.Systems.Display : null;
        foreach (var (canvas, _) in _canvases)
        {
            if (display != null) canvas.UiScale = display.UiScale;
            var rect = canvas.Resolve(screen.Width, screen.Height);
            var o = canvas.SceneObject;
            var root = NewNode(o);
            root.Rect = rect;
            root.Alpha = 1;
            root.TextFade = 1;
            root.Interactable = true;
            root.Blocks = true;
            root.Parent = -1;
            root.Rt = o.GetComponent<RectTransform>();
            Collect(root);
            root.Image = null; root.Raw = null; root.Text = null; root.Border = null; // the canvas itself shows nothing
            ApplyGroup(root);
            Place(root);
            int index = _count - 1;
            WalkChildren(root, index);
            root.End = _count;
        }
    }

    private Node NewNode(SceneObject o)
    {
        if (_count == _nodes.Count) _nodes.Add(new Node());
        var n = _nodes[_count++];
        n.Reset();
        n.Obj = o;
        return n;
    }

    private static void Collect(Node n)
    {
        var comps = n.Obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform rt: n.Rt ??= rt; break;
                case Image img: n.Image ??= img; break;
                case RawImage raw: n.Raw ??= raw; break;
                case Text t: n.Text ??= t; break;
                case Border b: n.Border ??= b; break;
                case Button b: n.Button ??= b; break;
                case Toggle t: n.Toggle ??= t; break;
                case Slider s: n.Slider ??= s; break;
                case ScrollList l: n.List ??= l; break;
                case CanvasGroup g: n.Group ??= g; break;
                case AspectRatioFitter f: n.Fitter ??= f; break;
                case VerticalLayoutGroup v: n.Layout ??= v; break;
                case RectMask m: n.Mask ??= m; break;
            }
        }
    }

    private static void ApplyGroup(Node n)
    {
        if (n.Group is not { Enabled: true } g) return;
        float a = float.IsFinite(g.alpha) ? Math.Clamp(g.alpha, 0f, 1f) : 0f;
        n.Alpha *= a;
        n.Interactable &= g.Interactable;
        n.Blocks &= g.BlocksRaycasts;
    }

    private static void Place(Node n)
    {
        var t = n.Obj.Transform;
        var p = t.Position;
        n.Origin = new Vector2(p.X, p.Y);
        var right = t.Right;
        float angle = MathF.Atan2(right.Y, right.X);
        if (MathF.Abs(angle) < 1e-6f) angle = 0;
        n.Angle = angle * 180f / MathF.PI;
        n.Cos = MathF.Cos(angle);
        n.Sin = MathF.Sin(angle);
        var s = t.LossyScale;
        n.Scale = new Vector2(float.IsFinite(s.X) ? s.X : 0, float.IsFinite(s.Y) ? s.Y : 0);
        var a = n.ToScreen(new Vector2(n.Rect.X, n.Rect.Y));
        var b = n.ToScreen(new Vector2(n.Rect.Right, n.Rect.Y));
        var c = n.ToScreen(new Vector2(n.Rect.X, n.Rect.Top));
        var d = n.ToScreen(new Vector2(n.Rect.Right, n.Rect.Top));
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        n.Bounds = new RectF(minX, minY, maxX - minX, maxY - minY);
        if (n.Rt != null) n.Rt.ScreenRect = n.Bounds;
    }

    private void WalkChildren(Node n, int index)
    {
        var o = n.Obj;
        // Prepare what the node's own controls decide about its children.
        if (n.Toggle is { Enabled: true } toggle && toggle.graphic != null) toggle.graphic.Enabled = toggle.isOn;
        if (n.Slider is { Enabled: true } slider)
        {
            float v = slider.normalizedValue;
            if (slider.fillRect != null) slider.fillRect.AnchorMax = new Vector2(v, slider.fillRect.AnchorMax.Y);
            if (slider.handleRect != null)
            {
                slider.handleRect.AnchorMin = new Vector2(v, slider.handleRect.AnchorMin.Y);
                slider.handleRect.AnchorMax = new Vector2(v, slider.handleRect.AnchorMax.Y);
            }
        }
        if (n.List is { Enabled: true, content: { } content } list && content.SceneObject.Parent == o)
        {
            float contentHeight = PreferredHeight(content.SceneObject);
            list.MaxScroll = Math.Max(0, contentHeight - n.Rect.Height);
            float off = float.IsFinite(list.scrollOffset) ? list.scrollOffset : 0;
            list.scrollOffset = Math.Clamp(off, 0, list.MaxScroll);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, list.scrollOffset);
        }
        n.ClipsChildren = n.List is { Enabled: true } || n.Mask is { Enabled: true };
        var childClip = n.Clip;
        bool childHasClip = n.HasClip;
        if (n.ClipsChildren)
        {
            childClip = childHasClip ? childClip.Intersect(n.Bounds) : n.Bounds;
            childHasClip = true;
        }

        // A layout group places its children itself, top down.
        float cursor = 0;
        if (n.Layout is { Enabled: true } g) cursor = n.Rect.Top - g.PaddingTop;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.Layer != Layers.UI) continue;
            RectF? forced = null;
            if (n.Layout is { Enabled: true } lg && IsLayoutChild(child))
            {
                float h = PreferredHeight(child);
                float w, x;
                var crt = child.GetComponent<RectTransform>()!;
                if (lg.ControlChildWidth)
                {
                    w = Math.Max(0, n.Rect.Width - lg.PaddingLeft - lg.PaddingRight);
                    x = n.Rect.X + lg.PaddingLeft;
                }
                else
                {
                    w = crt.SizeDelta.X;
                    float inner = n.Rect.Width - lg.PaddingLeft - lg.PaddingRight;
                    x = n.Rect.X + lg.PaddingLeft + lg.ChildAlignment switch
                    {
                        TextAlign.Center => (inner - w) / 2,
                        TextAlign.Right => inner - w,
                        _ => 0,
                    };
                }
                forced = new RectF(x, cursor - h, w, h);
                cursor -= h + lg.Spacing;
            }
            Walk(child, n, index, childClip, childHasClip, forced);
        }
    }

    private void Walk(SceneObject o, Node parent, int parentIndex, RectF clip, bool hasClip, RectF? forced)
    {
        var n = NewNode(o);
        int index = _count - 1;
        n.Parent = parentIndex;
        n.Alpha = parent.Alpha;
        n.TextFade = parent.TextFade;
        n.Interactable = parent.Interactable;
        n.Blocks = parent.Blocks;
        n.Clip = clip;
        n.HasClip = hasClip;
        Collect(n);
        if (n.Rt != null)
        {
            if (n.Layout is { Enabled: true, FitHeight: true } && forced == null)
            {
                var (aMin, aMax) = n.Rt.AnchorPoints(parent.Rect);
                n.Rt.SizeDelta = new Vector2(n.Rt.SizeDelta.X, PreferredHeight(o) - (aMax.Y - aMin.Y));
            }
            n.Rect = n.Rt.Resolve(parent.Rect, forced, n.Fitter);
        }
        else n.Rect = default;
        ApplyGroup(n);
        if (n.IsControl && !n.ControlInteractable) n.TextFade *= 0.5f;
        Place(n);
        WalkChildren(n, index);
        n.End = _count;
    }

    private static bool IsLayoutChild(SceneObject child)
        => child.GetComponent<RectTransform>() != null && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };

    /// <summary>The height an object takes in a vertical layout (and the height of a list's content).</summary>
    private static float PreferredHeight(SceneObject o)
    {
        if (o.GetComponent<LayoutElement>() is { PreferredHeight: >= 0 } le) return le.PreferredHeight;
        if (o.GetComponent<VerticalLayoutGroup>() is { Enabled: true, FitHeight: true } g)
        {
            float total = g.PaddingTop + g.PaddingBottom;
            int count = 0;
            foreach (var c in o.Children)
            {
                if (!c.ActiveSelf || c.IsDestroyed || c.Layer != Layers.UI || !IsLayoutChild(c)) continue;
                total += PreferredHeight(c);
                count++;
            }
            if (count > 1) total += g.Spacing * (count - 1);
            return total;
        }
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return 0;
        if (rt.AnchorMin.Y == rt.AnchorMax.Y || !rt.IsResolved) return Math.Max(0, rt.SizeDelta.Y);
        return rt.Rect.Height;
    }

    // ================================================================== input

    /// <summary>The topmost interface object under a screen point that takes the pointer, or none.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        Layout();
        int i = FindTop(screenPoint);
        return i < 0 ? null : _nodes[i].Obj;
    }

    private int FindTop(Vector2 p)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.IsTarget && n.Contains(p)) return i;
        }
        return -1;
    }

    private int IndexOf(SceneObject? o)
    {
        if (o == null) return -1;
        for (int i = 0; i < _count; i++)
            if (_nodes[i].Obj == o) return i;
        return -1;
    }

    /// <summary>The control a hit belongs to: the object hit or its nearest ancestor that is a control (a button's picture, a toggle's box).</summary>
    private int ControlAbove(int i)
    {
        for (; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].IsControl) return i;
        return -1;
    }

    private int ListAbove(int i)
    {
        for (; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].List is { Enabled: true }) return i;
        return -1;
    }

    /// <summary>
    /// Routes this frame's input (the platform's when none is given): hover, press, release (a click
    /// when released over the control pressed), the wheel and dragging for lists, sliders, Tab and
    /// Enter or Space for the keyboard, and presses on scene objects' collision volumes.
    /// </summary>
    public void ProcessInput(IInput? input = null)
    {
        input ??= _scene.Platform.Input;
        Layout();
        var p = input.MousePosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = new Vector2(-1e6f, -1e6f);
        int top = FindTop(p);
        PointerOverInterface = top >= 0;
        int hoveredControl = ControlAbove(top);
        _hovered = hoveredControl >= 0 ? _nodes[hoveredControl].Obj : null;
        KeyboardTaken = TopScope() >= 0;

        // The wheel scrolls the list under the pointer; anywhere over the interface it goes no further.
        WheelConsumed = false;
        float wheel = input.MouseWheel;
        if (wheel != 0 && float.IsFinite(wheel) && top >= 0)
        {
            WheelConsumed = true;
            int li = ListAbove(top);
            if (li >= 0) _nodes[li].List!.ScrollBy(-wheel * _nodes[li].List!.wheelStep);
        }

        bool pressed = input.WasMousePressed(MouseButton.Left);
        bool released = input.WasMouseReleased(MouseButton.Left);
        bool down = input.IsMouseDown(MouseButton.Left);

        if (pressed) Press(top, p);

        if (PointerCaptured && (down || released)) Hold(p);

        if (released)
        {
            Release(p);
        }
        else if (!down && !pressed && (PointerCaptured || _scenePress != null))
        {
            // The release never came (the window lost the pointer): forget the press.
            ClearPress();
        }

        Keyboard(input);
        UpdateLooks();
    }

    private void Press(int top, Vector2 p)
    {
        ClearPress();
        _focused = null;
        _pressPos = _lastPos = p;
        if (top >= 0)
        {
            PointerCaptured = true;
            int ci = ControlAbove(top);
            var n = ci >= 0 ? _nodes[ci] : _nodes[top];
            if (ci >= 0 && n.ControlInteractable) _pressed = n.Obj;
            int li = ListAbove(top);
            if (li >= 0)
            {
                _dragList = _nodes[li].List;
                _dragListObj = _nodes[li].Obj;
            }
            if (_pressed != null && n.Slider is { Enabled: true } s) SetSlider(n, s, p);
            return;
        }
        var camera = _scene.MainCamera;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        var hit = ColliderPicking.Pick(_scene, camera, p, out _);
        if (hit != null) _scenePress = hit.SceneObject;
    }

    private void Hold(Vector2 p)
    {
        int pi = IndexOf(_pressed);
        if (pi >= 0 && _nodes[pi].Slider is { Enabled: true } s && _nodes[pi].ControlInteractable)
        {
            SetSlider(_nodes[pi], s, p);
            _lastPos = p;
            return;
        }
        if (_dragList != null && _dragListObj is { ActiveInHierarchy: true })
        {
            int li = IndexOf(_dragListObj);
            float scale = li >= 0 && _nodes[li].Scale.Y != 0 ? _nodes[li].Scale.Y : 1;
            if (!_dragging && MathF.Abs(p.Y - _pressPos.Y) > DragThreshold)
            {
                _dragging = true;
                _pressed = null; // a drag is not a click
                _lastPos = _pressPos;
            }
            // Dragging up (y grows) pulls the list up, showing what comes further down.
            if (_dragging) _dragList.ScrollBy((p.Y - _lastPos.Y) / scale);
        }
        _lastPos = p;
    }

    private void Release(Vector2 p)
    {
        var pressed = _pressed;
        var scenePress = _scenePress;
        bool dragging = _dragging;
        int pi = IndexOf(pressed);
        var letGo = pi >= 0 && _nodes[pi].Slider is { Enabled: true } slider && _nodes[pi].ControlInteractable ? slider : null;
        ClearPress();
        letGo?.onRelease.Invoke(letGo.value, _scene.Log);
        if (pressed != null && !dragging)
        {
            int ci = ControlAbove(FindTop(p));
            if (ci >= 0 && _nodes[ci].Obj == pressed) Activate(_nodes[ci]);
        }
        if (scenePress != null && scenePress.ActiveInHierarchy)
        {
            foreach (var c in scenePress.Components.ToArray())
            {
                if (c is not IPressReleaseHandler h || !c.IsActiveAndEnabled) continue;
                try { h.OnPressReleased(); }
                catch (Exception ex) { _scene.Log.Exception(ex, $"press on '{scenePress.Name}'"); }
            }
        }
    }

    private void ClearPress()
    {
        _pressed = null;
        _dragList = null;
        _dragListObj = null;
        _dragging = false;
        _scenePress = null;
        PointerCaptured = false;
    }

    private void Activate(Node n)
    {
        if (!n.ControlInteractable) return;
        if (n.Button is { Enabled: true } b) b.Click();
        else if (n.Toggle is { Enabled: true } t) t.Flip();
    }

    private static void SetSlider(Node n, Slider s, Vector2 p)
    {
        var local = n.ToLocal(p);
        if (n.Rect.Width <= 0) return;
        s.normalizedValue = Math.Clamp((local.X - n.Rect.X) / n.Rect.Width, 0, 1);
    }

    /// <summary>The topmost focus scope shown (an open panel or a full page), or -1.</summary>
    private int TopScope()
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_nodes[i].Alpha > 0.001f && _nodes[i].Obj.GetComponent<FocusScope>() is { Enabled: true }) return i;
        return -1;
    }

    private void Keyboard(IInput input)
    {
        if (input.WasKeyPressed(Key.Tab))
        {
            // The topmost focus scope shown (an open panel) keeps Tab among its own controls.
            int scope = TopScope();
            int from = scope >= 0 ? scope : 0, to = scope >= 0 ? _nodes[scope].End : _count;
            var controls = new List<int>();
            for (int i = from; i < to; i++)
            {
                var n = _nodes[i];
                // Controls scrolled out of a list's window are reached too (the list brings them into view);
                // controls cut off by anything else are not.
                if (n.IsTarget && n.IsControl && n.ControlInteractable && n.Button is not { navigable: false }
                    && (!n.HasClip || n.Clip.Intersect(n.Bounds).Width > 0 || ListAbove(i) >= 0)) controls.Add(i);
            }
            if (controls.Count > 0)
            {
                bool back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
                int at = controls.FindIndex(i => _nodes[i].Obj == _focused);
                int next = at < 0 ? (back ? controls.Count - 1 : 0) : (at + (back ? controls.Count - 1 : 1)) % controls.Count;
                _focused = _nodes[controls[next]].Obj;
                ScrollIntoView(controls[next]);
            }
        }
        int fi = IndexOf(_focused);
        if (fi < 0 || !_nodes[fi].IsTarget || !_nodes[fi].ControlInteractable)
        {
            _focused = null;
            if (input.WasKeyPressed(Key.Enter) && TextEntry == null) PressDefault();
            return;
        }
        var f = _nodes[fi];
        if (f.Slider is { Enabled: true } slider)
        {
            // Arrows move a focused slider by a twentieth of its range (a whole step at least for whole numbers), Home and End to its ends.
            float range = slider.maxValue - slider.minValue;
            float step = slider.wholeNumbers ? Math.Max(1, MathF.Round(range / 20)) : range / 20;
            if (input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.Up)) slider.value += step;
            if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Down)) slider.value -= step;
            if (input.WasKeyPressed(Key.PageUp)) slider.value += step * 5;
            if (input.WasKeyPressed(Key.PageDown)) slider.value -= step * 5;
            if (input.WasKeyPressed(Key.Home)) slider.value = slider.minValue;
            if (input.WasKeyPressed(Key.End)) slider.value = slider.maxValue;
            return;
        }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            // A control scrolled out of sight is brought into view first; it is pressed only once it can be seen.
            if (f.HasClip && f.Clip.Intersect(f.Bounds) is not { Width: > 0, Height: > 0 }) ScrollIntoView(fi);
            else Activate(f);
        }
    }

    // Enter with no control chosen: the main button of the topmost dialog shown, as on a desktop dialog.
    private void PressDefault()
    {
        int scope = TopScope();
        if (scope < 0 || _nodes[scope].Obj.GetComponent<FocusScope>()?.defaultButton is not { } button) return;
        int bi = IndexOf(button.SceneObject);
        if (bi < scope || bi >= _nodes[scope].End) return;
        var n = _nodes[bi];
        if (n.IsTarget && n.ControlInteractable && button.IsActiveAndEnabled) Activate(n);
    }

    /// <summary>Scrolls the lists around a control so that the whole control is in their window (as far as it fits).</summary>
    private void ScrollIntoView(int index)
    {
        var c = _nodes[index].Bounds;
        for (int li = ListAbove(_nodes[index].Parent); li >= 0; li = ListAbove(_nodes[li].Parent))
        {
            var ln = _nodes[li];
            var view = ln.HasClip ? ln.Clip.Intersect(ln.Bounds) : ln.Bounds;
            float scale = ln.Scale.Y != 0 ? MathF.Abs(ln.Scale.Y) : 1;
            const float margin = 6;
            // Screen y grows upwards; scrolling on (a positive step) moves the content up.
            if (c.Top > view.Top || c.Height > view.Height) ln.List!.ScrollBy(-(c.Top - view.Top + margin) / scale);
            else if (c.Y < view.Y) ln.List!.ScrollBy((view.Y - c.Y + margin) / scale);
        }
        Layout();
    }

    private void UpdateLooks()
    {
        foreach (var c in _stateful)
        {
            switch (c)
            {
                case Button b: b.State = ControlState.Normal; b.HasFocus = false; break;
                case Toggle t: t.State = ControlState.Normal; t.HasFocus = false; break;
                case Slider s: s.State = ControlState.Normal; s.HasFocus = false; break;
            }
        }
        _stateful.Clear();
        for (int i = 0; i < _count; i++)
        {
            var n = _nodes[i];
            if (!n.IsControl) continue;
            var state = !n.ControlInteractable ? ControlState.Disabled
                : _pressed == n.Obj && (_hovered == n.Obj || n.Slider != null) ? ControlState.Pressed
                : _hovered == n.Obj && (_pressed == null || _pressed == n.Obj) && !_dragging ? ControlState.Hover
                : ControlState.Normal;
            bool focus = _focused == n.Obj;
            if (n.Button is { Enabled: true } b) { b.State = state; b.HasFocus = focus; _stateful.Add(b); }
            if (n.Toggle is { Enabled: true } t) { t.State = state; t.HasFocus = focus; _stateful.Add(t); }
            if (n.Slider is { Enabled: true } s) { s.State = state; s.HasFocus = focus; _stateful.Add(s); }
        }
    }

    // ================================================================== drawing

    /// <summary>Resolves the layout and fills <paramref name="list"/> with the interface of this frame.</summary>
    public void Build(InterfaceDrawList list)
    {
        list.Clear();
        _textBoxes.Clear();
        Layout();
        var measurer = _scene.Platform.TextMeasurer;
        var clipEnds = _clipEnds;
        clipEnds.Clear();
        _tints.Clear();
        for (int i = 0; i < _count; i++)
        {
            while (clipEnds.Count > 0 && clipEnds.Peek() <= i)
            {
                clipEnds.Pop();
                list.Add(new UiCommand(UiCommandKind.PopClip, default, Color.Clear));
            }
            var n = _nodes[i];
            if (n.Alpha <= 0.001f)
            {
                // Nothing below a faded group shows either.
                int end = n.End;
                while (i + 1 < end) i++;
                continue;
            }
            // What a list has scrolled out of its window is left out (the clip would hide it anyway).
            bool visible = !n.HasClip || n.Clip.Intersect(n.Bounds) is { Width: > 0, Height: > 0 } || n.Bounds.Width == 0 || n.Bounds.Height == 0;
            if (visible) Draw(n, list, measurer);
            if (n.ClipsChildren && n.End > i + 1)
            {
                list.Add(new UiCommand(UiCommandKind.PushClip, n.HasClip ? n.Clip.Intersect(n.Bounds) : n.Bounds, Color.Clear));
                clipEnds.Push(n.End);
            }
        }
        while (clipEnds.Count > 0)
        {
            clipEnds.Pop();
            list.Add(new UiCommand(UiCommandKind.PopClip, default, Color.Clear));
        }
    }

    /// <summary>The lines of text drawn by the last <see cref="Build"/>: where each is on the screen (cut to its clip), at what size, and whose it is.</summary>
    public IReadOnlyList<TextBox> TextBoxes => _textBoxes;

    /// <summary>The interface of this frame as a new draw list.</summary>
    public InterfaceDrawList Build()
    {
        var list = new InterfaceDrawList();
        Build(list);
        return list;
    }

    private void Draw(Node n, InterfaceDrawList list, ITextMeasurer measurer)
    {
        // Controls tint their picture by their state.
        if (n.Button is { Enabled: true } b) Tint(b.targetGraphic ?? n.Image, Look(b.looks, b.interactable && n.Interactable, b.State));
        if (n.Toggle is { Enabled: true } t) Tint(t.targetGraphic ?? n.Image, Look(t.looks, t.interactable && n.Interactable, t.State));
        if (n.Slider is { Enabled: true } s) Tint(s.targetGraphic ?? n.Image, Look(s.looks, s.interactable && n.Interactable, s.State));

        float a = n.Alpha;
        float unit = MathF.Abs(n.Scale.Y);
        if (n.Image is { Enabled: true } img)
        {
            var c = img.color;
            if (_tints.TryGetValue(img, out var tint)) c = Mul(c, tint);
            c = c with { A = c.A * a };
            if (c.A > 0.001f)
            {
                if (img.sprite is { Texture: { IsReleased: false } tex } sp && tex.Width > 0 && tex.Height > 0)
                {
                    var r = n.Rect;
                    if (img.preserveAspect && sp.Width > 0 && sp.Height > 0) r = FitAspect(r, sp.Width / sp.Height);
                    var source = new RectF(sp.X / tex.Width, sp.Y / tex.Height, sp.Width / tex.Width, sp.Height / tex.Height);
                    list.Add(new UiCommand(UiCommandKind.Image, ScreenRect(n, r), c, Texture: tex, Source: source, RotationDegrees: n.Angle));
                }
                else if (!img.hideWithoutSprite)
                {
                    list.Add(new UiCommand(UiCommandKind.Rect, ScreenRect(n, n.Rect), c, RotationDegrees: n.Angle, Rounding: img.cornerRadius * unit));
                }
            }
        }
        if (n.Raw is { Enabled: true } raw && !_cameraImages.Contains(raw))
        {
            var c = raw.color with { A = raw.color.A * a };
            if (c.A > 0.001f)
            {
                var uv = raw.uvRect;
                var source = new RectF(uv.X, uv.Y, uv.Z, uv.W);
                var r = ScreenRect(n, n.Rect);
                if (raw.renderTexture != null)
                    list.Add(new UiCommand(UiCommandKind.RenderTarget, r, c, Target: raw.renderTexture, Source: source, RotationDegrees: n.Angle));
                else if (raw.texture is { IsReleased: false } tex)
                    list.Add(new UiCommand(UiCommandKind.Image, r, c, Texture: tex, Source: source, RotationDegrees: n.Angle));
                else
                    list.Add(new UiCommand(UiCommandKind.Rect, r, c, RotationDegrees: n.Angle));
            }
        }
        if (n.Border is { Enabled: true } border)
        {
            var c = border.color with { A = border.color.A * a };
            if (c.A > 0.001f)
                list.Add(new UiCommand(UiCommandKind.Frame, ScreenRect(n, n.Rect), c, RotationDegrees: n.Angle, Rounding: border.cornerRadius * unit, Thickness: Math.Max(1, border.thickness * unit)));
        }
        if (n.Text is { Enabled: true } text) DrawText(n, text, list, measurer, a * n.TextFade, _textBoxes);
        if ((n.Button?.HasFocus ?? false) || (n.Toggle?.HasFocus ?? false) || (n.Slider?.HasFocus ?? false))
        {
            // A dark band around the control, then the ring, then a dark edge: the ring stands out beside a
            // control of any colour and over any background.
            var r = ScreenRect(n, n.Rect);
            var dark = FocusShadow with { A = FocusShadow.A * a };
            list.Add(new UiCommand(UiCommandKind.Frame, new RectF(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), dark, Thickness: 2, RotationDegrees: n.Angle));
            list.Add(new UiCommand(UiCommandKind.Frame, new RectF(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10), FocusColor with { A = FocusColor.A * a }, Thickness: 3, RotationDegrees: n.Angle));
            list.Add(new UiCommand(UiCommandKind.Frame, new RectF(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), dark, Thickness: 1, RotationDegrees: n.Angle));
        }
    }

    private void Tint(Image? target, Color tint)
    {
        if (target != null) _tints[target] = tint;
    }

    private static Color Look(ControlLooks looks, bool interactable, ControlState state) =>
        !interactable ? looks.Disabled : state switch
        {
            ControlState.Hover => looks.Hover,
            ControlState.Pressed => looks.Pressed,
            _ => looks.Normal,
        };

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RectF FitAspect(RectF r, float aspect)
    {
        if (r.Height <= 0 || r.Width <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>A local rectangle on the screen: unrotated rectangle around its turned centre.</summary>
    private static RectF ScreenRect(Node n, RectF local)
    {
        var centre = n.ToScreen(local.Center);
        float w = local.Width * MathF.Abs(n.Scale.X), h = local.Height * MathF.Abs(n.Scale.Y);
        return new RectF(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    private static void DrawText(Node n, Text text, InterfaceDrawList list, ITextMeasurer measurer, float alpha, List<TextBox> boxes)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        float fontPx = text.FontSize * MathF.Abs(n.Scale.Y);
        if (!(fontPx > 0.5f) || !float.IsFinite(fontPx)) return;
        var box = ScreenRect(n, n.Rect);
        var layout = TextLayout.For(text, fontPx, box.Width, measurer);
        var lines = layout.Lines;
        float lh = layout.LineHeight;
        int shown = lines.Count;
        if (text.Overflow == TextOverflow.Truncate) shown = Math.Min(shown, (int)MathF.Floor(box.Height / lh + 1e-3f));
        if (shown <= 0) return;
        float height = shown * lh;
        float top = text.VerticalAlign switch
        {
            TextVerticalAlign.Middle => box.Y + (box.Height + height) / 2,
            TextVerticalAlign.Bottom => box.Y + height,
            _ => box.Top,
        };
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            // Lines left out below: the last one shown may end in an ellipsis, so the cut is seen.
            if (li == shown - 1 && shown < lines.Count && text.EllipsisWhenTruncated) line = TextLayout.WithEllipsis(line, box.Width, fontPx, measurer);
            if (text.LongLine != LongLineCut.None && line.Width > box.Width + 0.5f)
                line = text.LongLine == LongLineCut.CutEnd
                    ? TextLayout.WithEllipsis(line, box.Width, fontPx, measurer)
                    : TextLayout.WithLeadingEllipsis(line, box.Width, fontPx, measurer);
            float x0 = text.Align switch
            {
                TextAlign.Center => box.X + (box.Width - line.Width) / 2,
                TextAlign.Right => box.Right - line.Width,
                _ => box.X,
            };
            float y = top - (li + 1) * lh;
            if (line.Width > 0 && alpha > 0.001f)
            {
                var drawn = new RectF(x0, y, line.Width, lh);
                if (n.HasClip) drawn = drawn.Intersect(n.Clip);
                if (drawn is { Width: > 0, Height: > 0 }) boxes.Add(new TextBox(n.Obj, drawn, string.Concat(line.Runs.Select(r => r.Text)), fontPx));
            }
            foreach (var run in line.Runs)
            {
                var c = run.Color with { A = run.Color.A * alpha };
                if (c.A <= 0.001f || run.Text.Length == 0) continue;
                list.Add(new UiCommand(UiCommandKind.Text, new RectF(x0 + run.X, y, run.Width, lh), c, Text: run.Text, FontSize: fontPx));
            }
        }
    }
}

/// <summary>One drawn line of text: its owner, its rectangle on the screen (bottom-left origin), its words and its size in pixels.</summary>
public readonly record struct TextBox(SceneObject Owner, RectF Rect, string Text, float FontPixels);
