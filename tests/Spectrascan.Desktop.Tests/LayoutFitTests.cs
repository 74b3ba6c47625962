using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// Every page and dialog in the real window at each interface size and at the smallest window: the
/// toolkit's own rectangles of the texts it drew lie inside the window, none over another, none too
/// small to read. Each screen is saved as a picture too.
/// </summary>
[Collection("window")]
public sealed class LayoutFitTests(WindowThread window, ITestOutputHelper output)
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>The smallest text a player can still read, in pixels.</summary>
    private const float ReadablePixels = 10.9f;

    /// <summary>Panels laid over the pages: while one is open, only its own texts can be read.</summary>
    private static readonly string[] Modals = ["SettingsPanel", "QuitPanel", "ShareSheet", "RatePrompt", "CameraPermission", "DeletePanel", "ArchiveDialog"];

    public static TheoryData<int, int, float> Sizes => new()
    {
        { 1280, 720, 0.85f }, { 1280, 720, 1f }, { 1280, 720, 1.3f },
        { WindowRun.MinWidth, WindowRun.MinHeight, 0.85f }, { WindowRun.MinWidth, WindowRun.MinHeight, 1f }, { WindowRun.MinWidth, WindowRun.MinHeight, 1.3f },
    };

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void Every_page_and_dialog_fits_the_window_with_no_text_over_another(int width, int height, float uiScale)
    {
        var problems = window.RunGame(gw => Check(gw, width, height, uiScale));
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    public static TheoryData<SystemLanguage, int, int, float> EveryLanguageAtBothEnds()
    {
        var data = new TheoryData<SystemLanguage, int, int, float>();
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese })
        {
            data.Add(language, 1280, 720, 1f);
            data.Add(language, WindowRun.MinWidth, WindowRun.MinHeight, 1.3f);
        }
        return data;
    }

    /// <summary>"How to play" says more in some languages: its lines stay inside its box, over nothing else.</summary>
    [DisplayTheory]
    [MemberData(nameof(EveryLanguageAtBothEnds))]
    public void The_intros_help_fits_its_box_in_every_language(SystemLanguage language, int width, int height, float uiScale)
    {
        var problems = window.RunGame(gw => CheckIntro(gw, language, width, height, uiScale));
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    private List<string> CheckIntro(GameWindow gameWindow, SystemLanguage language, int width, int height, float uiScale)
    {
        var problems = new List<string>();
        var settings = SettingsAt(uiScale);
        ShowAt(width, height);
        try
        {
            using var log = new Log();
            using var game = new WindowGame(gameWindow, log, new WindowGameOptions
            {
                Seed = 5, Language = language, DesktopDevices = false, Sound = false, Fullscreen = false, Settings = settings,
                Devices = new DeviceOptions { GrantCamera = true },
            });
            void Frames(int n) { for (int i = 0; i < n; i++) game.StepFrame(FrameSeconds); }
            UntilShown(game, width, height);
            Frames(4);
            var ui = InterfaceSystem.For(game.Scene);
            var canvas = game.Scene.ActiveComponents<UIManager>().First().SceneObject;
            string tag = $"{language} {width}x{height}-{(int)MathF.Round(uiScale * 100)}";
            problems.AddRange(Problems(ui.TextBoxes, canvas, width, height).Select(p => $"{tag}: {p}"));
            var box = game.Scene.AllComponents<RectTransform>().Single(r => r.SceneObject.Name == "HowToPlay").ScreenRect;
            foreach (var line in ui.TextBoxes.Where(b => b.Owner.Parent?.Name == "HowToPlay"))
            {
                var r = line.Rect;
                if (r.X < box.X - 0.5f || r.Y < box.Y - 0.5f || r.Right > box.Right + 0.5f || r.Top > box.Top + 0.5f)
                    problems.Add($"{tag}: '{line.Text}' at {r} leaves the box at {box}");
            }
        }
        finally
        {
            RestoreSize();
        }
        return problems;
    }

    /// <summary>
    /// Without a camera the hunt says so at the top of the view, where a near ghost's floating label
    /// passes under the interface: the line sits on a plate of its own, whole, in every language.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(EveryLanguageAtBothEnds))]
    public void The_no_camera_line_lies_on_its_plate_in_the_hunt(SystemLanguage language, int width, int height, float uiScale)
    {
        var problems = window.RunGame(gw => CheckNoCamera(gw, language, width, height, uiScale));
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    private static List<string> CheckNoCamera(GameWindow gameWindow, SystemLanguage language, int width, int height, float uiScale)
    {
        var problems = new List<string>();
        var settings = SettingsAt(uiScale);
        settings.SetInt(CameraPermission.SettingKey, CameraPermission.Refused);
        ShowAt(width, height);
        try
        {
            using var log = new Log();
            using var game = new WindowGame(gameWindow, log, new WindowGameOptions
            {
                Seed = 5, Language = language, DesktopDevices = false, Sound = false, Fullscreen = false, Settings = settings,
                Configure = scene =>
                {
                    var info = GameScene.TuningOf(scene);
                    info.minWaitingTime = info.maxWaitingTime = 1e6f;
                },
            });
            void Frames(int n) { for (int i = 0; i < n; i++) game.StepFrame(FrameSeconds); }
            UntilShown(game, width, height);
            Link.to.uiManager.ShowPage("MainPage");
            Frames(10);
            string tag = $"{language} {width}x{height}-{(int)MathF.Round(uiScale * 100)}";
            string line = GameTexts.For(game.Scene)["camera.none"];
            var ui = InterfaceSystem.For(game.Scene);
            var drawn = ui.TextBoxes.Where(b => b.Owner.Parent?.Name == "NoCameraText" && b.Owner.Name == "Text").ToList();
            if (drawn.Count == 0) { problems.Add($"{tag}: the no-camera line is not shown in the hunt"); return problems; }
            if (string.Concat(drawn.Select(b => b.Text)) != line) problems.Add($"{tag}: the line reads '{string.Concat(drawn.Select(b => b.Text))}', not '{line}'");
            var plate = game.Scene.AllComponents<RectTransform>().Single(r => r.SceneObject.Name == "Plate" && r.SceneObject.Parent?.Name == "NoCameraText").ScreenRect;
            foreach (var b in drawn)
            {
                var r = b.Rect;
                if (r.X < plate.X - 0.5f || r.Y < plate.Y - 0.5f || r.Right > plate.Right + 0.5f || r.Top > plate.Top + 0.5f)
                    problems.Add($"{tag}: '{b.Text}' at {r} leaves its plate at {plate}");
            }
        }
        finally
        {
            RestoreSize();
        }
        return problems;
    }

    /// <summary>Every screen in each language at the smallest window and the largest interface (the tightest canvas).</summary>
    [DisplayTheory]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Italian)]
    [InlineData(SystemLanguage.Portuguese)]
    public void Every_page_fits_the_smallest_window_in_every_language(SystemLanguage language)
    {
        var problems = window.RunGame(gw => Check(gw, WindowRun.MinWidth, WindowRun.MinHeight, 1.3f, language));
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    private List<string> Check(GameWindow gameWindow, int width, int height, float uiScale, SystemLanguage language = SystemLanguage.English)
    {
        var problems = new List<string>();
        var settings = SettingsAt(uiScale);
        var paths = AppPaths.ForTemporaryUse();
        WindowInputTests.Catalogue(paths, 3);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "layout");
        Directory.CreateDirectory(folder);
        ShowAt(width, height);
        try
        {
            using var log = new Log();
            using var game = new WindowGame(gameWindow, log, new WindowGameOptions
            {
                Seed = 5, Language = language, DesktopDevices = false, Sound = false, Fullscreen = false, Settings = settings, Paths = paths,
                Devices = new DeviceOptions { GrantCamera = true },
                Configure = scene =>
                {
                    var info = GameScene.TuningOf(scene);
                    info.minWaitingTime = info.maxWaitingTime = 1e6f;
                },
            });
            void Frames(int n) { for (int i = 0; i < n; i++) game.StepFrame(FrameSeconds); }
            UntilShown(game, width, height);
            Frames(2);
            Assert.Equal((width, height), (game.Scene.Screen.Width, game.Scene.Screen.Height));
            var ui = InterfaceSystem.For(game.Scene);
            var pages = Link.to.uiManager;
            var canvas = game.Scene.ActiveComponents<UIManager>().First().SceneObject;
            string tag = $"{(language == SystemLanguage.English ? "" : language + "-")}{width}x{height}-{(int)MathF.Round(uiScale * 100)}";

            void Look(string screen)
            {
                Frames(4);
                RgbaImage? picture = null;
                game.Renderer.WantsScreenPicture = () => picture == null;
                game.Renderer.ScreenPicture = p => picture = p;
                Frames(1);
                game.Renderer.WantsScreenPicture = null;
                if (picture != null) ScreenshotFile.Save(Path.Combine(folder, $"{tag}-{screen}.png"), picture);
                problems.AddRange(Problems(ui.TextBoxes, canvas, width, height).Select(p => $"{tag} {screen}: {p}"));
            }

            Look("intro");
            // A notice on the intro (here a camera picture that cannot be used, two lines long) has a
            // place of its own, and the page is whole again once it has gone.
            var banner = game.Scene.AllComponents<NoticeBanner>().Single();
            string subtitle = GameTexts.For(game.Scene)["intro.subtitle"];
            NoticeBanner.Show(game.Scene, StartNotices.Words(game.Scene, PanoramaPicture.BrokenNotice("/home/player/Pictures/the-old-house-all-around.png")));
            Look("intro-notice");
            banner.label.SceneObject.SetActive(false);
            Frames(2);
            if (!ui.TextBoxes.Any(b => b.Text == subtitle)) problems.Add($"{tag} intro: the subtitle stays away after the notice");
            var settingsPanel = game.Scene.AllComponents<SettingsPanelController>().Single();
            settingsPanel.Open();
            Look("settings");
            settingsPanel.list.scrollOffset = 1e6f;
            Look("settings-end");
            settingsPanel.Close();
            var quit = game.Scene.AllComponents<QuitPanelController>().Single();
            quit.Open();
            Look("quit");
            quit.Close();
            pages.ShowPage("MainPage");
            Look("main");
            pages.ShowPage("StoryPage");
            Frames(20);
            Look("ghostdex");
            var story = pages.Page<StoryPageController>(PageNames.Story);
            var card = story.contentParent.Children.First(c => c.ActiveSelf && c.GetComponent<GhostdexPanelController>() != null).GetComponent<GhostdexPanelController>()!;
            card.shareButton.Task();
            Frames(20);
            Look("share");
            game.Scene.AllComponents<SharePageController>().Single().OnShareClick();
            Frames(10);
            Look("share-dialog");
            game.Scene.AllComponents<ShareSheetDialog>().Single().Close();
            game.Scene.AllComponents<RatePromptPanel>().Single().Open();
            Look("rate");
            game.Scene.AllComponents<RatePromptPanel>().Single().Close();
            // A ghost's own page and its delete question.
            pages.ShowPage("StoryPage");
            Frames(10);
            GhostPageController.Open(card.shareButton.ghost!);
            Frames(20);
            Look("ghost");
            var ghostPage = pages.Page<GhostPageController>(PageNames.Ghost);
            ghostPage.AskToDelete();
            Look("ghost-delete");
            game.Scene.AllComponents<DeleteGhostPanel>().Single().Close();
            // The archive dialog, with the longest of its answers: a path that cannot be opened.
            pages.ShowPage("StoryPage");
            Frames(4);
            var archive = game.Scene.AllComponents<GhostdexArchiveDialog>().Single();
            archive.OpenImport();
            Look("import");
            archive.path.text = "/home/player/Documents/backups/ghost hunting/december/the old house by the lake/spectrascan-ghostdex-2026-12-25.zip";
            archive.Run();
            for (int i = 0; i < 600 && archive.Busy; i++) { Thread.Sleep(5); Frames(1); }
            Look("import-refused");
            archive.Close();
            // Without the camera: its status line and button on the intro and on the hunt's page.
            game.Devices.Permission.Withdraw();
            pages.ShowPage("IntroPage");
            Look("intro-no-camera");
            settingsPanel.Open();
            Look("settings-no-camera");
            settingsPanel.Close();
            pages.ShowPage("MainPage");
            Look("main-no-camera");
            NoticeBanner.Show(game.Scene, GameTexts.For(game.Scene)[SharePageController.NothingToShare]);
            Look("main-no-camera-notice");
            banner.label.SceneObject.SetActive(false);
        }
        finally
        {
            RestoreSize();
            try { Directory.Delete(paths.DataDir, recursive: true); } catch (IOException) { }
        }
        return problems;
    }

    /// <summary>The window shown at that size for a test: a hidden window does not take a new size on every desktop.</summary>
    private static void ShowAt(int width, int height)
    {
        Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    /// <summary>The window back at the shared size, hidden, for the next test.</summary>
    private static void RestoreSize()
    {
        Raylib_cs.Raylib.SetWindowSize(WindowThread.ScreenWidth, WindowThread.ScreenHeight);
        for (int i = 0; i < 100 && Raylib_cs.Raylib.GetRenderWidth() != WindowThread.ScreenWidth; i++) { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.EndDrawing(); }
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
    }

    /// <summary>Settings of a player past the first start, at that interface size.</summary>
    private static MemorySettingsStore SettingsAt(float uiScale)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        settings.SetFloat(DisplaySettings.UiScaleKey, uiScale);
        return settings;
    }

    /// <summary>Steps the game until the window has its size and the game its resources.</summary>
    private static void UntilShown(WindowGame game, int width, int height)
    {
        for (int i = 0; i < 600 && (Raylib_cs.Raylib.GetRenderWidth() != width || Raylib_cs.Raylib.GetRenderHeight() != height || Link.to.gameManager.resources_path == ""); i++)
            game.StepFrame(FrameSeconds);
    }

    /// <summary>The top-level part of the interface a text belongs to (a page, a panel, the ghosts' labels).</summary>
    private static SceneObject Root(SceneObject o, SceneObject canvas)
    {
        while (o.Parent != null && o.Parent != canvas) o = o.Parent;
        return o;
    }

    private static List<string> Problems(IReadOnlyList<TextBox> boxes, SceneObject canvas, int width, int height)
    {
        var found = new List<string>();
        // The ghosts' floating labels move with the ghosts: not part of a page's layout.
        var shown = boxes.Where(b => Root(b.Owner, canvas).Name != "InGamePanel").ToList();
        // With a panel open, what lies under it is hidden by it; what is drawn after it must keep off it.
        var order = canvas.Children.ToList();
        var modal = shown.Select(b => Root(b.Owner, canvas)).Where(r => Modals.Contains(r.Name)).LastOrDefault();
        if (modal != null) shown = shown.Where(b => order.IndexOf(Root(b.Owner, canvas)) >= order.IndexOf(modal)).ToList();
        foreach (var b in shown)
        {
            var r = b.Rect;
            if (r.X < -0.5f || r.Y < -0.5f || r.Right > width + 0.5f || r.Top > height + 0.5f)
                found.Add($"'{b.Text}' ({b.Owner.Name}) at {r} lies outside the window");
            if (b.FontPixels < ReadablePixels) found.Add($"'{b.Text}' ({b.Owner.Name}) is {b.FontPixels:F1} px");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (a.Owner == b.Owner) continue;
                var x = a.Rect.Intersect(b.Rect);
                if (x.Width > 1 && x.Height > 1)
                    found.Add($"'{a.Text}' ({a.Owner.Name}) at {a.Rect} lies over '{b.Text}' ({b.Owner.Name}) at {b.Rect}");
            }
        return found;
    }
}
