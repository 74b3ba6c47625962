/*
 * Plays the game through a headless host and checks what reaches the draw list, the page manager,
 * the settings store and the log. Player ties these together: its constructor makes the scene's
 * Draw callback build List, so a test changes something, steps with Frame or Tap, and then reads
 * Texts, Screen or List.Commands for the frame last drawn. Started serves the interface tests: it
 * waits until the game has loaded. The notice and label tests step only a few frames after
 * building a host, because they watch what a scene shows at its start, and some of them also
 * follow it across a reload.
 */
using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The game played through the host's frame (input routed to the interface, then the scene), the draw list built while it draws.</summary>
internal sealed class Player : IDisposable
{
    /// <summary>
    /// Dispose passes straight on to this host, so a test disposes either the player or the host it
    /// was given; the label placement tests keep hold of the host and dispose that.
    /// </summary>
    public readonly HeadlessHost Host;
    public readonly InterfaceSystem Ui;
    public readonly ScriptedInput Input;
    /// <summary>
    /// One instance is handed to Ui.Build at each draw, so its commands belong to the latest frame;
    /// take what you need from it before stepping again.
    /// </summary>
    public readonly InterfaceDrawList List = new();

    public Player(HeadlessHost host)
    {
        Host = host;
        Ui = InterfaceSystem.For(host.Scene);
        // The cast throws at once when the host's platform has another kind of input, rather than
        // leaving later taps without effect.
        Input = (ScriptedInput)host.Scene.Platform.Input;
        // Frames stepped before this assignment leave nothing in List. Tests go on reading List
        // after RequestReload, so they count on the scene keeping this callback when it is built
        // again.
        host.Scene.Draw = () => Ui.Build(List);
    }

    /// <summary>
    /// Looked up through the host's link at each use and not kept, because a scene started over can
    /// bring a new hub with a new page manager.
    /// </summary>
    public UIManager Pages => Host.Link.uiManager;

    /// <summary>
    /// EndFrame comes after the step, so that a press, key or wheel turn set before the call is
    /// still current while the frame reads it. With zero nothing is stepped and List keeps its
    /// former content.
    /// </summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            Input.EndFrame();
        }
    }

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own, so the interface sees the
    /// pointer arrive before the button goes down and sees the press before the release. A tap
    /// therefore lets three frames of game time pass, and List afterwards shows the frame of the
    /// release.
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
    /// Lays the interface out first, because a page or panel shown since the last frame may not
    /// have its rectangle yet. The tap goes through the pointer at the rectangle's centre, so the
    /// object must be in view there and not covered or scrolled away.
    /// </summary>
    public void Tap(SceneObject o)
    {
        Ui.Layout();
        Tap(o.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    /// <summary>
    /// The path starts below the Canvas, as in "MainPage/Radar". A wrong path fails here with its
    /// own text in the message instead of as a null reference somewhere later.
    /// </summary>
    public SceneObject Find(string path) => Host.Scene.Find("Canvas")!.FindPath(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// One entry for each text command. Assert.Contains on this list needs an entry equal to the
    /// whole expected string; for a part of a text, or one spread over several commands, search
    /// Screen or the joined entries.
    /// </summary>
    public List<string> Texts => List.Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text!).ToList();

    /// <summary>Everything written on the screen, in drawing order, joined as read.</summary>
    public string Screen => string.Concat(Texts);

    public void Dispose() => Host.Dispose();
}

public class GameInterfaceTests
{
    /// <summary>
    /// Both callbacks run while the scene is being configured, tune after the fixed times below so
    /// that it can override them, and configure last. The size matters to tests that compare pixel
    /// positions, such as the overlay's full 1280 × 720.
    /// </summary>
    private static Player Started(Action<Info>? tune = null, Action<Scene>? configure = null, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            // The tests point the main camera themselves, and the camera question is answered.
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                // Minimum and maximum are set alike, which leaves no random spread, and high
                // enough that the tests work with the ghosts they ask for through SpawnNow.
                info.minWaitingTime = info.maxWaitingTime = 1000;
                info.minGhostLifeTime = info.maxGhostLifeTime = 1000;
                tune?.Invoke(info);
                configure?.Invoke(s);
            },
        });
        var p = new Player(host);
        // Loading takes a number of frames, and this fails the test if it is not over within the
        // limit of 600. Link.Current is tested first so that the hub is not read before it exists.
        Assert.True(host.RunUntil(() => Link.Current != null && host.Link.gameManager.resources_path != "", 600));
        p.Frame();
        return p;
    }

    /// <summary>
    /// Counts the running routines by name over the whole scene. Tests compare the count with an
    /// earlier one instead of a fixed number, so other routines of that name do no harm as long as
    /// they neither start nor end in between.
    /// </summary>
    private static int SpawnLines(Player p) => p.Host.Scene.Routines.Count(r => r.IsRunning && r.Name == "Wait");

    [Fact]
    public void The_intro_page_shows_the_title_and_its_start_button_starts_the_hunt_and_a_spawn_line()
    {
        using var p = Started();
        Assert.Equal("IntroPage", p.Pages.currentPage);
        Assert.Contains("Spectrascan", p.Texts);
        Assert.Contains("Start the hunt", p.Texts);
        Assert.Contains("How to play", p.Texts);
        Assert.DoesNotContain("TRANSCRIPT", p.Texts);
        int lines = SpawnLines(p);

        // The tap goes through the real button, so this covers the pointer's path to it as well as
        // the page change. The count taken just before must grow by exactly one.
        p.Tap(p.Find("IntroPage/Column/StartButton"));
        Assert.Equal("MainPage", p.Pages.currentPage);
        Assert.Equal(lines + 1, SpawnLines(p));
        Assert.Contains("TRANSCRIPT", p.Texts);
        Assert.DoesNotContain("Spectrascan", p.Texts);
        // The page must draw one render target and no more, and it must be the very texture the
        // minimap camera draws into, not another of the same size.
        var map = Assert.Single(p.List.Commands, c => c.Kind == UiCommandKind.RenderTarget);
        Assert.Same(p.Host.Link.MiniMapCamera.TargetTexture, map.Target);
    }

    [Fact]
    public void The_main_page_shows_the_transcript_newest_first()
    {
        using var p = Started();
        p.Pages.ShowPage("MainPage");
        var main = p.Pages.Page<MainPageController>(PageNames.Main);
        main.ShowSpeach("The door was never locked.");
        main.ShowSpeach("Come closer.");
        p.Frame();
        // Each new line goes in front of the older ones with " ..." behind it. Screen joins the
        // text commands, so the order can be checked however the transcript is divided among them.
        Assert.Contains("Come closer. ... The door was never locked. ...", p.Screen);
        main.ResetSpeach();
        p.Frame();
        Assert.DoesNotContain("Come closer.", p.Screen);
    }

    [Fact]
    public void The_radar_beam_turns_with_the_sweep_and_the_heading()
    {
        using var p = Started();
        p.Pages.ShowPage("MainPage");
        var beam = p.Find("MainPage/Radar/MiniMap/Sweep/Beam").GetComponent<Image>()!;
        // The three rounds look towards points at 0, about 57.3 and about 114.6 degrees around the
        // origin (i in radians), with seven frames between them, so both the heading and the sweep
        // differ each time and neither can be left out of the sum unnoticed.
        for (int i = 0; i < 3; i++)
        {
            p.Host.LookAt(new Vector3(MathF.Sin(i), 0, MathF.Cos(i)));
            p.Frame(7);
            // The beam is recognised by its sprite's texture, so no other image on the page may
            // share that texture or Single fails.
            var command = Assert.Single(p.List.Commands, c => c.Kind == UiCommandKind.Image && c.Texture == beam.sprite!.Texture);
            float expected = (float)p.Host.Info.radarCurrentRotation + p.Host.Scene.MainCamera!.Transform.EulerAngles.Y;
            // Equal angles can come out a full turn apart, as the sum of sweep and heading may
            // pass 360. A beam at 359.99 against an expected 360.01 differs by -0.02, which wraps
            // to 359.98; hence the second half of the check below.
            float diff = SceneMath.Wrap360(command.RotationDegrees - expected);
            Assert.True(diff < 0.05f || diff > 359.95f, $"beam at {command.RotationDegrees}, sweep and heading {expected}");
        }
    }

    [Fact]
    public void A_watched_ghost_shows_its_labels_at_its_place_and_the_cold_overlay_with_its_presence()
    {
        using var p = Started();
        p.Pages.ShowPage("MainPage");
        // The ghost exists but has not been looked at yet: neither its presence label nor the cold
        // overlay may be drawn, which gives the later checks something to differ from.
        var g = p.Host.SpawnNow();
        p.Frame(2);
        Assert.DoesNotContain(p.Texts, t => t.StartsWith("Presence", StringComparison.Ordinal));
        var overlay = p.Host.Link.ghostRawImage;
        Assert.DoesNotContain(p.List.Commands, c => c.Texture == overlay.texture);

        // Aims 0.9 above the ghost's position and not at the position itself, then lets the game
        // run until the presence has passed 0.3, so the overlay's alpha is well above zero when it
        // is compared.
        p.Host.LookAt(g.Transform.Position + new Vector3(0, 0.9f, 0));
        p.Host.RunUntil(() => g.presence > 0.3f);
        p.Frame();
        var label = g.ghostController.actionButtons;
        Assert.Equal(1f, label.canvasGroup.alpha);
        var presence = Assert.Single(p.List.Commands, c => c.Kind == UiCommandKind.Text && c.Text!.StartsWith("Presence : ", StringComparison.Ordinal));
        // The label is pinned to a point label.height above the ghost. Projecting that same point
        // gives the expected centre, with two pixels allowed for rounding and layout.
        var pinned = p.Host.Scene.MainCamera!.WorldToScreenPoint(g.Transform.Position + new Vector3(0, label.height, 0));
        Assert.True(Vector2.Distance(new Vector2(pinned.X, pinned.Y), presence.Rect.Center) < 2f, $"label at {presence.Rect.Center}, ghost at {pinned}");
        var vignette = Assert.Single(p.List.Commands, c => c.Texture == overlay.texture);
        // The overlay's alpha follows the presence up to a ceiling of one half: a presence of 0.35
        // gives 0.35, one of 0.8 gives 0.5. Two decimals are compared.
        Assert.Equal(MathF.Min(g.presence, 0.5f), vignette.Color.A, 2);
        Assert.Equal(new RectF(0, 0, 1280, 720), vignette.Rect);
    }

    [Fact]
    public void Settings_open_from_the_intro_and_keep_the_display_choices()
    {
        using var p = Started();
        p.Tap(p.Find("IntroPage/Column/SettingsButton"));
        var panel = p.Host.Scene.AllComponents<SettingsPanelController>().Single();
        Assert.True(panel.IsOpen);
        Assert.Contains("Full screen (F11)", p.Texts);
        Assert.Contains("Controls", p.Texts);
        // Tab stays among the panel's own controls, and never stops on the dimmed screen around it.
        var seen = new HashSet<string>();
        // Twelve presses must give the twelve names expected below, so each press has to land on a
        // control not visited before. Adding a display or language control, or changing the focus
        // order, changes which names this walk collects.
        for (int i = 0; i < 12; i++)
        {
            p.Input.KeyDown(Key.Tab);
            p.Frame();
            p.Input.KeyUp(Key.Tab);
            var focused = p.Ui.Focused!;
            Assert.True(focused.IsDescendantOf(panel.SceneObject) && focused.Name != "Dim", focused.Name);
            seen.Add(focused.Name);
        }
        // Display, then the language choices.
        Assert.Equal(["100 %", "115 %", "130 %", "85 %", "CloseButton", "Deutsch", "English", "Español", "Français", "Italiano", "System", "Toggle"], seen.Order(StringComparer.Ordinal));
        // The Tab walk scrolled the list down to the controls it chose; the taps below are made at its top.
        panel.list.ScrollToTop();
        p.Frame();

        var display = DisplaySettings.For(p.Host.Scene);
        // Starts as null so that an event that was not raised can be told from one raised with
        // false.
        bool? told = null;
        display.FullScreenChanged += on => told = on;
        p.Tap(panel.fullScreenToggle.SceneObject);
        Assert.True(display.FullScreen);
        Assert.True(told);
        Assert.Equal(1, p.Host.Scene.Platform.Settings.GetInt(DisplaySettings.FullScreenKey));

        p.Tap(panel.uiScaleButtons[2].SceneObject);
        p.Frame();
        // At this window size the canvas scale equals the chosen interface scale itself, so the
        // two can be compared directly.
        Assert.Equal(DisplaySettings.UiScaleChoices[2], p.Host.Scene.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, 3);
        Assert.Equal(UiStyle.PrimaryLooks, panel.uiScaleButtons[2].looks);

        // A tap beside the window closes the panel; the page under it took nothing.
        p.Tap(new Vector2(20, 700));
        Assert.False(panel.IsOpen);
        Assert.Equal("IntroPage", p.Pages.currentPage);
    }

    [Fact]
    public void Esc_closes_panels_goes_back_a_page_and_asks_before_quitting()
    {
        using var p = Started();
        var quit = p.Host.Scene.Systems.Quit;
        // With askToQuit false the first page is only reported and no question opens; that is why
        // the next call can still answer AskedToQuit instead of ClosedPanel.
        Assert.Equal(BackNavigation.Result.AtFirstPage, BackNavigation.Back(p.Host.Scene, askToQuit: false));
        Assert.Equal(BackNavigation.Result.AskedToQuit, BackNavigation.Back(p.Host.Scene));
        p.Frame();
        Assert.Contains("Quit Spectrascan?", p.Texts);
        // An open question counts as a panel, so going back a second time dismisses it and does
        // not quit.
        Assert.Equal(BackNavigation.Result.ClosedPanel, BackNavigation.Back(p.Host.Scene));
        p.Frame();
        Assert.DoesNotContain("Quit Spectrascan?", p.Texts);

        p.Pages.ShowPage("MainPage");
        p.Tap(p.Find("MainPage/GhostdexButton"));
        Assert.Equal("StoryPage", p.Pages.currentPage);
        // The pages visited are Intro, Main, Story, Share and Story again. Back then leads to
        // Main, so returning to a page already visited must drop what came after it; otherwise the
        // player would bounce between Story and Share.
        p.Pages.ShowPage("SharePage");
        p.Pages.ShowPage("StoryPage"); // back from a card's share page
        Assert.Equal(BackNavigation.Result.WentBack, BackNavigation.Back(p.Host.Scene));
        Assert.Equal("MainPage", p.Pages.currentPage);
        Assert.Equal(BackNavigation.Result.WentBack, BackNavigation.Back(p.Host.Scene));
        Assert.Equal("IntroPage", p.Pages.currentPage);

        // On the first page again, so this opens the question whose Quit button is tapped next.
        // Only that tap may request the quit.
        BackNavigation.Back(p.Host.Scene);
        p.Frame();
        p.Tap(p.Find("QuitPanel/Window/QuitButton"));
        Assert.True(quit.IsRequested);
    }

    /// <summary>The keys a player answers the quit question with: Quit is chosen when it opens.</summary>
    [Theory]
    [InlineData(true, Key.Enter)]
    [InlineData(true, Key.Space)]
    [InlineData(true, Key.Y)]
    [InlineData(false, Key.N)]
    [InlineData(false, Key.Tab, Key.Enter)]
    [InlineData(false, Key.Right, Key.Enter)]
    [InlineData(false, Key.Left, Key.Space)]
    [InlineData(true, Key.Tab, Key.Tab, Key.Enter)]
    [InlineData(true, Key.Right, Key.Left, Key.Enter)]
    public void The_keyboard_answers_the_quit_question(bool quits, params Key[] keys)
    {
        // Quit has the focus when the question opens, and Tab or an arrow moves it between the two
        // answers. So Tab then Enter stays in the game, while Tab, Tab, Enter is back on Quit and
        // leaves; Y and N answer without regard to the focus.
        using var p = Started();
        var quit = p.Host.Scene.Systems.Quit;
        var panel = p.Host.Scene.AllComponents<QuitPanelController>().Single();
        Assert.Equal(BackNavigation.Result.AskedToQuit, BackNavigation.Back(p.Host.Scene));
        p.Frame();
        Assert.True(panel.IsOpen);
        foreach (var key in keys)
        {
            // Key down and key up get a frame each, so a key given twice, as in Tab, Tab, Enter,
            // counts as two presses.
            p.Input.KeyDown(key);
            p.Frame();
            p.Input.KeyUp(key);
            p.Frame();
        }
        Assert.Equal(quits, quit.IsRequested);
        // Either answer must close the question, and declining must leave the player on the page
        // where it was asked.
        Assert.False(panel.IsOpen, "the question is still open after " + string.Join(", ", keys));
        Assert.Equal("IntroPage", p.Pages.currentPage);
    }

    [Fact]
    public void A_press_on_a_scene_object_switches_pages_when_released_anywhere()
    {
        OnClickPageChange? change = null;
        // The door is built while the scene is configured, when the Canvas and its pages can
        // already be found. It needs the collider for the pointer to hit it, and a page to switch
        // to.
        using var p = Started(configure: s =>
        {
            var door = s.CreateObject("Door");
            door.Transform.Position = new Vector3(0, 0, 4);
            door.AddComponent<BoxCollider>();
            change = door.AddComponent<OnClickPageChange>();
            change.page = s.Find("Canvas")!.FindChild("StoryPage")!.GetComponent<PageController>()!;
        });
        p.Pages.ShowPage("MainPage");
        p.Host.LookAt(new Vector3(0, 0, 4));
        p.Frame();
        int lines = SpawnLines(p);
        // The camera has to face the door and a frame has to pass before this; the projected point
        // is then where the mouse must go to be over it.
        var at = p.Host.Scene.MainCamera!.WorldToScreenPoint(new Vector3(0, 0, 4));
        p.Input.MoveMouseTo(new Vector2(at.X, at.Y));
        p.Frame();
        p.Input.Press(MouseButton.Left);
        p.Frame();
        // The pointer leaves the door with the button still held. The page must not change on the
        // press or on the move, only on the release, wherever that happens.
        p.Input.MoveMouseTo(new Vector2(50, 600));
        p.Frame();
        Assert.Equal("MainPage", p.Pages.currentPage);
        p.Input.Release(MouseButton.Left);
        p.Frame();
        Assert.Equal("StoryPage", p.Pages.currentPage);
        Assert.Equal(lines, SpawnLines(p)); // only the page buttons start spawn lines

        // Over a full page the object is hidden from the pointer.
        p.Pages.ShowPage("IntroPage");
        // Uses the very point that worked before, so the only difference is the intro page now
        // covering it. The release must leave the page as it is.
        p.Frame();
        p.Tap(new Vector2(at.X, at.Y));
        Assert.Equal("IntroPage", p.Pages.currentPage);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1.3f)]
    [InlineData(960, 540, 0.85f)]
    public void The_main_page_fits_the_window_without_overlaps(int w, int h, float uiScale)
    {
        using var p = Started(width: w, height: h);
        // Set once the game is running and before the page is shown; the frame after that lays the
        // page out at the new scale, and only then are the rectangles read.
        DisplaySettings.For(p.Host.Scene).UiScale = uiScale;
        p.Pages.ShowPage("MainPage");
        p.Frame();
        var parts = new[] { "Radar", "GhostdexButton", "SettingsButton", "MenuButton", "PhotoFrame", "PhotoButton", "Transcript", "PresenceReadout" }
            .Select(n => (n, r: p.Find("MainPage/" + n).GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // Rectangles are in window pixels with Y as the lower edge and Top as the upper one, so a
        // part is inside when X and Y are not negative and Right and Top do not pass the window's
        // width and height.
        foreach (var (n, r) in parts)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w && r.Top <= h, $"{n} at {r} leaves the {w} × {h} window");
        // Starting the inner loop at i + 1 compares each pair once and no part with itself: 28
        // pairs for the eight parts.
        for (int i = 0; i < parts.Count; i++)
            for (int k = i + 1; k < parts.Count; k++)
            {
                // Parts may touch or share a sliver from rounding: a common strip of 200 × 0.004
                // pixels has an area of 0.8 and passes, one of 10 × 1 fails.
                var o = parts[i].r.Intersect(parts[k].r);
                Assert.True(o.Width * o.Height < 1, $"{parts[i].n} overlaps {parts[k].n}");
            }
    }

    [Fact]
    public void Catalogue_cards_stack_in_the_story_list_which_scrolls_and_clips_them()
    {
        using var p = Started();
        for (int i = 0; i < 5; i++)
        {
            var g = p.Host.SpawnNow();
            p.Frame(2);
            // Ages 20 to 24 give each card a text of its own, by which the checks below tell one
            // card from another. The age has to be set before SaveGhost records it.
            g.age = 20 + i;
            p.Host.Info.SaveGhost(g);
            p.Frame();
        }
        p.Pages.ShowPage("StoryPage");
        p.Frame();
        var story = p.Pages.Page<StoryPageController>(PageNames.Story);
        var list = p.Find("StoryPage/List").GetComponent<ScrollList>()!;
        var cards = story.contentParent.Children.Where(c => c.ActiveSelf).ToList();
        // Five ghosts and the bottom content, which must stay last however many cards are added.
        // Inactive children are left out of the count.
        Assert.Equal(6, cards.Count);
        Assert.Same(story.bottomContent, cards[^1]);
        var rects = cards.Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToList();
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i].Top <= rects[i - 1].Y + 0.01f, "cards go top down");
        Assert.True(list.MaxScroll > 0);
        // The first card is in view; the last lies below the list's window until scrolled to.
        string Age(SceneObject card) => Markup.Plain(card.GetComponent<GhostdexPanelController>()!.ageText.text);
        // The texts are joined and stripped of colour tags, because a card writes its age with
        // markup inside and would not match as plain words otherwise.
        var shown = Markup.Plain(string.Concat(p.Texts));
        // Guards the two checks after it: if two cards had the same age text, finding or missing
        // one would prove nothing about which card is in view.
        Assert.Equal(5, cards.Take(5).Select(Age).Distinct().Count());
        Assert.Contains(Age(cards[0]), shown);
        Assert.DoesNotContain(Age(cards[4]), shown);
        // Some image must come from a texture wider than one pixel, so a plain coloured fill does
        // not pass for a card's picture.
        Assert.Contains(p.List.Commands, c => c.Kind == UiCommandKind.Image && c.Texture != null && c.Texture.Width > 1);

        // The wheel acts on what lies under the pointer, so the mouse goes over the list first.
        // The turn of -50 is meant to overshoot: the offset must stop exactly at MaxScroll.
        p.Input.MoveMouseTo(list.GetComponent<RectTransform>()!.ScreenRect.Center);
        p.Input.MouseWheel = -50;
        p.Frame(2);
        Assert.Equal(list.MaxScroll, list.scrollOffset);
        Assert.Contains(Age(cards[4]), Markup.Plain(string.Concat(p.Texts)));
        var clip = p.List.Commands.First(c => c.Kind == UiCommandKind.PushClip).Rect;
        Assert.Equal(list.GetComponent<RectTransform>()!.ScreenRect, clip);

        // A card's share button opens the share page for its picture; back leads to the story page, at its top again.
        var shareButton = cards[4].FindChild("ShareButton")!;
        p.Tap(shareButton);
        Assert.Equal("SharePage", p.Pages.currentPage);
        // Cuts the six characters of "Age : " off the card's text, since the share page writes its
        // value right behind the colon: a card reading "Age : 24" is expected as "Age :24".
        Assert.Contains("Age :" + Age(cards[4])["Age : ".Length..], Markup.Plain(string.Concat(p.Texts)));
        Assert.Equal(BackNavigation.Result.WentBack, BackNavigation.Back(p.Host.Scene));
        Assert.Equal("StoryPage", p.Pages.currentPage);
        p.Frame();
        // The list was scrolled to its end before the share page opened, so a zero here shows that
        // coming back resets it.
        Assert.Equal(0f, list.scrollOffset);
    }

    [Fact]
    public void Settings_move_the_volume_buses_and_keep_them()
    {
        using var p = Started();
        var buses = GameSystems.Of(p.Host.Scene).Buses!;
        var sliders = p.Host.Scene.AllComponents<Slider>().ToList();
        // The sliders are picked by position below, so their number is checked first; a slider
        // added or moved would make the indices mean other buses.
        Assert.Equal(4, sliders.Count);
        sliders[1].value = 0.25f; // the ghosts' voices
        // No frame is stepped in between: setting the value must reach the bus and the settings
        // store at once.
        Assert.Equal(0.25f, buses.Speech.Volume);
        Assert.Equal(0.25f, p.Host.Scene.Platform.Settings.GetFloat(MixerBuses.SettingKey(MixerBuses.SpeechName)));
        sliders[3].value = 0.5f; // the interface's sounds: the capture's shutter plays through them
        Assert.Equal(0.5f, buses.Interface.Volume);
        // Compares the bus object itself, so the shutter is sure to follow the slider and not
        // merely to have the same volume now.
        Assert.Same(buses.Interface, p.Host.Link.captureFeedback!.shutter.OutputGroup);
        Assert.Single(p.Host.Scene.AllComponents<CameraAccessButton>(), b => b.SceneObject.Name == "CameraAccess");
    }
}

/// <summary>What the machine lacks is said on screen, not only in the log.</summary>
public class PlayerNoticeTests
{
    private static Player Game(Action<PlatformServices>? platform = null, DeviceOptions? devices = null)
    {
        var settings = new MemorySettingsStore();
        // Marks the first camera start as already done. Without this entry the scene is built a
        // second time right after its start, as the fresh install test shows, and these tests
        // would be looking at a rebuilt scene.
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        var host = new HeadlessHost(new HeadlessOptions
        {
            Settings = settings,
            Platform = platform,
            Devices = devices ?? new DeviceOptions { GrantCamera = true },
            Configure = s =>
            {
                var info = GameScene.TuningOf(s);
                info.minWaitingTime = info.maxWaitingTime = 1000;
            },
        });
        var p = new Player(host);
        // Just a few frames and no wait for loading: a notice goes away by itself after a while
        // and must still be up when the test reads it.
        p.Frame(3);
        return p;
    }

    [Fact]
    public void Without_a_sound_device_the_intro_and_the_settings_say_so_and_the_sliders_have_no_effect()
    {
        const string notice = "No sound device could be opened: the game plays without sound.";
        using var p = Game(platform => platform.Notices.NoSound = notice);
        Assert.Contains(notice, p.Texts);
        // The settings' texts, shown or scrolled further down.
        static List<string> SettingsTexts(Player p)
        {
            var panel = p.Host.Scene.AllComponents<SettingsPanelController>().Single();
            panel.Open();
            p.Frame();
            // Reads the Text components and not the draw list, since a list draws only what is
            // inside its window and the volume labels may lie below it.
            return p.Host.Scene.AllComponents<Text>().Where(t => t.SceneObject.IsDescendantOf(panel.SceneObject)).Select(t => t.text).ToList();
        }
        var texts = SettingsTexts(p);
        Assert.Contains(notice + " The volumes below have no effect.", texts);
        Assert.Contains("Volume (no effect)", texts);
        Assert.Contains("Announcer (no effect)", texts);

        // The counterpart with a working sound device: the same texts must then come without the
        // remark, so the remark cannot be a fixed part of the labels.
        using var sound = Game();
        Assert.DoesNotContain(notice, sound.Texts);
        texts = SettingsTexts(sound);
        Assert.Contains("Volume", texts);
        Assert.DoesNotContain(texts, t => t.Contains("no effect"));
    }

    [Fact]
    public void A_camera_picture_that_cannot_be_read_is_said_once_on_screen()
    {
        // The random part keeps parallel runs apart, and it makes the file name a string that
        // appears on screen only if this very notice is shown.
        string bad = Path.Combine(Path.GetTempPath(), "spectrascan-bad-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllText(bad, "not a picture");
        try
        {
            using var p = Game(devices: new DeviceOptions { GrantCamera = true, CameraImage = bad });
            // Built by the same calls that give the notice its words, so the test follows a change
            // of wording; the file name is looked for on its own further down.
            string said = StartNotices.Words(p.Host.Scene, PanoramaPicture.BrokenNotice(bad));
            Assert.Equal(said, p.Host.Scene.AllComponents<NoticeBanner>().Single().label.text);
            Assert.True(p.Host.Scene.AllComponents<NoticeBanner>().Single().label.SceneObject.ActiveInHierarchy);
            Assert.Contains(Path.GetFileName(bad), string.Concat(p.Texts));
            Assert.Contains(p.Host.LogLines, l => l.Contains("[Notice] " + said));
            // Once: the notice goes after a few seconds, and a scene started over does not bring it back.
            p.Frame(60 * 9);
            Assert.DoesNotContain(Path.GetFileName(bad), string.Concat(p.Texts));
            // The bad picture is still there when the scene loads again, so only a memory of
            // having told the player keeps the notice away.
            p.Host.Scene.RequestReload();
            p.Frame(10);
            Assert.DoesNotContain(Path.GetFileName(bad), string.Concat(p.Texts));
        }
        finally { File.Delete(bad); }
    }

    [Fact]
    public void Settings_that_cannot_be_saved_are_said_once_on_screen_until_they_can_be_again()
    {
        string root = Path.Combine(Path.GetTempPath(), "spectrascan-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A file where the config folder should be.
        string config = Path.Combine(root, "spectrascan");
        File.WriteAllText(config, "");
        try
        {
            // Opening the store on the blocked path is not a failure yet: nothing is told until a
            // change has to be written.
            var settings = new FileSettingsStore(Path.Combine(config, "settings.json"));
            using var p = new Player(new HeadlessHost(new HeadlessOptions
            {
                Settings = settings,
                Configure = s => GameScene.TuningOf(s).minWaitingTime = GameScene.TuningOf(s).maxWaitingTime = 1000,
            }));
            p.Frame(2);
            const string said = "Your settings cannot be saved (";
            // Counts in the log, which gathers over the whole run, so a notice repeated after the
            // banner has gone or after a reload would still be noticed.
            int Told() => p.Host.LogLines.Count(l => l.Contains("[Notice] " + said));
            Assert.Equal(0, Told());

            settings.SetInt("test.value", 1);
            p.Frame(2);
            Assert.Equal(1, Told());
            var banner = p.Host.Scene.AllComponents<NoticeBanner>().Single();
            Assert.StartsWith(said, banner.label.text);
            // The part in brackets is the reason for the failure and can differ between systems,
            // so only the words around it are compared.
            Assert.EndsWith("): changes last only until you quit.", banner.label.text);
            Assert.True(banner.label.SceneObject.ActiveInHierarchy);

            // Every further change fails the same way: not said again, nor by a scene started over.
            settings.SetInt("test.value", 2);
            p.Frame(2);
            settings.SetInt("test.value", 3);
            p.Host.Scene.RequestReload();
            p.Frame(10);
            Assert.Equal(1, Told());

            // The folder mended, the next change is written; broken again, the player hears it again.
            File.Delete(config);
            // With the blocking file deleted there is no config folder at all, so this save
            // succeeds only if the store creates the folder itself.
            settings.SetInt("test.value", 4);
            p.Frame(2);
            Assert.Null(settings.SaveFailure);
            Assert.Contains("\"test.value\": 4", File.ReadAllText(settings.FilePath));
            // Puts a file in the folder's place again. The successful save in between ended the
            // first spell of failures, so the next failed change counts as a new one and brings
            // the told count to two.
            Directory.Delete(config, recursive: true);
            File.WriteAllText(config, "");
            settings.SetInt("test.value", 5);
            p.Frame(2);
            Assert.Equal(2, Told());
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void On_a_fresh_install_the_notice_outlives_the_first_camera_starts_new_scene()
    {
        // The first camera start builds the scene again right after its first frame: the notice
        // taken by the first scene still shows in the new one, for the rest of its time only.
        string bad = Path.Combine(Path.GetTempPath(), "spectrascan-bad-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllText(bad, "not a picture");
        try
        {
            // No settings are passed in with the first start marked as done, unlike in Game above;
            // that is what makes the camera start load the scene a second time.
            using var p = new Player(new HeadlessHost(new HeadlessOptions
            {
                Devices = new DeviceOptions { GrantCamera = true, CameraImage = bad },
                Configure = s => GameScene.TuningOf(s).minWaitingTime = GameScene.TuningOf(s).maxWaitingTime = 1000,
            }));
            p.Frame(10);
            Assert.Equal(2, p.Host.Scene.LoadCount);
            Assert.Contains(Path.GetFileName(bad), string.Concat(p.Texts));
            // Two scenes have run by now, yet the log holds the notice once: the second scene
            // shows what the first had taken and does not raise it anew.
            Assert.Single(p.Host.LogLines, l => l.Contains("[Notice] ") && l.Contains(Path.GetFileName(bad)));
            p.Frame(60 * 8);
            Assert.DoesNotContain(Path.GetFileName(bad), string.Concat(p.Texts));
            p.Host.Scene.RequestReload();
            p.Frame(10);
            Assert.DoesNotContain(Path.GetFileName(bad), string.Concat(p.Texts));
        }
        finally { File.Delete(bad); }
    }
}

/// <summary>The ghosts' floating labels keep out of the panels and pages.</summary>
public class GhostLabelPlacementTests
{
    [Fact]
    public void The_labels_lie_under_the_hunt_page_and_show_only_while_it_is_the_page_shown()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        // The host is disposed by the test here, so the player made from it is not.
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings, Devices = new DeviceOptions { GrantCamera = true } });
        var p = new Player(host);
        // Children are drawn in their order under the Canvas, so a lower index lies underneath;
        // moving the panel behind the page in that order would put ghost labels over the buttons.
        var canvas = host.Scene.Find("Canvas")!;
        var panel = host.Link.uiManager.InGamePanel;
        // Drawn first: the radar, the transcript and the buttons of the hunt's page lie over them.
        Assert.True(canvas.Children.ToList().IndexOf(panel) < canvas.Children.ToList().IndexOf(p.Find("MainPage")));
        p.Frame(2);
        // The panel is hidden by its group's alpha, which fades out all the labels in it together.
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha); // the intro covers the hunt
        host.Link.uiManager.ShowPage("MainPage");
        p.Frame(2);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
        host.Link.uiManager.ShowPage("StoryPage");
        p.Frame(2);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void The_settings_list_shows_a_scroll_bar()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings, Devices = new DeviceOptions { GrantCamera = true } });
        var p = new Player(host);
        var panel = host.Scene.AllComponents<SettingsPanelController>().Single();
        panel.Open();
        p.Frame(3);
        var bar = panel.SceneObject.GetComponentsInChildren<ScrollIndicator>().Single();
        // The list must be longer than its window for this test to mean anything, since a bar has
        // nothing to show for a list that fits.
        Assert.True(panel.list.MaxScroll > 0);
        Assert.True(bar.thumb.SceneObject.GetComponent<Image>()!.Enabled);
        // Looks for the thumb by its shape, narrow, upright and on the right, to make sure it is
        // really drawn and not just enabled.
        Assert.Contains(p.List.Commands, c => c.Kind == UiCommandKind.Rect && c.Rect.Width < 10 && c.Rect.Height > 20 && c.Rect.X > 600);
    }
}
