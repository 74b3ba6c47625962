using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Says the run's start-up problems (a camera picture that cannot be used) once, on the first screen.</summary>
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

    /// <summary>A notice in the words of the interface's language.</summary>
    public static string Words(Scene scene, PlayerNotice notice) => GameTexts.For(scene).Format(notice.Key, notice.Arguments);
}
