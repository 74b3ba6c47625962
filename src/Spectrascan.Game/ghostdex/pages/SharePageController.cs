using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The share page: one capture with its record, sent to the share sheet on request.</summary>
public sealed class SharePageController : PageController
{
    public const string DownloadLinkSetting = "share.downloadLink";
    public const string DefaultDownloadLink = "https://spectrascan.app/download";

    public Button backButton = null!;
    public Text nameText = null!;
    public Text is_friendlyText = null!;
    public Text ageText = null!;
    public Image imageGhost = null!;
    public Text dateText = null!;
    public Text speechText = null!;
    public GhostdexManager.Ghost? ghost;
    /// <summary>A short message for the player (nothing to share, an entry that cannot be read).</summary>
    public Text? noticeText;

    private Action? _backHandler;
    private Texture? _shown;

    public override void Show() => base.Show();

    public void SetBackButtonToMain(bool toMain)
    {
        if (_backHandler != null) backButton.onClick.RemoveListener(_backHandler);
        _backHandler = toMain ? BackToMain : BackToStory;
        backButton.onClick.AddListener(_backHandler);
    }

    /// <summary>The back button leads to the named page (the ghost's own page shares through this page too).</summary>
    public void SetBackButtonToPage(string page)
    {
        if (_backHandler != null) backButton.onClick.RemoveListener(_backHandler);
        _backHandler = () => Link.to.uiManager.ShowPage(page);
        backButton.onClick.AddListener(_backHandler);
    }

    public void BackToMain() => Link.to.uiManager.ShowPage(PageNames.Main);

    public void BackToStory() => Link.to.uiManager.ShowPage(PageNames.Story);

    public void SetupPage(GhostdexManager.Ghost ghost)
    {
        this.ghost = ghost;
        var infos = ghost.ghost_info;
        _recordUnreadable = infos == null;
        if (infos == null)
        {
            // The record is missing or damaged: show the picture with unknown fields, never the last entry's data.
            ShowNotice(RecordNotice);
            InitPanel(ghost.image_path, "Unknown", null, false, null, 0);
            is_friendlyText.text = GhostdexCulture.Accent + "Type :" + GhostdexCulture.End + " Unknown";
            ageText.text = GhostdexCulture.Accent + "Age :" + GhostdexCulture.End + "Unknown";
            return;
        }
        HideNotice();
        InitPanel(ghost.image_path, infos.name ?? "Unknown", infos.date, infos.is_friendly, infos.sayed_text, infos.age);
    }

    public void InitPanel(string image_path, string name, string? date, bool is_friendly, List<string?>? sayed_text, int age)
    {
        // The record's texts are data: shown as written, never read as markup.
        nameText.text = GhostdexCulture.Accent + "Name :" + GhostdexCulture.End + " " + Markup.Escape(name);
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        dateText.text = GhostdexCulture.Accent + "Transcript" + GhostdexCulture.End + "\n" + GhostdexCulture.ShortDate(date, culture);
        is_friendlyText.text = GhostdexCulture.Accent + "Type :" + GhostdexCulture.End + (is_friendly ? " Non-Evil, Ghost" : " Evil, Ghost");
        ageText.text = GhostdexCulture.Accent + "Age :" + GhostdexCulture.End + age.ToString(CultureInfo.InvariantCulture);
        // A record without a transcript shows none: the page never keeps another entry's words.
        speechText.text = sayed_text == null ? "" : Markup.Escape(GhostdexCulture.Transcript(sayed_text));
        LoadPicture(image_path);
    }

    /// <summary>
    /// The picture (the share page shows it large). Decoding a capture takes a quarter of a
    /// second, so on a shown page it is decoded beside the game and appears when ready; a picture that
    /// arrives after the page moved on to another entry is dropped.
    /// </summary>
    private void LoadPicture(string image_path)
    {
        int generation = ++_pictureGeneration;
        ShowPicture(null, placeholder: false);
        var loader = Link.to.loader;
        if (!SceneObject.ActiveInHierarchy)
        {
            Picture(loader.LoadPNG(image_path));
            return;
        }
        // At the window's height at most: the page never shows it taller, and the window uploads less.
        int rows = Math.Max(1, Scene.Screen.Height);
        // The player asked for this picture and waits for it: ahead of the cards' small copies still queued.
        var work = Scene.Platform.Work.RunSoon(() => loader.LoadPNG(image_path, rows));
        StartRoutine(AwaitPicture(work, generation), "LoadPicture");
    }

    private IEnumerator<object?> AwaitPicture(Task<Texture?> work, int generation)
    {
        while (!work.IsCompleted) yield return null;
        if (generation != _pictureGeneration) yield break;
        Picture(work.IsCompletedSuccessfully ? work.Result : null);
    }

    private void Picture(Texture? texture)
    {
        ShowPicture(texture, placeholder: true);
        if (texture == null) ShowNotice(_recordUnreadable ? "share.unreadable" : PictureNotice);
    }

    // Keys of the page's notices (see GameTexts).
    public const string RecordNotice = "share.norecord";
    public const string PictureNotice = "share.nopicture";
    public const string NothingToShare = "share.nothing";
    public const string GoneNotice = "share.gone";

    private int _pictureGeneration;
    private bool _recordUnreadable;

    private void ShowPicture(Texture? texture, bool placeholder)
    {
        // The page's previous picture is no longer shown anywhere: free it.
        if (_shown != null && _shown != texture) _shown.Release();
        _shown = texture;
        imageGhost.sprite = texture != null ? new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero)
            : placeholder ? Link.to.pixel : null;
    }

    /// <summary>The picture shown now (null while it loads).</summary>
    public Texture? ShownPicture => _shown;

    public CultureInfo GetCurrentCultureInfo() => GhostdexCulture.ForLanguage(Scene.Platform.Language);

    public void OnShareClick()
    {
        if (ghost == null) { ShowNotice(NothingToShare); return; }
        if (!File.Exists(ghost.image_path)) { ShowNotice(GoneNotice); return; }
        var sheet = Scene.Platform.ShareSheet;
        if (sheet == null) { ShowNotice("share.unavailable"); return; }
        var request = sheet.NewRequest();
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        var infos = ghost.ghost_info;
        // Without a readable record the picture's own time stands in for the record's.
        string time = infos?.date is { } date && GhostdexCulture.LocalTime(date) != null
            ? GhostdexCulture.LongTime(date, culture)
            : File.GetLastWriteTime(ghost.image_path).ToString(culture.DateTimeFormat.LongTimePattern, culture);
        string link = Scene.Platform.Settings.GetString(DownloadLinkSetting, DefaultDownloadLink);
        request.SetText("Captured by Spectrascan - " + link + " - " + time);
        request.AddFile(ghost.image_path, "image/png");
        request.Share();
    }

    /// <summary>Shows the notice of a text key (<see cref="GameTexts"/>) on the page, or over any page when it is hidden.</summary>
    public void ShowNotice(string key)
    {
        string message = GameTexts.For(Scene)[key];
        if (noticeText != null && SceneObject.ActiveInHierarchy)
        {
            Log.Info("[Notice] " + message);
            noticeText.text = message;
            noticeText.SceneObject.SetActive(true);
            return;
        }
        NoticeBanner.Show(Scene, message);
    }

    private void HideNotice() => noticeText?.SceneObject.SetActive(false);

    protected override void OnDeactivate()
    {
        // Leaving the page: its full-size picture is freed until it is shown again.
        _shown?.Release();
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }
}
