using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A short message over every page for a few seconds ("nothing to share yet").</summary>
public sealed class NoticeBanner : Behaviour
{
    public Text label = null!;
    public float seconds = 3f;
    private double _until;

    public static void Show(Scene scene, string message)
    {
        var banner = scene.AllComponents<NoticeBanner>().FirstOrDefault();
        scene.Log.Info("[Notice] " + message);
        banner?.Show(message);
    }

    public void Show(string message)
    {
        label.text = message;
        label.SceneObject.SetActive(true);
        _until = Time.RealTime + seconds;
    }

    protected override void OnFrame()
    {
        if (label != null && label.SceneObject.ActiveSelf && Time.RealTime >= _until) label.SceneObject.SetActive(false);
    }
}

/// <summary>Says the run's start-up problems (a camera picture that cannot be used) once, on the first screen.</summary>
public sealed class StartNotices : Behaviour
{
    public NoticeBanner banner = null!;
    public float seconds = 8f;

    protected override void OnFirstFrame()
    {
        var notices = Scene.Platform.Get<PlayerNotices>();
        if (notices == null || notices.AtStart.Count == 0) return;
        string message = string.Join("\n", notices.AtStart);
        // Taken, so that a scene started over does not say it again.
        notices.AtStart.Clear();
        banner.seconds = Math.Max(banner.seconds, seconds);
        banner.Show(message);
        Log.Info("[Notice] " + message.Replace('\n', ' '));
    }
}
