/*
 * Drives the interface system without a window, through layout, pointer and keyboard input, and
 * the list of draw commands. Desk sets up a scene, scripted input and a canvas; tests add objects
 * to it, then call Layout for rectangles, Frame, Tap or Drag for input, or Build for commands.
 * Coordinates start at the bottom left with Y pointing up. At Desk's default size of 1280 by 720
 * one canvas unit is one pixel, so expected positions can be worked out directly from the numbers
 * given to Place.
 */
using System.Numerics;

namespace Spectrascan.Engine.Tests;

/// <summary>A bare interface: a canvas on a scene whose screen size the test sets.</summary>
internal sealed class Desk
{
    public readonly Scene Scene = SceneFactory.New();
    public readonly ScriptedInput Input = new();
    public readonly InterfaceSystem Ui;
    public readonly SceneObject Canvas;

    /// <summary>
    /// Input and screen size are set before the canvas and the interface system exist, so neither
    /// is created against other values.
    /// </summary>
    public Desk(int width = 1280, int height = 720)
    {
        Scene.Platform.Input = Input;
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        Canvas = Scene.CreateObject("Canvas");
        Canvas.Layer = Layers.UI;
        Canvas.AddComponent<Canvas>();
        Ui = InterfaceSystem.For(Scene);
    }

    /// <summary>
    /// Without a parent the object goes straight under the canvas. It gets the UI layer because
    /// objects on another layer are not drawn, and a RectTransform so that callers can place it at
    /// once.
    /// </summary>
    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? Canvas);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// Anchor and pivot are both zero, so position is the lower left corner measured from the
    /// parent's lower left corner. Passing the same log to several buttons records the order of
    /// their clicks; without one the button gets its own.
    /// </summary>
    public (Button button, List<string> clicks) Button(string name, Vector2 position, Vector2 size, SceneObject? parent = null, List<string>? log = null)
    {
        var o = Add(name, parent);
        o.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, position, size);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        log ??= new List<string>();
        b.onClick.AddListener(() => log.Add(name));
        return (b, log);
    }

    /// <summary>One frame as the window runs it: input routed, then the scene stepped.</summary>
    public void Frame()
    {
        // EndFrame comes last so that the interface and the scene both see the presses and wheel
        // movement of this frame before the input moves on.
        Ui.ProcessInput(Input);
        Scene.Step(1f / 60);
        Input.EndFrame();
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the button passes through hover
    /// and pressed before it clicks.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Input.MoveMouseTo(at);
        Frame();
        Input.Press(MouseButton.Left);
        Frame();
        Input.Release(MouseButton.Left);
        Frame();
    }

    /// <summary>
    /// Moves in equal steps and ends exactly on the target: from y 150 to 110 in four steps the
    /// pointer is at 140, 130, 120 and 110. The release gets its own frame after that. The float
    /// cast matters, since whole-number division would give 0 until the last step.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.MoveMouseTo(from);
        Frame();
        Input.Press(MouseButton.Left);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MoveMouseTo(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Input.Release(MouseButton.Left);
        Frame();
    }
}

public class InterfaceLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. At 1024 by 768 that is 0.8 rather
    /// than 1.07, and the canvas becomes 1280 by 960 units: the side with room to spare gains units
    /// instead of being stretched.
    /// </summary>
    [Theory]
    // width, height, expected scale
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(1024, 768, 0.8f)]
    public void The_canvas_scales_the_reference_size_into_the_window(int w, int h, float scale)
    {
        var d = new Desk(w, h);
        d.Ui.Layout();
        var canvas = d.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, canvas.Rect.Width, 2);
        Assert.Equal(h / scale, canvas.Rect.Height, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    public void Anchored_rectangles_keep_their_place_at_any_window_size(int w, int h)
    {
        var d = new Desk(w, h);
        float s = MathF.Min(w / 1280f, h / 720f);
        // The pivot is the upper right corner, held 20 units in from the window's upper right, so
        // the lower left corner lies 20 + 100 units from the right edge and 20 + 50 from the top.
        var corner = d.Add("Corner").GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50));
        // The insets run left, bottom, right, top: 10 and 30 come off the width, 20 and 40 off the
        // height.
        var panel = d.Add("Panel").GetComponent<RectTransform>()!.Stretch(10, 20, 30, 40);
        // Placed against the panel, not the window: centred on the panel's width and 5 units above
        // its bottom edge, which is 25 above the window's.
        var child = d.Add("Child", panel.SceneObject).GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(60, 10));
        // Spans by anchors alone, from the panel's left edge to its middle and over its full
        // height, so its size follows the panel's.
        var half = d.Add("Half", panel.SceneObject).GetComponent<RectTransform>()!.Span(Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        d.Ui.Layout();

        AssertRect(new RectF(w - (20 + 100) * s, h - (20 + 50) * s, 100 * s, 50 * s), corner.ScreenRect);
        AssertRect(new RectF(10 * s, 20 * s, w - 40 * s, h - 60 * s), panel.ScreenRect);
        AssertRect(new RectF(10 * s + (w - 40 * s) / 2 - 30 * s, 25 * s, 60 * s, 10 * s), child.ScreenRect);
        AssertRect(new RectF(10 * s, 20 * s, (w - 40 * s) / 2, h - 60 * s), half.ScreenRect);
    }

    /// <summary>
    /// Compares to two decimals, because scaling by a factor such as 1.5 and adding offsets leaves
    /// small float errors.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    [Theory]
    // window, interface size, expected pixels per unit: within the room the layout needs, and never below readable
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 1.15f, 1.15f)]
    [InlineData(1280, 720, 1.3f, 720f / 620f)]    // 130 % gives way: the layout keeps 1100 x 620 units
    [InlineData(1920, 1080, 1.3f, 1080f / 620f)] // at any window: 130 % is as large as the layout allows
    [InlineData(880, 500, 0.85f, 11f / 14f)]     // the smallest window: texts stay readable
    [InlineData(880, 500, 1.3f, 0.8f)]
    public void The_canvas_keeps_the_units_its_layout_needs_and_readable_texts(int w, int h, float ui, float expected)
    {
        var c = new Desk(w, h).Canvas.GetComponent<Canvas>()!;
        c.UiScale = ui;
        c.MinimumUnits = new Vector2(1100, 620);
        c.MinimumScale = 11f / 14f;
        // ScaleFor needs no layout first. At 880 by 500 the window scale is 0.6875: times 0.85 it
        // gives 0.58, which is raised to the minimum 11/14. Times 1.3 it gives 0.89, which is
        // lowered to 880 / 1100 = 0.8, the most that leaves 1100 units of width.
        Assert.Equal(expected, c.ScaleFor(w, h), 3);
    }

    [Fact]
    public void The_interface_size_setting_scales_the_canvas()
    {
        var d = new Desk();
        var display = DisplaySettings.For(d.Scene);
        display.UiScale = 1.25f;
        d.Ui.Layout();
        Assert.Equal(1.25f, d.Canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        // Setting the property also writes it to the platform settings, which is where the last
        // line of this test reads it back from.
        Assert.Equal(1.25f, d.Scene.Platform.Settings.GetFloat(DisplaySettings.UiScaleKey), 4);
        // A value that is not a number falls back to 1, since it cannot be compared with the
        // limits; one that is merely too large is held at the maximum.
        display.UiScale = float.NaN;
        Assert.Equal(1f, display.UiScale);
        display.UiScale = 9;
        Assert.Equal(DisplaySettings.MaxUiScale, display.UiScale);
        Assert.Equal(DisplaySettings.MaxUiScale, new DisplaySettings(d.Scene.Platform.Settings).UiScale);
    }

    [Fact]
    public void Moving_an_object_by_code_moves_its_rectangle_and_draws_it_there()
    {
        // A ghost's label is pinned by setting its position to a projected point, in screen pixels.
        var d = new Desk(1920, 1080);
        var panel = d.Add("InGamePanel").GetComponent<RectTransform>()!.Stretch();
        var label = d.Add("Label", panel.SceneObject);
        // The pivot is the centre, so the position set by code below is where the middle of the
        // rectangle must appear.
        label.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        label.AddComponent<Image>().color = Color.White;
        d.Ui.Layout();
        // Set after a layout, so the label already has a place from its anchors that the new
        // position must override.
        label.Transform.Position = new Vector3(700, 400, 3.5f);
        var list = d.Ui.Build();
        var rect = list.Commands.Single(c => c.Kind == UiCommandKind.Rect).Rect;
        Assert.Equal(new Vector2(700, 400), rect.Center);
        Assert.Equal(150f, rect.Width, 3); // 100 canvas units at a scale of 1.5
        // The depth of 3.5 plays no part in the rectangle but has to survive the layout, because
        // code may read it back.
        Assert.Equal(new Vector3(700, 400, 3.5f), label.Transform.Position);
        // It stays there on later frames until moved again.
        d.Ui.Build(list);
        // Build is given the earlier list again, and Single holds only if that list is emptied
        // first rather than added to.
        Assert.Equal(new Vector2(700, 400), list.Commands.Single(c => c.Kind == UiCommandKind.Rect).Rect.Center);
    }

    [Fact]
    public void An_aspect_fitter_and_a_vertical_layout_size_their_rectangles()
    {
        var d = new Desk();
        var fit = d.Add("Fit");
        fit.GetComponent<RectTransform>()!.Stretch();
        fit.AddComponent<AspectRatioFitter>().aspectRatio = 1;
        var envelope = d.Add("Envelope");
        envelope.GetComponent<RectTransform>()!.Stretch();
        var env = envelope.AddComponent<AspectRatioFitter>();
        env.aspectMode = AspectMode.EnvelopeParent;
        env.aspectRatio = 1;
        var column = d.Add("Column");
        // Anchor and pivot sit at the upper left, so the column's top stays put and the fitted
        // height grows downwards.
        column.GetComponent<RectTransform>()!.Span(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(200, 0), pivot: new Vector2(0, 1));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.Spacing = 10;
        layout.PaddingTop = 5;
        var rows = new List<RectTransform>();
        foreach (var h in new[] { 30f, 50f, 20f })
        {
            var row = d.Add("Row", column).GetComponent<RectTransform>()!;
            row.SizeDelta = new Vector2(0, h);
            rows.Add(row);
        }
        // A hidden row must take up neither its height nor a gap.
        rows[2].SceneObject.SetActive(false);
        d.Ui.Layout();

        // With a ratio of 1, fitting inside 1280 by 720 gives a square of 720 with 280 left free
        // on each side. Enveloping gives a square of 1280, which overhangs by 280 above and below.
        Assert.Equal(new RectF(280, 0, 720, 720), fit.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new RectF(0, -280, 1280, 1280), envelope.GetComponent<RectTransform>()!.ScreenRect);
        // The height is 5 of padding, rows of 30 and 50 and one gap of 10, together 95. The first
        // row ends 35 below the top and the second 95 below it.
        Assert.Equal(new RectF(0, 720 - 95, 200, 95), column.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new RectF(0, 720 - 35, 200, 30), rows[0].ScreenRect);
        Assert.Equal(new RectF(0, 720 - 95, 200, 50), rows[1].ScreenRect);
    }
}

public class InterfaceInputTests
{
    [Fact]
    public void A_tap_reaches_the_topmost_button_under_it()
    {
        // The buttons overlap from x 250 to 300, and the one added later lies on top. The taps hit
        // the overlap, then Under alone, then nothing.
        var d = new Desk();
        var log = new List<string>();
        d.Button("Under", new Vector2(100, 100), new Vector2(200, 100), log: log);
        d.Button("Over", new Vector2(250, 120), new Vector2(200, 60), log: log);
        d.Tap(new Vector2(280, 150));
        d.Tap(new Vector2(150, 150));
        d.Tap(new Vector2(600, 600));
        Assert.Equal(["Over", "Under"], log);
    }

    [Fact]
    public void A_tap_on_a_picture_inside_a_button_clicks_the_button_and_a_plain_picture_stops_taps()
    {
        var d = new Desk();
        var log = new List<string>();
        var (b, _) = d.Button("Share", new Vector2(100, 100), new Vector2(200, 60), log: log);
        var thumb = d.Add("Preview", b.SceneObject);
        // Covers x 104 to 144 and y 105 to 155, so the tap at (120, 130) lands on the picture,
        // which has no click of its own and passes it up to the button.
        thumb.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(40, 50));
        thumb.AddComponent<Image>();
        d.Tap(new Vector2(120, 130));
        Assert.Equal(["Share"], log);
        Assert.Equal(b.SceneObject, d.Ui.HitTest(new Vector2(250, 130)));

        // Covers the same point but is a child of the canvas, not of the button, so the tap finds
        // no button above it and ends there.
        var cover = d.Add("Panel");
        cover.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), new Vector2(200, 100));
        var picture = cover.AddComponent<Image>();
        d.Tap(new Vector2(250, 130));
        Assert.Equal(["Share"], log);
        picture.raycastTarget = false; // a decoration lets taps through
        d.Tap(new Vector2(250, 130));
        Assert.Equal(["Share", "Share"], log);
    }

    /// <summary>
    /// The ways in which a button can be out of use. They differ in whether the tap is swallowed or
    /// goes on to what lies beneath.
    /// </summary>
    public enum Hidden { Disabled, GroupAlphaZero, Inactive, GroupNotInteractable, DisabledComponent }

    [Theory]
    [InlineData(Hidden.Disabled, new string[0])]              // a disabled button on top still takes the tap
    [InlineData(Hidden.GroupNotInteractable, new string[0])]  // so does one in a group that takes no input
    [InlineData(Hidden.GroupAlphaZero, new[] { "Under" })]    // a faded-out button is not there for the pointer
    [InlineData(Hidden.Inactive, new[] { "Under" })]
    [InlineData(Hidden.DisabledComponent, new string[0])]     // a button switched off is a picture, which stops taps
    public void A_button_that_cannot_be_used_never_clicks(Hidden how, string[] expected)
    {
        var d = new Desk();
        var log = new List<string>();
        d.Button("Under", new Vector2(100, 100), new Vector2(200, 100), log: log);
        // Holds only Over, so a change to the group leaves Under untouched. It is stretched over
        // the canvas, which gives both buttons the same rectangle, and it has no picture that
        // could stop a tap itself.
        var group = d.Add("Group");
        group.GetComponent<RectTransform>()!.Stretch();
        var g = group.AddComponent<CanvasGroup>();
        var (over, _) = d.Button("Over", new Vector2(100, 100), new Vector2(200, 100), group, log);
        switch (how)
        {
            case Hidden.Disabled: over.interactable = false; break;
            case Hidden.GroupAlphaZero: g.alpha = 0; break;
            case Hidden.Inactive: over.SceneObject.SetActive(false); break;
            case Hidden.GroupNotInteractable: g.Interactable = false; break;
            case Hidden.DisabledComponent: over.Enabled = false; break;
        }
        d.Tap(new Vector2(150, 150));
        Assert.Equal(expected, log);
        if (how == Hidden.Disabled) Assert.Equal(ControlState.Disabled, over.State);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_button_pressed()
    {
        var d = new Desk();
        var log = new List<string>();
        // A covers x 0 to 100 and B 200 to 300. The press starts on A and is released over B, and
        // neither may click.
        var (a, _) = d.Button("A", new Vector2(0, 0), new Vector2(100, 100), log: log);
        d.Button("B", new Vector2(200, 0), new Vector2(100, 100), log: log);
        d.Input.MoveMouseTo(new Vector2(50, 50));
        d.Frame();
        Assert.Equal(ControlState.Hover, a.State);
        d.Input.Press(MouseButton.Left);
        d.Frame();
        Assert.Equal(ControlState.Pressed, a.State);
        // The interface holds the pointer from the press until the release, even while the pointer
        // is off the button.
        Assert.True(d.Ui.PointerCaptured);
        d.Input.MoveMouseTo(new Vector2(250, 50));
        d.Frame();
        // Still held down, but no longer over the button: it stops looking pressed, which shows
        // that letting go here does nothing.
        Assert.Equal(ControlState.Normal, a.State);
        d.Input.Release(MouseButton.Left);
        d.Frame();
        Assert.Empty(log);
        Assert.False(d.Ui.PointerCaptured);
        // Handlers come and go.
        var extra = 0;
        void Count() => extra++;
        a.onClick.AddListener(Count);
        d.Tap(new Vector2(50, 50));
        a.onClick.RemoveListener(Count);
        d.Tap(new Vector2(50, 50));
        Assert.Equal(1, extra);
        // Both taps reached the button's own handler, so removing Count took away that one handler
        // and no other.
        Assert.Equal(["A", "A"], log);
    }

    /// <summary>
    /// Builds a list whose window covers (100, 100) to (300, 200). The content hangs from the
    /// window's top and grows downwards with its rows of 50, so ten rows make 500 units, of which
    /// 400 can be scrolled.
    /// </summary>
    private static (Desk d, ScrollList list, List<string> log) List(int rows = 10)
    {
        var d = new Desk();
        var viewport = d.Add("List");
        viewport.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var list = viewport.AddComponent<ScrollList>();
        var content = d.Add("Content", viewport);
        content.GetComponent<RectTransform>()!.Span(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        content.AddComponent<VerticalLayoutGroup>().FitHeight = true;
        list.content = content.GetComponent<RectTransform>();
        var log = new List<string>();
        for (int i = 0; i < rows; i++)
        {
            var (b, _) = d.Button("Row" + i, Vector2.Zero, new Vector2(0, 50), content, log);
            b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 50);
        }
        return (d, list, log);
    }

    [Fact]
    public void A_tap_in_a_scrolled_list_reaches_the_row_shown_there_and_never_one_clipped_away()
    {
        var (d, list, log) = List();
        // Row2 covers 100 to 150 down the content, so at this offset its first 20 units are
        // clipped away and the rest starts at the window's top edge.
        list.scrollOffset = 120;
        d.Tap(new Vector2(150, 195)); // 5 units below the list's top: 125 down the content
        Assert.Equal(["Row2"], log);
        Assert.Equal(400f, list.MaxScroll);
        // Row 1 lies just above the list's window now: a tap there finds nothing.
        d.Tap(new Vector2(150, 215));
        // The point is 15 above the window, which is 105 down the content, in the clipped part of
        // Row2. A click there would have added a second entry.
        Assert.Equal(["Row2"], log);
        var list2 = d.Ui.Build();
        Assert.Equal(UiCommandKind.PushClip, list2.Commands.First(c => c.Kind is UiCommandKind.PushClip or UiCommandKind.PopClip).Kind);
        Assert.Equal(new RectF(100, 100, 200, 100), list2.Commands.First(c => c.Kind == UiCommandKind.PushClip).Rect);
        // Each clip that is pushed must be popped again, or it would go on cutting whatever is
        // drawn after the list.
        Assert.Equal(list2.Commands.Count(c => c.Kind == UiCommandKind.PushClip), list2.Commands.Count(c => c.Kind == UiCommandKind.PopClip));
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_and_a_drag_is_no_click()
    {
        var (d, list, log) = List();
        d.Input.MoveMouseTo(new Vector2(150, 150));
        d.Frame();
        d.Input.MouseWheel = -2; // towards the player: further down the list
        d.Frame();
        // One notch of the wheel moves the list by 60 units. The larger turns that follow stop at
        // 0 and at 400, the ends of the content.
        Assert.Equal(120f, list.scrollOffset);
        Assert.True(d.Ui.WheelConsumed);
        d.Input.MouseWheel = 10;
        d.Frame();
        Assert.Equal(0f, list.scrollOffset);
        d.Input.MouseWheel = -100;
        d.Frame();
        Assert.Equal(400f, list.scrollOffset);

        // The content follows the pointer: 40 pixels down pulls it down and takes 40 off the
        // offset. The drag starts on a row, yet having scrolled it must not click that row.
        d.Drag(new Vector2(150, 150), new Vector2(150, 110));
        Assert.Equal(360f, list.scrollOffset);
        Assert.Empty(log);
        // A press that hardly moves is still a click.
        d.Drag(new Vector2(150, 150), new Vector2(150, 154));
        Assert.Single(log);
    }

    [Fact]
    public void Toggles_flip_and_sliders_follow_the_pointer()
    {
        var d = new Desk();
        var t = d.Add("Toggle");
        t.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 40));
        var toggle = t.AddComponent<Toggle>();
        var check = d.Add("Check", t).AddComponent<Image>();
        // The toggle switches this picture on and off with its value, which is why the checks
        // below look at its Enabled.
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        d.Tap(new Vector2(50, 20));
        d.Ui.Layout();
        Assert.True(toggle.isOn);
        Assert.True(check.Enabled);
        d.Tap(new Vector2(50, 20));
        d.Ui.Layout();
        Assert.Equal([true, false], seen);
        Assert.False(check.Enabled);

        var s = d.Add("Slider");
        s.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(200, 20));
        var slider = s.AddComponent<Slider>();
        slider.maxValue = 10;
        var letGo = new List<float>();
        slider.onRelease.AddListener(letGo.Add);
        d.Drag(new Vector2(50, 110), new Vector2(150, 110));
        // The slider is 200 wide and runs to 10, so 150 along it gives 7.5.
        Assert.Equal(7.5f, slider.value, 3);
        // The pointer leaves the slider on the left. The slider keeps following it, stops at its
        // minimum of 0 and still reports the release, although that happens outside its rectangle.
        d.Drag(new Vector2(10, 110), new Vector2(-300, 110));
        Assert.Equal(0f, slider.value);
        // Each drag is let go once, with the value it ended on.
        Assert.Equal(2, letGo.Count);
        Assert.Equal(7.5f, letGo[0], 3);
        Assert.Equal(0f, letGo[1]);
    }

    [Fact]
    public void Tab_chooses_the_buttons_in_turn_and_Enter_presses_the_chosen_one()
    {
        var d = new Desk();
        var log = new List<string>();
        d.Button("First", new Vector2(0, 600), new Vector2(100, 40), log: log);
        var (second, _) = d.Button("Second", new Vector2(0, 500), new Vector2(100, 40), log: log);
        d.Button("Hidden", new Vector2(0, 400), new Vector2(100, 40), log: log).button.SceneObject.SetActive(false);
        // Holds the key for one frame and releases it in the next, so that pressing the same key
        // again counts as a new press. The function's name hides the Key type in expressions,
        // hence Engine.Key below.
        void Key(Key k) { d.Input.KeyDown(k); d.Frame(); d.Input.KeyUp(k); d.Frame(); }
        Key(Engine.Key.Tab);
        Key(Engine.Key.Tab);
        // The first Tab chooses First and the second chooses Second. The next one skips the
        // inactive button and comes round to First, which Space then presses.
        Assert.True(second.HasFocus);
        Key(Engine.Key.Enter);
        Key(Engine.Key.Tab);
        Key(Engine.Key.Space);
        Assert.Equal(["Second", "First"], log);
        var frames = d.Ui.Build();
        Assert.Contains(frames.Commands, c => c.Kind == UiCommandKind.Frame && c.Color == d.Ui.FocusColor);
    }

    [Fact]
    public void A_press_and_its_release_in_one_frame_click_like_a_slow_click()
    {
        var d = new Desk();
        var (_, log) = d.Button("Quick", new Vector2(100, 100), new Vector2(100, 40));
        d.Input.MoveMouseTo(new Vector2(150, 120));
        d.Frame();
        // Both events come before the same Frame, so the button is already up again when the input
        // is routed. The click has to come from the press and release themselves, not from seeing
        // the button held.
        d.Input.Press(MouseButton.Left);
        d.Input.Release(MouseButton.Left);
        d.Frame();
        Assert.Equal(["Quick"], log);
        Assert.False(d.Ui.PointerCaptured);
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that repeated calls count as separate
    /// presses.
    /// </summary>
    private static void Key(Desk d, Key k) { d.Input.KeyDown(k); d.Frame(); d.Input.KeyUp(k); d.Frame(); }

    [Fact]
    public void A_focused_slider_moves_with_the_arrows_and_Home_and_End_and_a_focused_toggle_flips_with_Space()
    {
        var d = new Desk();
        // Added before the toggle, because Tab goes through the controls in the order they were
        // added.
        var s = d.Add("Slider");
        s.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(200, 20));
        var slider = s.AddComponent<Slider>();
        slider.maxValue = 1;
        slider.value = 0.5f;
        var t = d.Add("Toggle");
        t.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 40));
        var toggle = t.AddComponent<Toggle>();
        Key(d, Engine.Key.Tab);
        Assert.True(slider.HasFocus);
        Key(d, Engine.Key.Right);
        // An arrow key moves the slider by a twentieth of its range: 0.5 goes to 0.55, then Left
        // and Down take it to 0.5 and 0.45.
        Assert.Equal(0.55f, slider.value, 4);
        Key(d, Engine.Key.Left);
        Key(d, Engine.Key.Down);
        Assert.Equal(0.45f, slider.value, 4);
        Key(d, Engine.Key.End);
        Assert.Equal(1f, slider.value);
        Key(d, Engine.Key.Up);
        Assert.Equal(1f, slider.value);
        Key(d, Engine.Key.Home);
        Assert.Equal(0f, slider.value);
        // Enter and Space leave a slider as it is.
        Key(d, Engine.Key.Space);
        Assert.Equal(0f, slider.value);

        Key(d, Engine.Key.Tab);
        Assert.True(toggle.HasFocus);
        Key(d, Engine.Key.Space);
        Assert.True(toggle.isOn);
        Key(d, Engine.Key.Space);
        Assert.False(toggle.isOn);
        // Space went to the focused toggle alone; the slider that had the focus before did not
        // move.
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Tab_scrolls_a_list_to_the_row_it_chooses_and_Enter_never_presses_a_row_out_of_sight()
    {
        // Ten rows of 50 in a window of 100: rows 2 and later start below the fold.
        var (d, list, log) = List();
        // The first Tab chooses Row0, so four of them reach Row3. It covers 150 to 200 down the
        // content, so the list must have scrolled by 100 to 150 for the whole row to show.
        for (int i = 0; i < 4; i++) Key(d, Engine.Key.Tab);
        d.Ui.Layout();
        var row3 = d.Ui.Focused!;
        Assert.Equal("Row3", row3.Name);
        var view = new RectF(100, 100, 200, 100);
        var rect = row3.GetComponent<RectTransform>()!.ScreenRect;
        // The margin of 0.01 allows for float error when the row lies exactly on the window's
        // edge.
        Assert.True(rect.Y >= view.Y - 0.01f && rect.Top <= view.Top + 0.01f, $"Row3 at {rect} outside the list's window {view}");
        Key(d, Engine.Key.Enter);
        Assert.Equal(["Row3"], log);

        // Scrolled away with the wheel, the chosen row is out of sight: Enter brings it back before pressing it.
        list.scrollOffset = 400;
        d.Frame();
        Key(d, Engine.Key.Enter);
        // No second entry yet: this Enter only scrolled the row back into view. The one after it
        // does the pressing.
        Assert.Equal(["Row3"], log);
        rect = row3.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Y >= view.Y - 0.01f && rect.Top <= view.Top + 0.01f, $"Row3 at {rect} not brought back");
        Key(d, Engine.Key.Enter);
        Assert.Equal(["Row3", "Row3"], log);

        // Tab on from the last row comes round to the first, in view again.
        for (int i = 0; i < 7; i++) Key(d, Engine.Key.Tab);
        d.Ui.Layout();
        // Six Tabs go from Row4 to Row9, and the seventh wraps round to Row0, which needs the list
        // back at its very top.
        Assert.Equal("Row0", d.Ui.Focused!.Name);
        Assert.Equal(0f, list.scrollOffset, 3);
    }

    [Fact]
    public void A_shown_focus_scope_takes_the_keyboard_from_the_scene()
    {
        var d = new Desk();
        var panel = d.Add("Panel");
        // The panel holds nothing that can take focus; an active scope is enough to take the
        // keyboard. The flag is read after a Frame each time, once the system has seen the change.
        panel.AddComponent<FocusScope>();
        d.Frame();
        Assert.True(d.Ui.KeyboardTaken);
        panel.SetActive(false);
        d.Frame();
        Assert.False(d.Ui.KeyboardTaken);
    }

    [Fact]
    public void The_focus_ring_has_a_dark_band_on_both_sides()
    {
        var d = new Desk();
        var (b, _) = d.Button("Only", new Vector2(100, 100), new Vector2(100, 40));
        Key(d, Engine.Key.Tab);
        var frames = d.Ui.Build().Commands.Where(c => c.Kind == UiCommandKind.Frame).ToList();
        var ring = frames.Single(c => c.Color == d.Ui.FocusColor);
        var dark = frames.Where(c => c.Color == d.Ui.FocusShadow).ToList();
        Assert.Equal(2, dark.Count);
        // The frames are nested, so their widths tell them apart: the button's 100, then the inner
        // dark band, the ring and the outer dark band, each wider than the one before.
        Assert.Contains(dark, c => c.Rect.Width < ring.Rect.Width && c.Rect.Width > 100); // between the button and the ring
        Assert.Contains(dark, c => c.Rect.Width > ring.Rect.Width);                       // outside the ring
    }

    /// <summary>
    /// Counts the releases it is told about, so a test can tell which scene object answered a
    /// press, and that it did so just once.
    /// </summary>
    private sealed class PressCounter : Behaviour, IPressReleaseHandler
    {
        public int Count;
        public void OnPressReleased() => Count++;
    }

    [Fact]
    public void A_press_that_began_on_a_scene_object_is_answered_when_released_anywhere()
    {
        var d = new Desk();
        var camObject = d.Scene.CreateObject("Camera");
        var camera = camObject.AddComponent<Camera>();
        d.Scene.MainCamera = camera;
        camObject.AddComponent<ViewVolumeCollider>(); // the player's own view is never what is tapped
        var target = d.Scene.CreateObject("Door");
        // Straight ahead of the camera, which stands at the origin, so the middle of the screen
        // points at it. The box and the pillar stand off to either side.
        target.Transform.Position = new Vector3(0, 0, 5);
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        var door = target.AddComponent<PressCounter>();
        var nearer = d.Scene.CreateObject("Box");
        nearer.Transform.Position = new Vector3(2, 0, 4);
        nearer.AddComponent<BoxCollider>();
        var box = nearer.AddComponent<PressCounter>();
        var capsuleObject = d.Scene.CreateObject("Pillar");
        capsuleObject.Transform.Position = new Vector3(-2, 0, 6);
        capsuleObject.AddComponent<CapsuleCollider>();
        var pillar = capsuleObject.AddComponent<PressCounter>();

        var centre = new Vector2(640, 360);
        // Pressed on the door and released far from it. The object under the press gets the call,
        // whatever lies under the release.
        d.Drag(centre, new Vector2(1200, 50));
        Assert.Equal((1, 0, 0), (door.Count, box.Count, pillar.Count));
        // Aims 0.3 above the box's centre, and below 0.8 above the pillar's, so the hit depends on
        // the extent of each collider and not only on its middle.
        var onBox = camera.WorldToScreenPoint(new Vector3(2, 0.3f, 4));
        d.Tap(new Vector2(onBox.X, onBox.Y));
        var onPillar = camera.WorldToScreenPoint(new Vector3(-2, 0.8f, 6));
        d.Tap(new Vector2(onPillar.X, onPillar.Y));
        Assert.Equal((1, 1, 1), (door.Count, box.Count, pillar.Count));
        d.Tap(new Vector2(640, 700)); // nothing there
        Assert.Equal((1, 1, 1), (door.Count, box.Count, pillar.Count));

        // A button over the object takes the press: the object hears nothing.
        d.Button("Over", new Vector2(600, 320), new Vector2(80, 80));
        d.Tap(centre);
        Assert.Equal(1, door.Count);
    }
}

public class InterfaceDrawTests
{
    [Fact]
    public void Groups_multiply_their_alpha_down_and_only_active_interface_objects_draw()
    {
        var d = new Desk();
        var outer = d.Add("Outer");
        outer.GetComponent<RectTransform>()!.Stretch();
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = d.Add("Inner", outer);
        inner.GetComponent<RectTransform>()!.Stretch();
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = d.Add("Image", inner);
        // The drawn alpha is this 0.8 times 0.5 from each of the two groups, which makes 0.2.
        img.AddComponent<Image>().color = new Color(1, 0, 0, 0.8f);
        var off = d.Add("Off", inner);
        off.AddComponent<Image>();
        off.SetActive(false);
        var otherLayer = d.Add("Scene thing", inner);
        // Active and inside the same groups, so only its layer keeps it from being drawn.
        otherLayer.Layer = Layers.Default;
        otherLayer.AddComponent<Image>();
        var list = d.Ui.Build();
        var rect = Assert.Single(list.Commands);
        Assert.Equal(0.2f, rect.Color.A, 4);

        // At zero alpha the contents are left out of the list altogether, not drawn as invisible
        // rectangles.
        inner.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Empty(d.Ui.Build().Commands);
    }

    [Fact]
    public void Pictures_keep_their_texture_rectangle_turn_with_their_object_and_the_camera_picture_is_left_to_the_scene()
    {
        var d = new Desk();
        // Four bytes for each of the 200 by 100 pixels.
        var tex = new Texture(200, 100, new byte[200 * 100 * 4]);
        var sweep = d.Add("Sweep");
        sweep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        sweep.AddComponent<Image>().sprite = new Sprite(tex, 50, 0, 100, 50, Vector2.Zero);
        // A turn of 330 degrees is the same as -30, the form in which the draw command is expected
        // to give it.
        sweep.Transform.EulerAngles = new Vector3(0, 0, 330);
        var raw = d.Add("Minimap").AddComponent<RawImage>();
        raw.renderTexture = new RenderTexture(64, 64);
        raw.uvRect = new Vector4(0.25f, 0, 0.5f, 1);
        var feed = d.Add("Feed");
        var feedImage = feed.AddComponent<RawImage>();
        feedImage.texture = tex;
        // Marks the picture as the camera's, so it gets no draw command although it has a texture
        // and is active.
        feed.AddComponent<CameraBackground>().image = feedImage;

        var list = d.Ui.Build();
        Assert.Equal([UiCommandKind.Image, UiCommandKind.RenderTarget], list.Commands.Select(c => c.Kind));
        var image = list.Commands[0];
        // The sprite's pixels as fractions of the texture: 50 / 200, 0 / 100, 100 / 200 and 50 /
        // 100.
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 0.5f), image.Source);
        Assert.Equal(-30f, image.RotationDegrees, 2);
        // The rectangle is the one before turning. The angle travels separately, so whoever draws
        // the command has to apply it.
        Assert.Equal(new RectF(590, 310, 100, 100), image.Rect);
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 1), list.Commands[1].Source);
        Assert.Same(raw.renderTexture, list.Commands[1].Target);
    }

    [Fact]
    public void Texts_are_laid_in_lines_inside_their_rectangle_by_their_alignment()
    {
        var d = new Desk();
        var o = d.Add("Text");
        o.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var t = o.AddComponent<Text>();
        t.FontSize = 20; // the estimate: 11 pixels a character, lines of 24
        t.text = "<color=#ECC74BFF>Age :</color> 34\nsecond line of words";
        t.Align = TextAlign.Right;
        var texts = d.Ui.Build().Commands.Where(c => c.Kind == UiCommandKind.Text).ToList();
        // At 11 pixels a character the width of 200 holds 18. "second line of" has 14, and "
        // words" would make it 20, so the last word wraps. The first line gives two commands
        // because its colour changes.
        Assert.Equal(["Age :", " 34", "second line of", "words"], texts.Select(c => c.Text));
        Assert.Equal(new Color(0xEC / 255f, 0xC7 / 255f, 0x4B / 255f, 1), texts[0].Color);
        Assert.Equal(300f, texts[1].Rect.Right, 3);
        // Y is the bottom of a line, and lines are filled from the rectangle's top at 200
        // downwards. The fourth text is on the third line, three times 24 below the top.
        Assert.Equal(200f - 24, texts[0].Rect.Y, 3);
        Assert.Equal(200f - 72, texts[3].Rect.Y, 3);
        Assert.All(texts, c => Assert.Equal(20f, c.FontSize));

        t.Overflow = TextOverflow.Truncate;
        // A height of 50 has room for two lines of 24, so truncating drops the third whole rather
        // than showing part of it.
        o.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 50);
        Assert.Equal(["Age :", " 34", "second line of"], d.Ui.Build().Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text));
    }

    [Theory]
    [InlineData(LongLineCut.None, new[] { "abcdefghijklmnopqrst" })]
    [InlineData(LongLineCut.CutEnd, new[] { "abcdefgh", "\u2026" })]
    [InlineData(LongLineCut.CutStart, new[] { "\u2026", "mnopqrst" })]
    public void A_line_wider_than_its_box_is_drawn_whole_or_cut_at_its_end_or_its_start(LongLineCut cut, string[] drawn)
    {
        var d = new Desk();
        var o = d.Add("Text");
        // The box is 100 wide, which is nine characters of 11 pixels. A cut line keeps eight
        // letters and gives the ninth place to the ellipsis, which is drawn as a text of its own.
        o.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 30));
        var t = o.AddComponent<Text>();
        t.FontSize = 20; // the estimate: 11 pixels a character
        t.WordWrap = false;
        t.RichText = false;
        t.text = "abcdefghijklmnopqrst";
        t.LongLine = cut;
        var texts = d.Ui.Build().Commands.Where(c => c.Kind == UiCommandKind.Text).ToList();
        Assert.Equal(drawn, texts.Select(c => c.Text));
        // An uncut line may run past the box, 220 pixels from its left edge, so only the cut ones
        // are held to it.
        if (cut != LongLineCut.None) Assert.All(texts, c => Assert.InRange(c.Rect.Right, 100f, 200.01f));
        // Whichever end is cut, what is drawn first starts at the box's left edge: the letters, or
        // the ellipsis when the start is missing.
        Assert.Equal(100f, texts[0].Rect.X, 3);

        // A line that fits is never cut.
        t.text = "abcdefgh";
        Assert.Equal(["abcdefgh"], d.Ui.Build().Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text));
    }
}
