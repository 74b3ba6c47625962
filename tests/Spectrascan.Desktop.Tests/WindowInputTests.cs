using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// The display server's test extension: pointer moves, clicks and keys sent to the display as a player's
/// hand would send them, so that the window's real input reads them.
/// </summary>
internal sealed class RealInput : IDisposable
{
    private const string X = "libX11.so.6", Tst = "libXtst.so.6";
    [DllImport(X)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X)] private static extern int XCloseDisplay(nint display);
    [DllImport(X)] private static extern int XFlush(nint display);
    [DllImport(X)] private static extern int XSync(nint display, int discard);
    [DllImport(X)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(Tst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(Tst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
    [DllImport(Tst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);

    public const nuint Escape = 0xff1b, Tab = 0xff09, Return = 0xff0d, Left = 0xff51, Right = 0xff53, Home = 0xff50, End = 0xff57,
        BackSpace = 0xff08, Delete = 0xffff, ControlL = 0xffe3, ShiftL = 0xffe1;

    private readonly nint _display;

    public RealInput()
    {
        _display = XOpenDisplay(0);
        if (_display == 0) throw new InvalidOperationException("the display does not answer");
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XSync(_display, 0); }

    /// <summary>Press and release at once: both reach the window before its next frame.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Key(nuint keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void TapKey(nuint keysym) { Key(keysym, true); Key(keysym, false); }

    public void Dispose() => XCloseDisplay(_display);
}

/// <summary>
/// The real window driven by real input: quick clicks, the keyboard with a panel open, Tab through the
/// Ghostdex. The test window is shown at the top-left corner of the display for the time of each test.
/// </summary>
[Collection("window")]
public sealed class WindowInputTests(WindowThread window, ITestOutputHelper output)
{
    private const float FrameSeconds = 1f / 60f;

    private sealed class Session : IDisposable
    {
        public required WindowGame Game;
        public required Log Log;
        public required RealInput Input;
        public required AppPaths Paths;

        public void Frames(int n) { for (int i = 0; i < n; i++) Game.StepFrame(FrameSeconds); }

        /// <summary>The centre of an interface object on the display (the window sits at the corner).</summary>
        public (int x, int y) Centre(SceneObject o)
        {
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            return ((int)(at.X + r.X + r.Width / 2), (int)(at.Y + Game.Scene.Screen.Height - (r.Y + r.Height / 2)));
        }

        public void Click(SceneObject o)
        {
            // The pointer first rests over the button, as a hand's does (the window may still be settling where it was put).
            var ui = InterfaceSystem.For(Game.Scene);
            for (int i = 0; i < 120 && ui.Hovered != o; i++)
            {
                var (x, y) = Centre(o);
                Input.MoveTo(x, y);
                Frames(2);
            }
            Assert.True(ui.Hovered == o, $"the pointer never came over {o.Name} at {Centre(o)}: the window is at {Raylib_cs.Raylib.GetWindowPosition()}, "
                + $"{Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()} (hidden {Raylib_cs.Raylib.IsWindowHidden()}), the mouse at {Raylib_cs.Raylib.GetMousePosition()}, over {ui.Hovered?.Name ?? "nothing"}");
            Input.QuickClick();
            Frames(4);
        }

        /// <summary>A key tapped, with <paramref name="held"/> held down over whole frames around it, as under a hand.</summary>
        public void Tap(nuint key, nuint held = 0)
        {
            if (held != 0) { Input.Key(held, true); Frames(1); }
            Input.TapKey(key);
            Frames(2);
            if (held != 0) { Input.Key(held, false); Frames(1); }
        }

        /// <summary>The Ghostdex opened from the first page and its search box clicked.</summary>
        public TextField OpenSearch(SceneObject canvas)
        {
            Click(Find(canvas, "IntroPage/Column/GhostdexButton"));
            Frames(20);
            var field = canvas.GetComponentInChildren<GhostdexToolbar>()!.search;
            Click(field.SceneObject);
            return field;
        }

        public void Dispose()
        {
            Game.Dispose();
            Log.Dispose();
            Input.Dispose();
            Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            try { Directory.Delete(Paths.DataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static Session Open(GameWindow gameWindow, Action<AppPaths>? prepare = null)
    {
        Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1); // no first-run restart
        var paths = AppPaths.ForTemporaryUse();
        prepare?.Invoke(paths);
        var log = new Log();
        var game = new WindowGame(gameWindow, log, new WindowGameOptions
        {
            Seed = 3,
            DesktopDevices = false,
            Sound = false,
            Fullscreen = false,
            Settings = settings,
            Paths = paths,
            Devices = new DeviceOptions { GrantCamera = true },
            Configure = scene =>
            {
                var info = GameScene.TuningOf(scene);
                info.minWaitingTime = info.maxWaitingTime = 1e6f; // no ghost comes
            },
        });
        var s = new Session { Game = game, Log = log, Input = new RealInput(), Paths = paths };
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) s.Frames(1);
        s.Frames(10);
        return s;
    }

    private static SceneObject Find(SceneObject root, string path)
    {
        var o = root;
        foreach (var name in path.Split('/')) o = o.Children.First(c => c.Name == name);
        return o;
    }

    private static SceneObject Canvas(Session s) => s.Game.Scene.ActiveComponents<UIManager>().First().SceneObject;

    [DisplayFact]
    public void A_click_pressed_and_released_within_one_frame_presses_the_button()
    {
        var opened = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var canvas = Canvas(s);
            var panel = Find(canvas, "SettingsPanel");
            var results = new List<bool>();
            for (int i = 0; i < 5; i++)
            {
                s.Click(Find(canvas, "IntroPage/Column/SettingsButton"));
                results.Add(panel.ActiveSelf);
                s.Click(Find(panel, "Window/CloseButton"));
                results.Add(!panel.ActiveSelf);
            }
            return results;
        });
        Assert.All(opened, Assert.True);
    }

    [DisplayFact]
    public void Escape_on_the_first_page_asks_the_games_quit_question_and_its_Quit_ends_the_run()
    {
        var (opened, closedAgain, reopened, stop) = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var canvas = Canvas(s);
            var quit = s.Game.Scene.AllComponents<QuitPanelController>().Single();
            s.Input.TapKey(RealInput.Escape);
            s.Frames(4);
            bool opened = quit.IsOpen;
            s.Input.TapKey(RealInput.Escape); // Escape answers the question with Stay
            s.Frames(4);
            bool closedAgain = !quit.IsOpen;
            s.Input.TapKey(RealInput.Escape);
            s.Frames(4);
            bool reopened = quit.IsOpen;
            s.Click(Find(canvas, "QuitPanel/Window/QuitButton"));
            int frames = 0;
            return (opened, closedAgain, reopened, s.Game.Run(() => ++frames > 120, FrameSeconds));
        });
        Assert.True(opened, "Escape on the intro did not ask whether to quit");
        Assert.True(closedAgain, "Escape did not close the quit question");
        Assert.True(reopened, "Escape did not ask again");
        Assert.Equal("quit", stop);
    }

    [DisplayFact]
    public void On_the_quit_question_Enter_quits_and_Tab_then_Enter_stays()
    {
        var (stayed, stop) = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var quit = s.Game.Scene.AllComponents<QuitPanelController>().Single();
            s.Input.TapKey(RealInput.Escape);
            s.Frames(4);
            s.Input.TapKey(RealInput.Tab); // from Quit, chosen when the question opens, to Stay
            s.Frames(4);
            s.Input.TapKey(RealInput.Return);
            s.Frames(4);
            bool stayed = !quit.IsOpen && !s.Game.Scene.Systems.Quit.IsRequested;
            s.Input.TapKey(RealInput.Escape);
            s.Frames(4);
            s.Input.TapKey(RealInput.Return);
            int frames = 0;
            return (stayed, s.Game.Run(() => ++frames > 120, FrameSeconds));
        });
        Assert.True(stayed, "Tab then Enter on the quit question did not answer Stay");
        Assert.Equal("quit", stop);
    }

    [DisplayFact]
    public void With_the_settings_open_the_arrow_keys_move_the_focused_slider_and_never_turn_the_view()
    {
        var (headings, yaws, before, after, focusedName) = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var canvas = Canvas(s);
            s.Click(Find(canvas, "IntroPage/Column/StartButton"));
            s.Frames(30);
            Assert.Equal("MainPage", Link.to.uiManager.currentPage);
            s.Click(Find(canvas, "MainPage/SettingsButton"));
            Assert.True(Find(canvas, "SettingsPanel").ActiveSelf, "the settings did not open");
            var ui = InterfaceSystem.For(s.Game.Scene);
            Slider? slider = null;
            for (int i = 0; i < 30 && slider == null; i++)
            {
                s.Input.TapKey(RealInput.Tab);
                s.Frames(2);
                slider = ui.Focused?.GetComponent<Slider>();
            }
            Assert.NotNull(slider);
            slider!.value = 0.5f;
            var camera = s.Game.Scene.MainCamera!;
            float Heading() { var f = camera.Transform.Forward; return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }
            var phone = s.Game.Devices.Phone;
            phone.Tremor = 0;
            s.Frames(30);
            float headingBefore = Heading(), yawBefore = phone.Yaw, valueBefore = slider.value;
            // Held for half a second, then tapped: the slider moves, the view stays.
            s.Input.Key(RealInput.Right, true);
            s.Frames(30);
            s.Input.Key(RealInput.Right, false);
            s.Frames(2);
            s.Input.TapKey(RealInput.Right);
            s.Frames(30);
            return ((headingBefore, Heading()), (yawBefore, phone.Yaw), valueBefore, slider.value, ui.Focused!.Name);
        });
        output.WriteLine($"slider '{focusedName}' {before:F2} -> {after:F2}; heading {headings.Item1:F2} -> {headings.Item2:F2}; phone {yaws.Item1:F2} -> {yaws.Item2:F2}");
        Assert.True(after >= before + 0.099f, $"the slider moved from {before} to {after}");
        Assert.Equal(yaws.Item1, yaws.Item2, 3);
        Assert.Equal(headings.Item1, headings.Item2, 1);
    }

    [DisplayFact]
    public void Tab_to_a_card_below_the_fold_scrolls_the_Ghostdex_to_it()
    {
        var seen = window.RunGame(gw =>
        {
            using var s = Open(gw, paths => Catalogue(paths, 8));
            var canvas = Canvas(s);
            s.Click(Find(canvas, "IntroPage/Column/GhostdexButton"));
            s.Frames(20);
            Assert.Equal("StoryPage", Link.to.uiManager.currentPage);
            var ui = InterfaceSystem.For(s.Game.Scene);
            var list = Find(canvas, "StoryPage/List");
            var view = list.GetComponent<RectTransform>()!.ScreenRect;
            var results = new List<(string name, RectF rect, bool inView)>();
            // The page's header controls come first (sorting, filters, search), then the cards.
            for (int i = 0; i < 40; i++)
            {
                s.Input.TapKey(RealInput.Tab);
                s.Frames(3);
                var f = ui.Focused;
                if (f == null) continue;
                var r = f.GetComponent<RectTransform>()!.ScreenRect;
                bool underList = f.Transform.Parent != null && IsBelow(f, list);
                if (underList) results.Add((f.Parent!.Name + "/" + f.Name, r, r.Y >= view.Y - 0.5f && r.Top <= view.Top + 0.5f));
            }
            return (results, view);
        });
        var (results, listView) = seen;
        foreach (var r in results) output.WriteLine($"{r.name} at {r.rect} in view {r.inView} (list {listView})");
        Assert.True(results.Count >= 6, $"Tab reached only {results.Count} controls in the list");
        Assert.Contains(results, r => r.rect.Y < listView.Y + listView.Height / 2); // lower cards were reached
        Assert.All(results, r => Assert.True(r.inView, $"{r.name} focused at {r.rect}, outside the list's window {listView}"));
    }

    [DisplayFact]
    public void The_search_box_takes_the_desktops_editing_keys_and_its_clipboard()
    {
        var seen = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var field = s.OpenSearch(Canvas(s));
            var steps = new List<string>();
            foreach (char c in "ghost") s.Tap(c);
            steps.Add(field.text);
            s.Tap('a', RealInput.ControlL);
            s.Tap('c', RealInput.ControlL);
            s.Tap(RealInput.End);
            s.Tap('v', RealInput.ControlL);
            steps.Add(field.text);                       // copied and pasted
            s.Tap(RealInput.Home);
            s.Tap(RealInput.Delete);
            s.Tap(RealInput.Right, RealInput.ShiftL);
            s.Tap('x', RealInput.ControlL);
            steps.Add(field.text);                       // Delete, then a selection cut
            s.Tap(RealInput.End);
            s.Tap(RealInput.BackSpace, RealInput.ControlL);
            steps.Add(field.text);                       // the last word taken back
            return steps;
        });
        Assert.Equal(["ghost", "ghostghost", "ostghost", ""], seen);
    }

    [DisplayFact]
    public void A_click_in_the_search_box_puts_the_caret_under_the_pointer_a_double_click_takes_the_word_and_Ctrl_Z_undoes()
    {
        var seen = window.RunGame(gw =>
        {
            using var s = Open(gw);
            var field = s.OpenSearch(Canvas(s));
            foreach (char c in "hello brave world") s.Tap(c);
            s.Tap(RealInput.Return); // the typing ends
            var steps = new List<string> { field.text + " " + field.Editing };

            // Where "brave" starts on the line as the window drew it, with its own font.
            var box = InterfaceSystem.For(s.Game.Scene).TextBoxes.Single(b => b.Owner == field.label.SceneObject);
            float x = box.Rect.X + s.Game.Scene.Platform.TextMeasurer.Measure(box.Text[..6], box.FontPixels).X + 1;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            s.Input.MoveTo((int)(at.X + x), (int)(at.Y + s.Game.Scene.Screen.Height - box.Rect.Center.Y));
            s.Frames(2);
            s.Input.QuickClick();
            s.Frames(4);
            steps.Add($"caret {field.Caret} {field.Editing}");
            s.Input.QuickClick();
            s.Frames(4);
            steps.Add(field.Selected);
            s.Tap('x');
            steps.Add(field.text);
            s.Tap('z', RealInput.ControlL);
            steps.Add(field.text);
            s.Tap('y', RealInput.ControlL);
            steps.Add(field.text);
            return steps;
        });
        Assert.Equal(["hello brave world False", "caret 6 True", "brave", "hello x world", "hello brave world", "hello x world"], seen);
    }

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>A Ghostdex of <paramref name="count"/> captures with small pictures, written before the game starts.</summary>
    internal static void Catalogue(AppPaths paths, int count)
    {
        string folder = Path.Join(paths.DataDir, "Ghostdex/");
        Directory.CreateDirectory(folder);
        for (int id = 1; id <= count; id++)
        {
            Serializer.Save(folder + id + ".gdat", new GhostdexManager.GhostInfos
            {
                name = id % 2 == 0 ? "Male" : "Female",
                id = id,
                age = 20 + id,
                is_friendly = id % 3 == 0,
                date = new DateTimeOffset(2024, 3, 5, 14, id, 9, TimeSpan.Zero).ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffzzz", CultureInfo.InvariantCulture),
                sayed_text = ["Who is there", "Leave this house"],
            });
            const int w = 40, h = 52;
            var px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(30 * id); px[i + 1] = 90; px[i + 2] = 30; px[i + 3] = 255; }
            File.WriteAllBytes(folder + id + ".1.png", new FastPngEncoder().EncodeRgb(new RgbaImage(w, h, px)));
        }
    }
}

/// <summary>The count of the display server against the window's own states, frame by frame.</summary>
public sealed class QuickClickTests
{
    // One row per frame: presses the server counted, then what the window reported (pressed, released, down).
    public static TheoryData<string, (int counted, bool pressed, bool released, bool down)[], bool[]> Cases => new()
    {
        // A quick click: the server counted it, the window saw nothing; it comes back one frame later.
        { "quick", [(1, false, false, false), (0, false, false, false), (0, false, false, false)], [false, true, false] },
        // A slow click seen by the window in the frame after the count: nothing added.
        { "slow", [(1, false, false, false), (0, true, false, true), (0, false, true, false)], [false, false, false] },
        // The window saw the press in the same frame as the count: nothing added.
        { "same frame", [(1, true, false, true), (0, false, true, false), (0, false, false, false)], [false, false, false] },
        // The window ran a frame ahead of the count: nothing added, and no drift afterwards.
        { "ahead", [(0, true, false, true), (1, false, true, false), (0, false, false, false), (0, false, false, false)], [false, false, false, false] },
        // Two quick clicks between two frames come back as one click.
        { "double", [(2, false, false, false), (0, false, false, false), (0, false, false, false)], [false, true, false] },
        // A lost press while the button is held (a second button of the hand) is no click.
        { "held", [(1, false, false, true), (0, false, false, true), (0, false, false, true)], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_the_window_never_saw_comes_back_as_one_click(string name, (int counted, bool pressed, bool released, bool down)[] frames, bool[] expected)
    {
        var clicks = new QuickClicks();
        var got = frames.Select(f => clicks.Frame(0, f.counted, f.pressed, f.released, f.down)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: {string.Join(",", got)}");
    }
}

[Collection("window")]
public sealed class FontGlyphTests(WindowThread window)
{
    [DisplayFact]
    public void The_spaces_of_times_and_numbers_have_glyphs_of_their_own()
    {
        // A character without a glyph is drawn as the font's question mark.
        var missing = window.Run(r =>
        {
            var font = r.Fonts.FontFor(20);
            int question = Raylib_cs.Raylib.GetGlyphIndex(font, '?');
            return new[] { 0x202F, 0x2009, 0x00A0 }.Where(c => Raylib_cs.Raylib.GetGlyphIndex(font, c) == question).ToList();
        });
        Assert.Empty(missing);
    }

    [DisplayFact]
    public void Loading_every_size_of_the_font_leaves_the_log_free_of_glyph_size_warnings()
    {
        // Capitals with accents and Cyrillic signs with tails reach past the font size; Raylib warns
        // about each at every size it rasterises, although the glyph is whole in the atlas.
        var log = new Spectrascan.Engine.Log();
        var (warnings, tall) = window.Run(_ =>
        {
            RaylibLog.Attach(log);
            try
            {
                using var fonts = new FontBook(log);
                int tallest = 0;
                foreach (var size in new[] { 12, 16, 20, 24, 32, 40, 48, 64, 96 })
                {
                    var font = fonts.FontFor(size);
                    var rec = Raylib_cs.Raylib.GetGlyphAtlasRec(font, 0x134);
                    tallest = Math.Max(tallest, (int)rec.Height - font.BaseSize);
                }
                return (log.Entries.Where(e => e.Text.StartsWith("[Raylib] FONT")).Select(e => e.Text).ToList(), tallest);
            }
            finally { RaylibLog.Attach(null); }
        });
        Assert.Empty(warnings);
        // The letter the warning was about is still drawn whole: its picture is taller than the size.
        Assert.True(tall > 0, $"the accented capital's glyph is cut to the font size ({tall})");
    }

    [Theory]
    [InlineData("FONT: Character [0x00000489] size is bigger than expected font size", true)]
    [InlineData("FONT: Character [0x00000134] size is bigger than expected font size", true)]
    [InlineData("FONT: Failed to load font file", false)]
    [InlineData("FONT: Character [0x00000041] failed to load", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    public void Only_the_glyph_size_notes_are_kept_out_of_the_log(string message, bool harmless)
        => Assert.Equal(harmless, RaylibLog.IsHarmless(message));
}
