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
