using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The desktop's rate prompt. The game counts its events (a ghost that vanished) and asks the prompt
/// to show itself; it shows only when at least <see cref="EventsNeeded"/> events came since it last
/// showed, not within <see cref="Pause"/> of that, and never again after "Never" or after the player
/// went to rate. Its counters live in the settings, so they outlast the run.
/// </summary>
public sealed class SettingsRatePrompt(ISettingsStore settings, Func<DateTimeOffset>? clock = null, Log? log = null) : IRatePrompt
{
    public const string EventCountKey = "rate.eventCount";
    public const string LastShownKey = "rate.lastShown";
    public const string NeverKey = "rate.never";
    public const string RatedKey = "rate.rated";
    public const int EventsNeeded = 5;
    public static readonly TimeSpan Pause = TimeSpan.FromDays(2);

    private readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.Now);

    /// <summary>The prompt of the running scene (it registers itself when the scene starts).</summary>
    public RatePromptPanel? Panel { get; internal set; }

    public int EventCount => Math.Max(0, settings.GetInt(EventCountKey));

    /// <summary>When the prompt last showed, or null if it never did (or the stored time cannot be read).</summary>
    public DateTimeOffset? LastShown
        => DateTimeOffset.TryParse(settings.GetString(LastShownKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;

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
        if (SaidNever || Rated || EventCount < EventsNeeded) return false;
        // A clock set back must not hold the prompt off for good: the pause counts either way.
        return LastShown is not { } last || (_clock() - last).Duration() >= Pause;
    }

    public void ShowIfConditionsMet()
    {
        if (!ConditionsMet()) return;
        var panel = Panel;
        // Never over another open panel (a share dialog, the settings): the next event asks again.
        if (panel == null || panel.IsDestroyed || !panel.CanOpen) return;
        settings.SetString(LastShownKey, _clock().ToString("o", CultureInfo.InvariantCulture));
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

    private SettingsRatePrompt? Prompt => Scene.Platform.RatePrompt as SettingsRatePrompt;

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
        var opener = Scene.Platform.Get<DesktopOpener>();
        if (opener == null) { Fail("Could not open the download page: this system has no way to open links."); return; }
        string link = Scene.Platform.Settings.GetString(SharePageController.DownloadLinkSetting, SharePageController.DefaultDownloadLink);
        _busy = true;
        rateButton.interactable = false;
        status.Color = ShareSheetDialog.Done;
        status.text = "Opening the download page…";
        var work = Scene.Platform.Work.Run(() => opener.OpenLink(link));
        StartRoutine(Await(work, _generation), "RateNow");
    }

    private IEnumerator<object?> Await(Task<OpenResult> work, int generation)
    {
        while (!work.IsCompleted) yield return null;
        if (generation != _generation) yield break;
        _busy = false;
        rateButton.interactable = true;
        var result = work.IsCompletedSuccessfully ? work.Result : new OpenResult(false, "Could not open the download page: " + work.Exception?.GetBaseException().Message);
        if (result.Ok)
        {
            Prompt?.MarkRated();
            Close();
            yield break;
        }
        Fail(result.Message);
    }

    private void Fail(string message)
    {
        Log.Warning("[RatePrompt] " + message);
        status.Color = ShareSheetDialog.Failed;
        status.text = message;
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

        var title = Ui.Label(scene, "Title", window, "Enjoying Spectrascan?", 32, UiStyle.Accent, TextAlign.Center, TextVerticalAlign.Middle);
        title.WordWrap = false;
        title.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -70), new Vector2(-24, -20));
        var body = Ui.Label(scene, "Body", window,
            "If the ghosts gave you a shiver, tell others what you think of the game. It takes a minute.", 19, UiStyle.Text, TextAlign.Center);
        body.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -150), new Vector2(-40, -82));

        Button At(string name, string caption, float x, bool primary = false)
        {
            var b = Ui.Button(scene, name, window, caption, primary, 20);
            b.SceneObject.Rect().Place(Ui.BottomCenter, Ui.BottomCenter, new Vector2(x, 64), new Vector2(170, 50));
            return b;
        }
        panel.rateButton = At("RateButton", "Rate now", -186, primary: true);
        panel.laterButton = At("LaterButton", "Not now", 0);
        panel.neverButton = At("NeverButton", "Never", 186);
        panel.status = Ui.Label(scene, "Status", window, "", 16, ShareSheetDialog.Done, TextAlign.Center, TextVerticalAlign.Middle);
        panel.status.RichText = false;
        panel.status.SceneObject.Rect().Span(Vector2.Zero, new Vector2(1, 0), new Vector2(20, 10), new Vector2(-20, 56));
        root.SetActive(false);
        return panel;
    }
}
