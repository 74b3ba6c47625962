using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Says the run's start-up problems (a camera picture that cannot be used) once, on the first screen,
/// and that the settings cannot be saved, once, when a write of them first fails.
/// </summary>
public sealed class StartNotices : Behaviour
{
    public NoticeBanner banner = null!;
    public float seconds = 8f;

    protected override void OnFirstFrame()
    {
        var notices = Scene.Platform.Notices;
        if (notices.AtStart.Count > 0)
        {
            // Taken, so that it is said once; a scene started over soon after shows it for the rest of its time.
            notices.StartMessage = string.Join("\n", notices.AtStart.Select(n => Words(Scene, n)));
            notices.StartMessageUntil = Time.RealTime + seconds;
            notices.AtStart.Clear();
            Log.Info("[Notice] " + notices.StartMessage.Replace('\n', ' '));
        }
        if (notices.StartMessage == null || Time.RealTime >= notices.StartMessageUntil) return;
        banner.Show(notices.StartMessage, (float)(notices.StartMessageUntil - Time.RealTime));
    }

    protected override void OnFrame()
    {
        var notices = Scene.Platform.Notices;
        string? failure = Scene.Platform.Settings.SaveFailure;
        if (failure == null) { notices.SettingsNotSavedTold = false; return; }
        if (notices.SettingsNotSavedTold) return;
        notices.SettingsNotSavedTold = true;
        NoticeBanner.Show(Scene, GameTexts.For(Scene).Format(SettingsNotSavedNotice, failure.TrimEnd('.')), seconds);
    }

    public const string SettingsNotSavedNotice = "notice.settingsnotsaved";

    /// <summary>A notice in the words of the interface's language.</summary>
    public static string Words(Scene scene, PlayerNotice notice) => GameTexts.For(scene).Format(notice.Key, notice.Arguments);
}
