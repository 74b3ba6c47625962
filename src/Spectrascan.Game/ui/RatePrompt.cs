using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The desktop's rate prompt. The game counts its events (a ghost that vanished) and asks the prompt
/// to show itself; it shows only from <see cref="FirstWait"/> after the game's first start on, never
/// in that first run, when at least <see cref="EventsNeeded"/> events came since it last showed, not
/// within <see cref="Pause"/> of that, and never again after "Never" or after the player went to rate.
/// Its counters live in the settings, so they outlast the run.
/// </summary>
public sealed class SettingsRatePrompt : IRatePrompt
{
    public const string FirstStartKey = "rate.firstStart";
    /// <summary>How long after the first start the prompt may first show: from the third day on.</summary>
    public static readonly TimeSpan FirstWait = TimeSpan.FromDays(3);

    private readonly ISettingsStore settings;
    private readonly Log? log;
    private readonly DateTimeOffset _firstStart;

    /// <summary>The prompt of one run of the game: the first run ever stores its time as the first start.</summary>
    public SettingsRatePrompt(ISettingsStore settings, TimeProvider? clock = null, Log? log = null)
    {
        this.settings = settings;
        this.log = log;
        _clock = clock ?? TimeProvider.System;
        if (ReadTime(FirstStartKey) is { } first) _firstStart = first;
        else
        {
            // The first run (or a first start that cannot be read): it starts counting now.
            _firstStart = _clock.GetLocalNow();
            FirstSession = true;
            settings.SetString(FirstStartKey, _firstStart.ToString("o", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>This run is the game's first: the prompt never shows in it.</summary>
    public bool FirstSession { get; }

    public DateTimeOffset FirstStart => _firstStart;

    private DateTimeOffset? ReadTime(string key)
        => DateTimeOffset.TryParse(settings.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

    public const string EventCountKey = "rate.eventCount";
    public const string LastShownKey = "rate.lastShown";
    public const string NeverKey = "rate.never";
    public const string RatedKey = "rate.rated";
    public const int EventsNeeded = 10;
    public static readonly TimeSpan Pause = TimeSpan.FromDays(2);

    private readonly TimeProvider _clock;

    /// <summary>The prompt of the running scene (it registers itself when the scene starts).</summary>
    public RatePromptPanel? Panel { get; internal set; }

    public int EventCount => Math.Max(0, settings.GetInt(EventCountKey));

    /// <summary>When the prompt last showed, or null if it never did (or the stored time cannot be read).</summary>
    public DateTimeOffset? LastShown => ReadTime(LastShownKey);

    public bool SaidNever => settings.GetInt(NeverKey) != 0;
    public bool Rated => settings.GetInt(RatedKey) != 0;

    public void IncrementCustomEventCounter(int amount)
    {
        long count = Math.Clamp((long)EventCount + amount, 0, int.MaxValue);
        settings.SetInt(EventCountKey, (int)count);
    }

    /// <summary>Whether the prompt may show now.</summary>
    public bool ConditionsMet()
    {
        if (FirstSession || SaidNever || Rated || EventCount < EventsNeeded) return false;
        // A clock set back must not hold the prompt off for good: the waits count either way.
        var now = _clock.GetLocalNow();
        if ((now - _firstStart).Duration() < FirstWait) return false;
        return LastShown is not { } last || (now - last).Duration() >= Pause;
    }

    public void ShowIfConditionsMet()
    {
        if (!ConditionsMet()) return;
        var panel = Panel;
        // Never over another open panel (a share dialog, the settings): the next event asks again.
        if (panel == null || panel.IsDestroyed || !panel.CanOpen) return;
        settings.SetString(LastShownKey, _clock.GetLocalNow().ToString("o", CultureInfo.InvariantCulture));
        settings.SetInt(EventCountKey, 0);
        log?.Info("[RatePrompt] Asking the player to rate the game");
        panel.Open();
    }

    public void SayNever()
    {
        settings.SetInt(NeverKey, 1);
        log?.Info("[RatePrompt] The player never wants to be asked again");
    }

    public void MarkRated()
    {
        settings.SetInt(RatedKey, 1);
        log?.Info("[RatePrompt] The player went to rate the game");
    }
}

/// <summary>"Enjoying Spectrascan?" with Rate now (opens the download page), Not now and Never.</summary>
public sealed class RatePromptPanel : ModalPanel
{
    public Button rateButton = null!;
    public Button laterButton = null!;
    public Button neverButton = null!;
    public Text status = null!;

    private bool _busy;
    private int _generation;

    // Keys of the prompt's texts (see GameTexts).
    public const string RateCaption = "rate.now", CopyLinkCaption = "rate.copylink";
    public const string LinkCopied = "rate.copied";

    private GameTexts Texts => GameTexts.For(Scene);
    private bool _copyInstead;
    private string _link = "";

    private SettingsRatePrompt? Prompt => Scene.Platform.RatePrompt as SettingsRatePrompt;

    private void CopyLink(string link)
    {
        var clipboard = Scene.Platform.Clipboard;
        string? failure = null;
        if (clipboard == null || !clipboard.TrySetText(link, out failure))
        {
            Log.Warning("[RatePrompt] Could not copy the link: " + (failure ?? "there is no clipboard here"));
            status.Color = ShareSheetDialog.Failed;
            status.text = Texts.Format("rate.copyfailed", link);
            return;
        }
        Log.Info("[RatePrompt] The link is copied");
        status.Color = ShareSheetDialog.Done;
        status.text = Texts[LinkCopied];
        // Going to rate is the player's own step now: the prompt does not ask again.
        Prompt?.MarkRated();
    }

    /// <summary>No other panel is open over the pages.</summary>
    public bool CanOpen => !IsOpen && !Scene.ActiveComponents<ModalPanel>().Any(p => p != this && p.IsOpen)
                           && !Scene.ActiveComponents<CameraPermissionDialog>().Any(d => d.IsShown);

    protected override void OnAwake()
    {
        if (Prompt is { } prompt) prompt.Panel = this;
        rateButton.onClick.AddListener(RateNow);
        laterButton.onClick.AddListener(NotNow);
        neverButton.onClick.AddListener(Never);
    }

    protected override void OnDestroyed()
    {
        if (Prompt is { } prompt && prompt.Panel == this) prompt.Panel = null;
    }

    public override void Open()
    {
        _generation++;
        _busy = false;
        rateButton.interactable = true;
        _copyInstead = false;
        rateButton.SceneObject.GetComponentInChildren<Text>()!.text = Texts[RateCaption];
        status.text = "";
        base.Open();
    }

    /// <summary>Closing the prompt any other way (Esc, a tap beside it) means "not now".</summary>
    public override void Close()
    {
        _generation++;
        _busy = false;
        base.Close();
    }

    public void NotNow() => Close();

    public void Never()
    {
        Prompt?.SayNever();
        Close();
    }

    public void RateNow()
    {
        if (_busy) return;
        string link = Scene.Platform.Settings.GetString(SharePageController.DownloadLinkSetting, SharePageController.DefaultDownloadLink);
        if (_copyInstead)
        {
            CopyLink(link);
            return;
        }
        _link = link;
        var opener = Scene.Platform.Opener?.In(Texts);
        if (opener == null) { Fail(Texts["rate.noway"]); return; }
        _busy = true;
        rateButton.interactable = false;
        status.Color = ShareSheetDialog.Done;
        status.text = Texts["rate.opening"];
        var work = Scene.Platform.Work.Run(() => opener.OpenLink(link));
        StartRoutine(Await(work, _generation), "RateNow");
    }

    private IEnumerator<object?> Await(Task<OpenResult> work, int generation)
    {
        while (!work.IsCompleted) yield return null;
        if (generation != _generation) yield break;
        _busy = false;
        rateButton.interactable = true;
        var result = work.IsCompletedSuccessfully ? work.Result : new OpenResult(false, Texts.Format("rate.failed", work.Exception?.GetBaseException().Message));
        if (result.Ok)
        {
            Prompt?.MarkRated();
            Close();
            yield break;
        }
        Fail(result.Message, result.Detail, offerCopy: IOpener.IsWebLink(_link));
    }

    private void Fail(string message, string detail = "", bool offerCopy = false)
    {
        // The player reads what it means; the log keeps the program's own account too.
        Log.Warning("[RatePrompt] " + message + (detail.Length > 0 ? " (" + detail + ")" : ""));
        status.Color = ShareSheetDialog.Failed;
        status.text = message;
        // What still works: the link on the clipboard, for the player's own browser.
        if (!offerCopy) return;
        _copyInstead = true;
        rateButton.SceneObject.GetComponentInChildren<Text>()!.text = Texts[CopyLinkCaption];
    }

    /// <summary>Builds the prompt under the canvas, closed.</summary>
    public static RatePromptPanel Build(Scene scene, SceneObject canvas)
    {
        var holder = Ui.Object(scene, "RatePrompt", canvas);
        holder.Rect().Stretch();
        var panel = holder.AddComponent<RatePromptPanel>();
        var root = Ui.Object(scene, "Panel", holder);
        root.Rect().Stretch();
        panel.root = root;
        var window = InterfaceBuilder.ModalWindow(scene, root, panel.Close, new Vector2(600, 300));

        var title = Ui.Label(scene, "Title", window, GameTexts.For(scene)["rate.title"], 32, UiStyle.Accent, TextAlign.Center, TextVerticalAlign.Middle);
        title.WordWrap = false;
        title.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -70), new Vector2(-24, -20));
        var body = Ui.Label(scene, "Body", window,
            GameTexts.For(scene)["rate.body"], 19, UiStyle.Text, TextAlign.Center);
        body.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -150), new Vector2(-40, -82));

        Button At(string name, string caption, float x, bool primary = false)
        {
            var b = Ui.Button(scene, name, window, caption, primary, 20);
            b.SceneObject.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(x, 64), new Vector2(170, 50));
            return b;
        }
        panel.rateButton = At("RateButton", GameTexts.For(scene)[RateCaption], -186, primary: true);
        InterfaceBuilder.MainButton(window, panel.rateButton);
        panel.laterButton = At("LaterButton", GameTexts.For(scene)["rate.later"], 0);
        panel.neverButton = At("NeverButton", GameTexts.For(scene)["rate.never"], 186);
        panel.status = Ui.Label(scene, "Status", window, "", 16, ShareSheetDialog.Done, TextAlign.Center, TextVerticalAlign.Middle);
        panel.status.RichText = false;
        panel.status.SceneObject.Rect().Span(Vector2.Zero, new Vector2(1, 0), new Vector2(20, 10), new Vector2(-20, 56));
        root.SetActive(false);
        return panel;
    }
}
