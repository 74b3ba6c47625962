using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The interface of the game scene: the canvas with the overlay image, the in-game panel for the
/// ghosts' labels, the four pages, the settings and quit panels, and the overlay and card templates.
/// Laid out for 1280 × 720 canvas units; the canvas scales with the window.
/// </summary>
public static class InterfaceBuilder
{
    /// <summary>
    /// The most characters of stored text a label shows: a card's transcript (more than its lines
    /// hold), the share page's, and a line with a name. The rest is left out with an ellipsis.
    /// </summary>
    public const int CardTranscriptCharacters = 600, ShareTranscriptCharacters = 4000, NameLineCharacters = 80;

    public sealed record Result(UIManager Manager, RawImage GhostOverlay, Sprite Pixel, SceneObject CardTemplate)
    {
        public CaptionsController Captions { get; init; } = null!;
        public SettingsPanelController Settings { get; init; } = null!;
        public QuitPanelController Quit { get; init; } = null!;
        public StoryPageController Story { get; init; } = null!;
        public SharePageController Share { get; init; } = null!;
        public GhostPageController Ghost { get; init; } = null!;
        public GhostdexPanelController Card { get; init; } = null!;
    }

    /// <summary>The least canvas size every page and dialog fits in.</summary>
    public static readonly Vector2 LayoutUnits = new(1100, 620);
    /// <summary>Pixels per unit below which the smallest texts (14 units) would be under 11 pixels.</summary>
    public const float ReadableScale = 11f / 14f;

    /// <summary>The intro's column of title, help and buttons; below it lie the status lines and the footer.</summary>
    internal const float IntroColumnHeight = 476;
    /// <summary>The intro's column starts this far below the top.</summary>
    internal const float IntroColumnTop = 16;
    /// <summary>Where the camera's status line sits on the intro: between the column and the sound line.</summary>
    internal static readonly Vector2 IntroStatusPosition = new(0, 64);

    public static Result Build(Scene scene, Link link)
    {
        // The stored interface size applies from the first frame.
        DisplaySettings.For(scene);

        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        var canvasComponent = canvas.AddComponent<Canvas>();
        // Every page and dialog is laid out to fit 1100 × 620 units; the smallest texts are 14 units.
        canvasComponent.MinimumUnits = LayoutUnits;
        canvasComponent.MinimumScale = ReadableScale;
        canvas.AddComponent<RectTransform>();
        var manager = canvas.AddComponent<UIManager>();

        // The placeholder picture of frames still waiting for a capture: a dim, cold grey.
        var pixel = Sprite.Whole(new Texture(1, 1, [26, 38, 50, 255]) { DebugName = "placeholder" });

        // The cold vignette over the whole view; the ghosts set its alpha from their presence.
        var overlayObject = Ui.Object(scene, "Ghost Overlay", canvas);
        overlayObject.Rect().Stretch();
        var overlay = overlayObject.AddComponent<RawImage>();
        overlay.texture = UiTextures.Vignette();
        overlay.color = new Color(1, 1, 1, 0);
        overlay.raycastTarget = false; // the frost over the view never takes a tap

        var backdrop = UiTextures.Backdrop();

        // Drawing order: the ghosts' labels, the hunt's page over them, then the full pages and the panels.
        // The ghosts' labels lie under the hunt's page (its radar, transcript and buttons hide them) and
        // show only while the hunt's page is the page shown.
        var inGamePanel = Ui.Object(scene, "InGamePanel", canvas);
        inGamePanel.Rect().Stretch();
        inGamePanel.AddComponent<CanvasGroup>();
        inGamePanel.AddComponent<OnlyOnPage>().page = PageNames.Main;
        var mainObject = Ui.Object(scene, PageNames.Main, canvas);
        var main = mainObject.AddComponent<MainPageController>();
        // The capture's flash and banner: over the hunt's page and its labels, under the full pages and panels.
        link.captureFeedback = CaptureFeedback.Build(scene, canvas);
        var intro = Ui.Object(scene, PageNames.Intro, canvas);
        var introPage = intro.AddComponent<PageController>();
        var storyObject = Ui.Object(scene, PageNames.Story, canvas);
        var story = storyObject.AddComponent<StoryPageController>();
        var shareObject = Ui.Object(scene, PageNames.Share, canvas);
        var sharePage = shareObject.AddComponent<SharePageController>();
        var ghostObject = Ui.Object(scene, PageNames.Ghost, canvas);
        var ghostPage = ghostObject.AddComponent<GhostPageController>();

        var (settings, quit) = BuildPanels(scene, canvas);
        var introSubtitle = BuildIntro(scene, intro, mainObject, backdrop, settings);
        BuildMain(scene, mainObject, main, settings);
        var captions = BuildCaptions(scene, mainObject);
        BuildCaptionSettings(scene, settings);
        BuildStory(scene, story, backdrop);
        BuildShare(scene, sharePage, backdrop);
        BuildGhostPage(scene, ghostPage, backdrop);
        BuildArchiveDialog(scene, canvas, story);
        ghostPage.deletePanel = BuildDeletePanel(scene, canvas);
        BuildUndoBanner(scene, canvas);
        ShareSheetDialog.Build(scene, canvas);
        RatePromptPanel.Build(scene, canvas);
        BuildNotice(scene, canvas, introSubtitle);

        manager.pages = [introPage, main, story, sharePage, ghostPage];
        manager.InGamePanel = inGamePanel;
        manager.InGamePrefabs = [MiniMapIndicator(scene, Ui.WhitePixel()), GhostLabel(scene, "ActionsButton", withPresence: true), GhostLabel(scene, "GhostInfos", withPresence: false)];

        var card = BuildCard(scene);

        return new Result(manager, overlay, pixel, card.SceneObject)
        {
            Captions = captions,
            Settings = settings,
            Quit = quit,
            Story = story,
            Share = sharePage,
            Ghost = ghostPage,
            Card = card,
        };
    }

    // ================================================================== pages

    private static void Backdrop(Scene scene, SceneObject page, Texture backdrop)
    {
        page.Rect().Stretch();
        var o = Ui.Object(scene, "Backdrop", page);
        o.Rect().Stretch();
        var img = o.AddComponent<Image>();
        img.sprite = Sprite.Whole(backdrop);
        img.raycastTarget = true; // the scene behind a full page takes no taps
        page.AddComponent<FocusScope>(); // nor the keys: the page has the keyboard
    }

    /// <summary>The bar beside a list that shows where in it the view is (only while there is something to scroll to).</summary>
    private static void ScrollBar(Scene scene, SceneObject parent, ScrollList list, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = Ui.Object(scene, "ScrollBar", parent);
        bar.Rect().Span(new Vector2(1, 0), new Vector2(1, 1), offsetMin, offsetMax);
        var thumb = Ui.Object(scene, "Thumb", bar);
        thumb.Rect().Span(new Vector2(0, 0.5f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        Ui.Panel(thumb, UiStyle.Edge, 3);
        var indicator = bar.AddComponent<ScrollIndicator>();
        indicator.list = list;
        indicator.thumb = thumb.Rect();
    }

    /// <summary>The interface text of a key, in the game's language.</summary>
    private static string T(Scene scene, string key) => GameTexts.For(scene)[key];

    /// <summary>How wide a one-line text is at a font size, by the platform's own measure (for controls that fit their caption).</summary>
    internal static float TextWidth(Scene scene, string text, float size) => scene.Platform.TextMeasurer.Measure(text, size).X;

    /// <summary>
    /// The largest font size (from <paramref name="largest"/> down to <paramref name="smallest"/>, in
    /// half units) at which the label's text, wrapped to the box's width, fits its height. A little room
    /// is kept for the drawn font being a touch wider than the measure at other sizes.
    /// </summary>
    internal static float FittingSize(Scene scene, Text label, float largest, float smallest, Vector2 box)
    {
        var runs = label.RichText ? Markup.Parse(label.text, label.Color) : [new TextRun(label.text, label.Color)];
        for (float size = largest; size > smallest; size -= 0.5f)
            if (TextLayout.Lay(runs, size, box.X * 0.97f, scene.Platform.TextMeasurer, label.LineSpacing).Height <= box.Y) return size;
        return smallest;
    }

    private static Button Place(Button b, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        b.SceneObject.Rect().Place(anchor, pivot ?? anchor, position, size);
        return b;
    }

    /// <summary>The intro page; returns its subtitle (the notice banner takes its band while it shows).</summary>
    private static SceneObject BuildIntro(Scene scene, SceneObject intro, SceneObject mainObject, Texture backdrop, SettingsPanelController settings)
    {
        Backdrop(scene, intro, backdrop);
        var column = Ui.Object(scene, "Column", intro);
        // The column keeps to the top; the bottom is the place of the status lines (camera, sound) and the footer.
        column.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -IntroColumnTop), new Vector2(700, IntroColumnHeight));

        var title = Ui.Label(scene, "Title", column, "Spectrascan", 78, UiStyle.Accent, TextAlign.Center, TextVerticalAlign.Middle);
        title.WordWrap = false;
        title.SceneObject.Rect().Place(Ui.TopCenter, Ui.TopCenter, Vector2.Zero, new Vector2(700, 96));
        var subtitle = Ui.Label(scene, "Subtitle", column, T(scene, "intro.subtitle"), 22, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        subtitle.SceneObject.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -98), new Vector2(700, 30));

        var howTo = Ui.Object(scene, "HowToPlay", column);
        // As tall as its text needs (six lines), with no empty half.
        howTo.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -136), new Vector2(700, 214));
        Ui.Panel(howTo, UiStyle.Panel, edge: true);
        var header = Ui.Label(scene, "Header", howTo, T(scene, "intro.howto"), 23, UiStyle.Accent);
        header.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(26, -50), new Vector2(-26, -16));
        var body = Ui.Label(scene, "Body", howTo,
            (MouseLook(scene) ? T(scene, "intro.howto.look.mouse") : T(scene, "intro.howto.look")) + "\n" + T(scene, "intro.howto.rest"), 19, UiStyle.Text);
        body.LineSpacing = 1.12f;
        body.SceneObject.Rect().Stretch(26, 8, 26, 56);
        // Some languages say it in a line more: the text then takes a smaller size, never leaving the box.
        body.FontSize = FittingSize(scene, body, 19, 15, new Vector2(700 - 52, 214 - 64));

        var start = Place(Ui.Button(scene, "StartButton", column, T(scene, "intro.start"), primary: true, size: 25), Ui.TopCenter, new Vector2(0, -364), new Vector2(330, 56));
        var change = start.SceneObject.AddComponent<OnClickPageChange>();
        change.page = mainObject.GetComponent<PageController>()!;
        start.onClick.AddListener(change.ChangePage);

        var ghostdex = Place(Ui.Button(scene, "GhostdexButton", column, T(scene, "common.ghostdex")), Ui.TopCenter, new Vector2(-102, -432), new Vector2(190, 44));
        ghostdex.onClick.AddListener(() => Link.to.uiManager.ShowPage(PageNames.Story));
        var settingsButton = Place(Ui.Button(scene, "SettingsButton", column, T(scene, "common.settings")), Ui.TopCenter, new Vector2(102, -432), new Vector2(190, 44));
        settingsButton.onClick.AddListener(settings.Open);

        if (scene.Platform.Notices.NoSound is { } noSound)
        {
            var soundLine = Ui.Label(scene, "NoSound", intro, GameTexts.For(scene).KeyOrWords(noSound), 16, UiStyle.Accent, TextAlign.Center, TextVerticalAlign.Middle);
            soundLine.RichText = false;
            soundLine.SceneObject.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(0, 40), new Vector2(900, 22));
            soundLine.Overflow = TextOverflow.Truncate;
        }
        var footer = Ui.Label(scene, "Footer", intro, T(scene, "intro.footer"), 15, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        footer.SceneObject.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(0, 14), new Vector2(1000, 24));
        return subtitle.SceneObject;
    }

    private static void BuildMain(Scene scene, SceneObject mainObject, MainPageController main, SettingsPanelController settings)
    {
        mainObject.Rect().Stretch();

        // The radar: the minimap seen through a round dial, with the sweep turning over it.
        var radar = Ui.Object(scene, "Radar", mainObject);
        radar.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(20, -20), new Vector2(236, 266));
        var radarPanel = Ui.Panel(radar, UiStyle.PanelSolid, 12, edge: true);
        var map = Ui.Object(scene, "MiniMap", radar);
        map.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -8), new Vector2(220, 220));
        var mapImage = map.AddComponent<RawImage>();
        map.AddComponent<MiniMapView>().image = mapImage;
        var sweep = Ui.Object(scene, "Sweep", map);
        sweep.Rect().Stretch();
        sweep.AddComponent<RadarController>();
        var beam = Ui.Object(scene, "Beam", sweep);
        beam.Rect().Stretch();
        beam.AddComponent<Image>().sprite = Sprite.Whole(UiTextures.RadarSweep());
        beam.AddComponent<RadarHeadingTurn>();
        var dial = Ui.Object(scene, "Dial", map);
        dial.Rect().Stretch();
        dial.AddComponent<Image>().sprite = Sprite.Whole(UiTextures.RadarDial());
        var mask = Ui.Object(scene, "Mask", map);
        mask.Rect().Stretch(-1, -1, -1, -1);
        mask.AddComponent<Image>().sprite = Sprite.Whole(UiTextures.RoundMask(radarPanel.color with { A = 1 }));
        var caption = Ui.Label(scene, "Caption", radar, T(scene, "main.radar"), 15, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        caption.SceneObject.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(0, 6), new Vector2(220, 26));

        // Top right: the way to the Ghostdex, the settings and back to the menu.
        var menu = Place(Ui.Button(scene, "MenuButton", mainObject, T(scene, "main.menu")), Ui.TopRight, new Vector2(-20, -20), new Vector2(110, 42));
        menu.onClick.AddListener(() => Link.to.uiManager.ShowPage(PageNames.Intro));
        mainObject.AddComponent<PageBack>().button = menu;
        var settingsButton = Place(Ui.Button(scene, "SettingsButton", mainObject, T(scene, "common.settings")), Ui.TopRight, new Vector2(-140, -20), new Vector2(120, 42));
        settingsButton.onClick.AddListener(settings.Open);
        var ghostdex = Place(Ui.Button(scene, "GhostdexButton", mainObject, T(scene, "common.ghostdex")), Ui.TopRight, new Vector2(-270, -20), new Vector2(130, 42));
        ghostdex.onClick.AddListener(() => Link.to.uiManager.ShowPage(PageNames.Story));

        // The photo of the last capture; it pops in when a capture lands.
        var frame = Ui.Object(scene, "PhotoFrame", mainObject);
        frame.Rect().Place(Ui.TopRight, Ui.TopRight, new Vector2(-20, -76), new Vector2(166, 213));
        Ui.Panel(frame, UiStyle.PanelSolid, edge: true);
        var empty = Ui.Label(scene, "Empty", frame, T(scene, "main.nocapture"), 16, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        empty.SceneObject.Rect().Stretch(10, 10, 10, 10);
        var photoObject = Ui.Object(scene, "Photo", mainObject);
        photoObject.Rect().Place(Ui.TopRight, new Vector2(0.5f, 0.5f), new Vector2(-20 - 83, -76 - 106.5f), new Vector2(154, 201));
        main.Photo = Picture(photoObject);
        var animation = photoObject.AddComponent<AnimationPlayer>();
        animation.Length = 0.6f;
        var pop = photoObject.AddComponent<PhotoPop>();
        pop.player = animation;
        var flash = Ui.Object(scene, "Flash", photoObject);
        flash.Rect().Stretch();
        pop.flash = Ui.Panel(flash, new Color(1, 1, 1, 0), 2, blocks: false);
        photoObject.SetActive(false); // shown once there is a capture

        var photoButtonObject = Ui.Object(scene, "PhotoButton", mainObject);
        photoButtonObject.Rect().Place(Ui.TopRight, Ui.TopRight, new Vector2(-20, -297), new Vector2(166, 46));
        var buttonImage = photoButtonObject.AddComponent<Image>();
        buttonImage.cornerRadius = UiStyle.Radius;
        main.PhotoButton = photoButtonObject.AddComponent<Button>();
        main.PhotoButton.targetGraphic = buttonImage;
        main.PhotoButton.looks = UiStyle.ButtonLooks;
        var edge = photoButtonObject.AddComponent<Border>();
        edge.color = UiStyle.Edge;
        edge.cornerRadius = UiStyle.Radius;
        var share = photoButtonObject.AddComponent<ShareButtonController>();
        var previewObject = Ui.Object(scene, "Preview", photoButtonObject);
        previewObject.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(7, 0), new Vector2(28, 36));
        share.preview = Picture(previewObject);
        // The photo itself opens the share page too, as its share button does.
        var photoClick = photoObject.AddComponent<Button>();
        photoClick.targetGraphic = main.Photo;
        photoClick.looks = new ControlLooks(Color.White, new Color(1.08f, 1.08f, 1.08f, 1), new Color(0.85f, 0.85f, 0.85f, 1), Color.White);
        photoClick.navigable = false; // the keyboard reaches it through the share button below it
        photoClick.onClick.AddListener(() =>
        {
            if (main.PhotoButton.interactable) share.Task();
        });
        var shareCaption = Ui.Label(scene, "Label", photoButtonObject, T(scene, "main.sharephoto"), 17, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        shareCaption.WordWrap = false;
        shareCaption.SceneObject.Rect().Stretch(38, 0, 6, 0);

        PresenceReadout.Build(scene, mainObject);

        // The transcript, newest sentence first.
        var transcript = Ui.Object(scene, "Transcript", mainObject);
        transcript.Rect().Span(Vector2.Zero, new Vector2(0.72f, 0), new Vector2(20, 20), new Vector2(0, 158));
        Ui.Panel(transcript, UiStyle.Panel, edge: true);
        var header = Ui.Label(scene, "Header", transcript, T(scene, "main.transcript"), 14, UiStyle.Accent);
        header.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -30), new Vector2(-16, -10));
        main.SpeachText = Ui.Label(scene, "SpeachText", transcript, "", 20, UiStyle.Text);
        main.SpeachText.Overflow = TextOverflow.Truncate;
        main.SpeachText.SceneObject.Rect().Stretch(16, 10, 16, 34);
    }

    /// <summary>The captions: up to three plates centred at the bottom of the view, above the transcript.</summary>
    private static CaptionsController BuildCaptions(Scene scene, SceneObject mainObject)
    {
        var area = Ui.Object(scene, "Captions", mainObject);
        area.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(0, 194), new Vector2(1200, 150));
        var captions = area.AddComponent<CaptionsController>();
        var rows = new SceneObject[CaptionsController.MaxLines];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.Object(scene, "Caption" + i, area);
            row.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, Vector2.Zero, new Vector2(400, 38));
            Ui.Panel(row, UiStyle.Plate with { A = 0.8f }, 7, blocks: false);
            var text = Ui.Label(scene, "Text", row, "", CaptionsController.BaseFontSize, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
            text.RichText = false; // a ghost's words are shown exactly as said
            text.WordWrap = false;
            text.SceneObject.Rect().Stretch(10, 0, 10, 0);
            row.SetActive(false);
            rows[i] = row;
        }
        captions.rows = rows;
        return captions;
    }

    private static void BuildCaptionSettings(Scene scene, SettingsPanelController settings)
    {
        var section = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.captions"));
        var toggle = SettingsPanelBuilder.AddToggle(scene, section, T(scene, "settings.captions.show"));
        var sizes = SettingsPanelBuilder.AddChoices(scene, section, T(scene, "settings.captions.size"), CaptionSettings.SizeChoices.Select(CaptionSettings.SizeName).ToArray());
        var row = section.AddComponent<CaptionSettingsRow>();
        row.toggle = toggle;
        row.sizeButtons = sizes;
    }

    /// <summary>"Language": the desktop's own, or one of the languages the game ships, each named in itself.</summary>
    private static void BuildLanguageSettings(Scene scene, SettingsPanelController settings)
    {
        var section = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.language"));
        var system = LanguageChoice.For(scene).System;
        var names = new List<string> { T(scene, "settings.language.system") };
        names.AddRange(GameTexts.Languages.Select(LanguageSettingsRow.NativeName));
        var buttons = SettingsPanelBuilder.AddChoiceGrid(scene, section, T(scene, "settings.language.row"), names, columns: 4, width: 96);
        var row = section.AddComponent<LanguageSettingsRow>();
        row.buttons = buttons;
        row.note = SettingsPanelBuilder.AddText(scene, section,
            GameTexts.For(scene).Format("settings.language.note", LanguageSettingsRow.NativeName(GameTexts.InterfaceLanguage(system))), 26);
        row.note.FontSize = 16;
        row.note.Color = UiStyle.Muted;
        // After the scene is built again in the new language, the settings open where the player left them.
        settings.SceneObject.Parent!.AddComponent<ReopenSettingsAfterLanguage>().settings = settings;
    }

    private static Button Header(Scene scene, SceneObject page, string title, string subtitle)
    {
        var t = Ui.Label(scene, "Title", page, title, 44, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        t.WordWrap = false;
        t.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(40, -24), new Vector2(700, 60));
        var s = Ui.Label(scene, "Subtitle", page, subtitle, 18, UiStyle.Muted, TextAlign.Left, TextVerticalAlign.Middle);
        s.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(42, -84), new Vector2(900, 26));
        var back = Place(Ui.Button(scene, "BackButton", page, T(scene, "common.back")), Ui.TopRight, new Vector2(-32, -30), new Vector2(130, 46));
        page.AddComponent<PageBack>().button = back;
        return back;
    }

    private static void BuildStory(Scene scene, StoryPageController story, Texture backdrop)
    {
        var storyObject = story.SceneObject;
        Backdrop(scene, storyObject, backdrop);
        var back = Header(scene, storyObject, T(scene, "common.ghostdex"), "");
        var origin = back.SceneObject.AddComponent<ReturnToOrigin>();
        back.onClick.AddListener(origin.GoBack);
        var counts = storyObject.FindChild("Subtitle")!.GetComponent<Text>()!;
        counts.FontSize = 16;
        counts.WordWrap = false;
        counts.Overflow = TextOverflow.Truncate;
        counts.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(42, -110), new Vector2(-40, -84));
        story.countsText = counts;
        var toolbar = BuildToolbar(scene, story);

        var listObject = Ui.Object(scene, "List", storyObject);
        listObject.Rect().Stretch(40, 24, 34, 170);
        var list = listObject.AddComponent<ScrollList>();
        var content = Ui.Object(scene, "Content", listObject);
        content.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.Spacing = 14;
        layout.PaddingTop = 4;
        layout.PaddingRight = 14;
        layout.PaddingBottom = 8;
        list.content = content.Rect();
        // Each showing starts at the newest card.
        storyObject.AddComponent<ScrollToTopOnShow>().list = list;

        var bottom = Ui.Object(scene, "BottomContent", content);
        bottom.Rect().SizeDelta = new Vector2(0, 86);
        var end = Ui.Label(scene, "Text", bottom, T(scene, StoryPageController.EmptyText), 18, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        end.SceneObject.Rect().Stretch(20, 0, 20, 0);
        story.bottomText = end;

        ScrollBar(scene, storyObject, list, new Vector2(-32, 24), new Vector2(-26, -170));
        // Where the search box takes a row of its own, the cards and their scroll bar step down under it.
        toolbar.list = listObject.Rect();
        toolbar.scrollBar = storyObject.Children.Last(c => c.Name == "ScrollBar").Rect();

        story.contentParent = content;
        story.bottomContent = bottom;
    }

    /// <summary>The row of sort and filter choices and the search box above the cards.</summary>
    private static GhostdexToolbar BuildToolbar(Scene scene, StoryPageController story)
    {
        var row = Ui.Object(scene, "Toolbar", story.SceneObject);
        row.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -160), new Vector2(-40, -120));
        var toolbar = row.AddComponent<GhostdexToolbar>();
        toolbar.story = story;
        float x = 0;
        // Objects keep their English names; the captions are in the game's language, the buttons as wide as they need.
        Button[] Group(string name, string captionKey, float captionWidth, (string Name, string Key, float Width)[] choices)
        {
            string caption = T(scene, captionKey);
            var label = Ui.Label(scene, name, row, caption, 16, UiStyle.Muted, TextAlign.Left, TextVerticalAlign.Middle);
            label.WordWrap = false;
            captionWidth = Math.Max(captionWidth, TextWidth(scene, caption, 16) + 8);
            label.SceneObject.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(x, 0), new Vector2(captionWidth, 36));
            x += captionWidth;
            var buttons = new Button[choices.Length];
            for (int i = 0; i < choices.Length; i++)
            {
                string text = T(scene, choices[i].Key);
                float width = Math.Max(choices[i].Width, TextWidth(scene, text, 16) + 18);
                var b = Ui.Button(scene, name + " " + choices[i].Name, row, text, size: 16);
                b.SceneObject.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(x, 0), new Vector2(width, 36));
                x += width + 5;
                buttons[i] = b;
            }
            x += 18;
            return buttons;
        }
        toolbar.sortButtons = Group("Sort", "story.sort", 40, [("Newest", "story.sort.newest", 78), ("Oldest", "story.sort.oldest", 74), ("Age", "story.sort.age", 54), ("Most said", "story.sort.mostsaid", 94)]);
        toolbar.temperButtons = Group("Type", "story.type", 42, [("All", "story.all", 46), ("Friendly", "story.friendly", 84), ("Evil", "story.evil", 54)]);
        toolbar.sexButtons = Group("Sex", "story.sex", 34, [("All", "story.all", 46), ("Male", "story.male", 62), ("Female", "story.female", 76)]);
        toolbar.buttonsWidth = x;
        var search = TextField.Build(scene, "Search", row, T(scene, "story.search"), 16);
        toolbar.search = search;
        var clear = Ui.Button(scene, "ClearSearch", row, "x", size: 16);
        toolbar.clearButton = clear;
        toolbar.Arrange(float.PositiveInfinity);
        toolbar.Wire();
        return toolbar;
    }

    private static void BuildShare(Scene scene, SharePageController share, Texture backdrop)
    {
        var shareObject = share.SceneObject;
        Backdrop(scene, shareObject, backdrop);
        share.backButton = Header(scene, shareObject, T(scene, "share.title"), T(scene, "share.subtitle"));

        var frame = Ui.Object(scene, "PictureFrame", shareObject);
        frame.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(60, -130), new Vector2(362, 468));
        Ui.Panel(frame, UiStyle.PanelSolid, edge: true);
        var picture = Ui.Object(scene, "Picture", frame);
        picture.Rect().Stretch(10, 10, 10, 10);
        share.imageGhost = Picture(picture);

        var details = Ui.Object(scene, "Details", shareObject);
        details.Rect().Stretch(430, 120, 60, 130);
        Ui.Panel(details, UiStyle.Panel, edge: true);
        Text Line(string name, float top, float height, float size)
        {
            var t = Ui.Label(scene, name, details, "", size, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
            t.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(22, -top - height), new Vector2(-22, -top));
            return t;
        }
        share.nameText = Line("NameText", 18, 34, 26);
        share.is_friendlyText = Line("TypeText", 58, 30, 21);
        share.ageText = Line("AgeText", 92, 30, 21);
        share.dateText = Line("DateText", 132, 56, 20);
        share.dateText.VerticalAlign = TextVerticalAlign.Top;
        share.speechText = Ui.Label(scene, "SpeechText", details, "", 19, UiStyle.Muted);
        share.speechText.Overflow = TextOverflow.Truncate;
        share.speechText.MaxCharacters = ShareTranscriptCharacters;
        share.speechText.EllipsisWhenTruncated = true;
        share.nameText.MaxCharacters = NameLineCharacters;
        share.speechText.SceneObject.Rect().Stretch(22, 52, 22, 196);
        share.noticeText = Ui.Label(scene, "NoticeText", details, "", 18, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        share.noticeText.SceneObject.Rect().Span(Vector2.Zero, new Vector2(1, 0), new Vector2(22, 12), new Vector2(-22, 44));
        share.noticeText.SceneObject.SetActive(false);

        var shareButton = Place(Ui.Button(scene, "ShareButton", shareObject, T(scene, "common.share"), primary: true, size: 24), Ui.BottomRight, new Vector2(-60, 40), new Vector2(230, 58));
        shareButton.onClick.AddListener(share.OnShareClick);
        shareObject.GetComponent<PageBack>()!.button = share.backButton;
    }

    private static void BuildGhostPage(Scene scene, GhostPageController page, Texture backdrop)
    {
        var o = page.SceneObject;
        Backdrop(scene, o, backdrop);
        page.backButton = Header(scene, o, T(scene, "ghost.title"), "");
        page.titleText = o.FindChild("Title")!.GetComponent<Text>()!;

        // The picture takes the height between the header and the Previous / Next row, which keeps to the
        // bottom of the window: at the full-size canvas (720 units) everything stands where it always
        // did, and in a smaller window the picture is smaller instead of the row falling off the bottom.
        var frame = Ui.Object(scene, "PictureFrame", o);
        frame.Rect().Span(Vector2.Zero, new Vector2(0, 1), new Vector2(60, 116), new Vector2(440, -112));
        Ui.Panel(frame, UiStyle.PanelSolid, edge: true);
        var picture = Ui.Object(scene, "Picture", frame);
        picture.Rect().Stretch(10, 10, 10, 10);
        page.imageGhost = Picture(picture);
        page.previousButton = Place(Ui.Button(scene, "PreviousButton", o, T(scene, "ghost.previous"), size: 17), Ui.BottomLeft, new Vector2(60, 62), new Vector2(120, 44));
        page.nextButton = Place(Ui.Button(scene, "NextButton", o, T(scene, "ghost.next"), size: 17), Ui.BottomLeft, new Vector2(320, 62), new Vector2(120, 44));
        page.pictureText = Ui.Label(scene, "PictureText", o, "", 17, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        page.pictureText.SceneObject.Rect().Place(Ui.BottomLeft, Ui.BottomLeft, new Vector2(180, 62), new Vector2(140, 44));

        var details = Ui.Object(scene, "Details", o);
        details.Rect().Stretch(470, 100, 60, 112);
        Ui.Panel(details, UiStyle.Panel, edge: true);
        Text Line(string name, float top, float height, float size, Color? color = null)
        {
            var t = Ui.Label(scene, name, details, "", size, color ?? UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
            t.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(22, -top - height), new Vector2(-22, -top));
            return t;
        }
        page.typeText = Line("TypeText", 16, 30, 22);
        page.typeText.MaxCharacters = NameLineCharacters;
        page.ageText = Line("AgeText", 50, 30, 21);
        page.dateText = Line("DateText", 84, 30, 21);
        var heading = Line("TranscriptHeader", 126, 28, 20, UiStyle.Accent);
        heading.text = T(scene, "ghost.transcript");

        var listObject = Ui.Object(scene, "Transcript", details);
        listObject.Rect().Stretch(22, 14, 22, 160);
        var list = listObject.AddComponent<ScrollList>();
        var content = Ui.Object(scene, "Content", listObject);
        content.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.PaddingRight = 10;
        list.content = content.Rect();
        page.speechList = list;
        ScrollBar(scene, details, list, new Vector2(-16, 14), new Vector2(-10, -160));
        page.speechText = Ui.Label(scene, "SpeechText", content, "", 19, UiStyle.Text);
        page.speechText.LineSpacing = 1.15f;
        page.speechText.SceneObject.Rect().SizeDelta = new Vector2(0, 40);

        var share = Place(Ui.Button(scene, "ShareButton", o, T(scene, "common.share"), primary: true, size: 22), Ui.BottomRight, new Vector2(-60, 32), new Vector2(200, 54));
        page.shareButton = share.SceneObject.AddComponent<ShareButtonController>();
        page.shareButton.back_page = PageNames.Ghost;
        page.deleteButton = Place(Ui.Button(scene, "DeleteButton", o, T(scene, "common.delete"), size: 22), Ui.BottomRight, new Vector2(-276, 32), new Vector2(170, 54));
        page.noticeText = Ui.Label(scene, "NoticeText", o, "", 18, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        page.noticeText.SceneObject.Rect().Span(Vector2.Zero, new Vector2(1, 0), new Vector2(470, 32), new Vector2(-470, 86));
        page.noticeText.SceneObject.SetActive(false);
        o.GetComponent<PageBack>()!.button = page.backButton;
    }

    /// <summary>The Ghostdex page's Export and Import buttons and their dialog (a file name, the action, Cancel).</summary>
    private static void BuildArchiveDialog(Scene scene, SceneObject canvas, StoryPageController story)
    {
        var holder = Ui.Object(scene, "ArchiveDialog", canvas);
        holder.Rect().Stretch();
        var dialog = holder.AddComponent<GhostdexArchiveDialog>();
        dialog.story = story;
        // The dialog's behaviour stays awake while it is closed, so work it started still reports.
        var inner = Ui.Object(scene, "Panel", holder);
        inner.Rect().Stretch();
        dialog.root = inner;
        var window = ModalWindow(scene, inner, dialog.Close, new Vector2(760, 300));
        dialog.title = Ui.Label(scene, "Title", window, "", 30, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        dialog.title.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(28, -18), new Vector2(600, 44));
        var caption = Ui.Label(scene, "Caption", window, T(scene, "archive.file"), 17, UiStyle.Muted, TextAlign.Left, TextVerticalAlign.Middle);
        caption.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(28, -70), new Vector2(600, 24));
        dialog.path = TextField.Build(scene, "Path", window, "", 17);
        dialog.path.maxLength = 1024;
        dialog.path.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -138), new Vector2(-28, -96));
        dialog.status = Ui.Label(scene, "Status", window, "", 17, UiStyle.Muted, TextAlign.Left, TextVerticalAlign.Top);
        dialog.status.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -214), new Vector2(-28, -148));
        dialog.actionButton = Place(Ui.Button(scene, "ActionButton", window, T(scene, "archive.export"), primary: true), Ui.BottomRight, new Vector2(-28, 22), new Vector2(160, 48));
        dialog.actionLabel = dialog.actionButton.SceneObject.FindChild("Label")!.GetComponent<Text>()!;
        dialog.cancelButton = Place(Ui.Button(scene, "CancelButton", window, T(scene, "common.close")), Ui.BottomRight, new Vector2(-200, 22), new Vector2(140, 48));
        MainButton(window, dialog.actionButton);
        inner.SetActive(false);

        var page = story.SceneObject;
        var export = Place(Ui.Button(scene, "ExportButton", page, T(scene, "archive.export"), size: 18), Ui.TopRight, new Vector2(-174, -30), new Vector2(120, 46));
        export.onClick.AddListener(dialog.OpenExport);
        var import = Place(Ui.Button(scene, "ImportButton", page, T(scene, "archive.import"), size: 18), Ui.TopRight, new Vector2(-302, -30), new Vector2(120, 46));
        import.onClick.AddListener(dialog.OpenImport);
    }

    /// <summary>"Delete ghost N and its pictures?" over the ghost's page.</summary>
    private static DeleteGhostPanel BuildDeletePanel(Scene scene, SceneObject canvas)
    {
        var o = Ui.Object(scene, "DeletePanel", canvas);
        o.Rect().Stretch();
        var panel = o.AddComponent<DeleteGhostPanel>();
        var window = ModalWindow(scene, o, panel.Close, new Vector2(560, 220));
        panel.question = Ui.Label(scene, "Question", window, "", 26, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        panel.question.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -120), new Vector2(-20, -20));
        panel.confirmButton = Place(Ui.Button(scene, "DeleteButton", window, T(scene, "common.delete")), Ui.BottomCenter, new Vector2(-100, 26), new Vector2(176, 50));
        var keep = Place(Ui.Button(scene, "KeepButton", window, T(scene, "ghost.keep"), primary: true), Ui.BottomCenter, new Vector2(100, 26), new Vector2(176, 50));
        keep.onClick.AddListener(panel.Close);
        MainButton(window, keep);
        o.SetActive(false);
        return panel;
    }

    /// <summary>The "deleted, Undo" strip at the bottom of the window, over every page.</summary>
    private static void BuildUndoBanner(Scene scene, SceneObject canvas)
    {
        var holder = Ui.Object(scene, "UndoBanner", canvas);
        holder.Rect().Stretch();
        var banner = holder.AddComponent<UndoBanner>();
        var strip = Ui.Object(scene, "Strip", holder);
        strip.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(0, 110), new Vector2(540, 64));
        Ui.Panel(strip, UiStyle.PanelSolid with { A = 1 }, edge: true);
        banner.label = Ui.Label(scene, "Label", strip, "", 20, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
        banner.label.SceneObject.Rect().Stretch(22, 0, 170, 0);
        banner.undoButton = Place(Ui.Button(scene, "UndoButton", strip, T(scene, "ghost.undo"), primary: true), Ui.MiddleRight, new Vector2(-12, 0), new Vector2(140, 46));
        banner.panel = strip;
        strip.SetActive(false);
    }

    /// <summary>A short message over every page ("nothing to share yet"), shown for a few seconds.</summary>
    private static void BuildNotice(Scene scene, SceneObject canvas, SceneObject introSubtitle)
    {
        var notice = Ui.Object(scene, "Notice", canvas);
        notice.Rect().Stretch();
        var banner = notice.AddComponent<NoticeBanner>();
        var label = Ui.Label(scene, "Label", notice, "", 19, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        label.SceneObject.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -88), new Vector2(620, 50));
        Ui.Panel(label.SceneObject, UiStyle.PanelSolid with { A = 1 }, edge: true);
        label.RichText = false; // messages may carry file names
        label.SceneObject.SetActive(false);
        banner.label = label;
        // On the intro: the band between the title and "How to play" (the subtitle's), two lines of 16.
        banner.introSubtitle = introSubtitle;
        banner.introPosition = new Vector2(0, -(IntroColumnTop + 97));
        banner.introSize = new Vector2(700, 39);
        banner.introFontSize = 16;
        notice.AddComponent<StartNotices>().banner = banner;
    }

    /// <summary>A picture shown untinted, kept in proportion, and drawn only once it has one.</summary>
    private static Image Picture(SceneObject o)
    {
        var img = o.AddComponent<Image>();
        img.preserveAspect = true;
        img.hideWithoutSprite = true;
        return img;
    }

    /// <summary>The view is turned by the mouse look instead of the phone (--editor).</summary>
    private static bool MouseLook(Scene scene) => scene.Platform.DeviceOptions.Editor;

    // ================================================================== panels

    private static (SettingsPanelController, QuitPanelController) BuildPanels(Scene scene, SceneObject canvas)
    {
        var settingsObject = Ui.Object(scene, "SettingsPanel", canvas);
        settingsObject.Rect().Stretch();
        var settings = settingsObject.AddComponent<SettingsPanelController>();
        var window = ModalWindow(scene, settingsObject, settings.Close, new Vector2(660, 520));
        var title = Ui.Label(scene, "Title", window, T(scene, "common.settings"), 34, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        title.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(28, -18), new Vector2(400, 48));
        var close = Place(Ui.Button(scene, "CloseButton", window, T(scene, "common.close")), Ui.TopRight, new Vector2(-20, -20), new Vector2(110, 42));
        close.onClick.AddListener(settings.Close);

        var listObject = Ui.Object(scene, "List", window);
        listObject.Rect().Stretch(28, 20, 20, 84);
        settings.list = listObject.AddComponent<ScrollList>();
        var sections = Ui.Object(scene, "Sections", listObject);
        sections.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
        var layout = sections.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.Spacing = 8;
        layout.PaddingRight = 10;
        settings.list.content = sections.Rect();
        settings.sections = sections;
        // The list is longer than the window: the bar shows that there is more below.
        ScrollBar(scene, window, settings.list, new Vector2(-14, 20), new Vector2(-8, -84));

        var display = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.display"));
        settings.fullScreenToggle = SettingsPanelBuilder.AddToggle(scene, display, T(scene, "settings.fullscreen"));
        settings.uiScaleButtons = SettingsPanelBuilder.AddChoices(scene, display, T(scene, "settings.uisize"),
            DisplaySettings.UiScaleChoices.Select(s => (int)MathF.Round(s * 100) + " %").ToArray());

        BuildLanguageSettings(scene, settings);

        var controls = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.controls"));
        // With the mouse look (--editor) the mouse turns the view and the keys move it; the phone's keys do nothing.
        SettingsPanelBuilder.AddText(scene, controls,
            (MouseLook(scene) ? T(scene, "settings.controls.mouse") : T(scene, "settings.controls.phone")) + "\n" + T(scene, "settings.controls.common"), 112);
        // Sound: the three volume buses, kept in the settings as they are moved.
        if (GameSystems.Of(scene).Buses is { } buses)
        {
            var sound = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.sound"));
            // Without a sound device the volumes change nothing: the section says so, and so does each slider.
            var noSound = scene.Platform.Notices.NoSound is { } said ? GameTexts.For(scene).KeyOrWords(said) : null;
            if (noSound != null)
                SettingsPanelBuilder.AddText(scene, sound, noSound + " " + T(scene, "settings.sound.none"), 50).Color = UiStyle.Accent;
            foreach (var (bus, caption) in new[] { (MixerBuses.MasterName, T(scene, "settings.volume")), (MixerBuses.SpeechName, T(scene, "settings.voices")), (MixerBuses.AnnouncerName, T(scene, "settings.announcer")), (MixerBuses.InterfaceName, T(scene, "settings.interface")) })
            {
                var slider = SettingsPanelBuilder.AddSlider(scene, sound, noSound != null ? string.Format(GameTexts.For(scene).Culture, T(scene, "settings.sound.noeffect"), caption) : caption, 0, 1);
                slider.value = buses.GetVolume(bus);
                slider.onValueChanged.AddListener(v => buses.SetVolume(bus, v));
            }
        }

        // Camera: the permission can be asked again after a refusal.
        var camera = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.camera"));
        var accessRow = Ui.Object(scene, "Camera access", camera);
        accessRow.Rect().SizeDelta = new Vector2(0, SettingsPanelBuilder.RowHeight);
        var accessButton = Ui.Button(scene, "CameraAccess", accessRow, T(scene, "settings.cameraaccess"), size: 18);
        accessButton.SceneObject.Rect().Span(Vector2.Zero, new Vector2(0.6f, 1), new Vector2(4, 2), new Vector2(0, -2));
        var access = accessButton.SceneObject.AddComponent<CameraAccessButton>();
        access.button = accessButton;
        access.label = accessButton.SceneObject.GetComponentInChildren<Text>();

        // The hunt's pace: relaxed for a mouse, or the phone's original one.
        var hunt = SettingsPanelBuilder.AddSection(scene, settings, T(scene, "settings.hunt"));
        var pace = settings.SceneObject.AddComponent<HuntPaceChoice>();
        pace.buttons = SettingsPanelBuilder.AddChoices(scene, hunt, T(scene, "settings.pace"), [T(scene, "settings.pace.relaxed"), T(scene, "settings.pace.phone")]);

        settingsObject.SetActive(false);

        var quitObject = Ui.Object(scene, "QuitPanel", canvas);
        quitObject.Rect().Stretch();
        var quit = quitObject.AddComponent<QuitPanelController>();
        var quitWindow = ModalWindow(scene, quitObject, quit.Close, new Vector2(480, 210));
        var question = Ui.Label(scene, "Question", quitWindow, T(scene, "quit.question"), 30, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        question.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -100), new Vector2(-20, -24));
        var leave = Place(Ui.Button(scene, "QuitButton", quitWindow, T(scene, "quit.quit")), Ui.BottomCenter, new Vector2(-100, 26), new Vector2(176, 50));
        leave.onClick.AddListener(quit.Quit);
        var stay = Place(Ui.Button(scene, "StayButton", quitWindow, T(scene, "quit.stay"), primary: true), Ui.BottomCenter, new Vector2(100, 26), new Vector2(176, 50));
        stay.onClick.AddListener(quit.Close);
        quit.quitButton = leave;
        quit.stayButton = stay;
        quitObject.SetActive(false);
        return (settings, quit);
    }

    /// <summary>The button of a dialog made by <see cref="ModalWindow"/> that Enter presses when no control is chosen.</summary>
    internal static void MainButton(SceneObject window, Button button) => window.Parent!.GetComponent<FocusScope>()!.defaultButton = button;

    /// <summary>A dimmed screen (a tap on it closes the panel) with a window in the middle.</summary>
    internal static SceneObject ModalWindow(Scene scene, SceneObject panel, Action close, Vector2 size)
    {
        var dim = Ui.Object(scene, "Dim", panel);
        dim.Rect().Stretch();
        var dimImage = Ui.Panel(dim, new Color(0, 0, 0, 0.55f), 0);
        var dimButton = dim.AddComponent<Button>();
        dimButton.targetGraphic = dimImage;
        dimButton.looks = new ControlLooks(Color.White, Color.White, Color.White, Color.White);
        dimButton.onClick.AddListener(close);
        dimButton.navigable = false;
        panel.AddComponent<FocusScope>();
        var window = Ui.Object(scene, "Window", panel);
        window.Rect().Place(Ui.Center, Ui.Center, Vector2.Zero, size);
        Ui.Panel(window, UiStyle.PanelSolid with { A = 1 }, 12, edge: true, blocks: true);
        return window;
    }

    // ================================================================== templates

    private static GhostdexPanelController BuildCard(Scene scene)
    {
        var card = scene.CreateTemplate("GhostdexPanel");
        card.Layer = Layers.UI;
        card.SetActive(false);
        card.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 236);
        Ui.Panel(card, UiStyle.Panel, edge: true);
        var panel = card.AddComponent<GhostdexPanelController>();

        var frame = Ui.Object(scene, "PictureFrame", card);
        frame.Rect().Place(Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(14, 0), new Vector2(162, 210));
        Ui.Panel(frame, UiStyle.PanelSolid, 4);
        var picture = Ui.Object(scene, "ImageGhost", frame);
        picture.Rect().Stretch();
        panel.imageGhost = Picture(picture);
        panel.pictureMissingText = Ui.Label(scene, "PictureMissing", frame, T(scene, "card.picturemissing"), 16, UiStyle.Muted, TextAlign.Center, TextVerticalAlign.Middle);
        panel.pictureMissingText.SceneObject.Rect().Stretch(8, 8, 8, 8);
        panel.pictureMissingText.SceneObject.SetActive(false);
        // The picture opens the ghost's own page; it lights up under the pointer like a button.
        var open = frame.AddComponent<Button>();
        open.looks = new ControlLooks(UiStyle.PanelSolid, UiStyle.Edge with { A = 1 }, UiStyle.Accent, UiStyle.PanelSolid);
        panel.pictureButton = open;
        open.onClick.AddListener(panel.OpenGhostPage);

        Text Line(string name, float top, float height, float size, float right = -156)
        {
            var t = Ui.Label(scene, name, card, "", size, UiStyle.Text, TextAlign.Left, TextVerticalAlign.Middle);
            t.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(196, -top - height), new Vector2(right, -top));
            return t;
        }
        panel.nameText = Line("NameText", 14, 28, 21);
        panel.is_friendlyText = Line("TypeText", 44, 26, 19);
        panel.ageText = Line("AgeText", 72, 26, 19);
        panel.dateText = Line("DateText", 104, 48, 18, -20);
        panel.dateText.VerticalAlign = TextVerticalAlign.Top;
        panel.speechText = Ui.Label(scene, "SpeechText", card, "", 17, UiStyle.Muted);
        panel.speechText.Overflow = TextOverflow.Truncate;
        // Lines shown of stored text: what the card has room for, an ellipsis after (the record keeps it all).
        panel.speechText.MaxCharacters = CardTranscriptCharacters;
        panel.speechText.EllipsisWhenTruncated = true;
        panel.is_friendlyText.MaxCharacters = NameLineCharacters;
        panel.speechText.SceneObject.Rect().Stretch(196, 12, 20, 156);

        var shareButton = Place(Ui.Button(scene, "ShareButton", card, T(scene, "common.share")), Ui.TopRight, new Vector2(-14, -14), new Vector2(124, 40));
        panel.shareButton = shareButton.SceneObject.AddComponent<ShareButtonController>();
        panel.shareButton.set_back_button_to_main = false;
        return panel;
    }

    private static SceneObject MiniMapIndicator(Scene scene, Sprite pixel)
    {
        var t = scene.CreateTemplate("MiniMap Indicator");
        t.Layer = Layers.MiniMap;
        t.SetActive(false);
        var sprite = t.AddComponent<SpriteRenderer>();
        sprite.sprite = pixel;
        sprite.color = new Color(0.93f, 0.78f, 0.29f, 0f);
        sprite.Size = 1f;
        t.AddComponent<MiniMapIndicatorController>().image = sprite;
        return t;
    }

    /// <summary>A label floating over a ghost: a small dark plate with its texts, hidden until the ghost is watched.</summary>
    private static SceneObject GhostLabel(Scene scene, string name, bool withPresence)
    {
        var t = scene.CreateTemplate(name);
        t.Layer = Layers.UI;
        var size = withPresence ? new Vector2(196, 34) : new Vector2(232, 56);
        t.AddComponent<RectTransform>().Place(Ui.BottomLeft, Ui.Center, Vector2.Zero, size);
        t.AddComponent<CanvasGroup>().alpha = 0;
        Ui.Panel(t, UiStyle.Plate, 7, edge: true, blocks: false);
        var label = t.AddComponent<ActionsButtonController>();
        Text MakeText(string n, Vector2 anchorMin, Vector2 anchorMax, Color colour)
        {
            var text = Ui.Label(scene, n, t, "", 17, colour, TextAlign.Center, TextVerticalAlign.Middle);
            text.WordWrap = false;
            text.SceneObject.Rect().Span(anchorMin, anchorMax, new Vector2(8, 0), new Vector2(-8, 0));
            return text;
        }
        if (withPresence) label.presenceText = MakeText("Presence", Vector2.Zero, Vector2.One, UiStyle.Accent);
        else
        {
            label.typeText = MakeText("Type", new Vector2(0, 0.5f), Vector2.One, UiStyle.Text);
            label.ageText = MakeText("Age", Vector2.Zero, new Vector2(1, 0.5f), UiStyle.Cold);
        }
        return t;
    }
}
