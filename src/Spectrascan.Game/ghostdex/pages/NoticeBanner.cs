using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A short message over every page for a few seconds ("nothing to share yet").</summary>
public sealed class NoticeBanner : Behaviour
{
    public Text label = null!;
    public float seconds = 3f;
    /// <summary>
    /// The intro's subtitle: on the intro the banner takes its band under the title (the page has no
    /// free room at its smallest size), and the subtitle steps aside while the banner shows.
    /// </summary>
    public SceneObject? introSubtitle;
    public Vector2 introPosition, introSize;
    public float introFontSize = 16;
    /// <summary>How far the banner steps down, under the camera's status line, while that line shows.</summary>
    public float belowCameraLine = 48;
    private double _until;
    private int _place = -1;
    private bool _saved;
    private Vector2 _position, _size;
    private float _fontSize;

    /// <param name="forSeconds">How long it shows (a longer message); the banner's own time when not given.</param>
    public static void Show(Scene scene, string message, float? forSeconds = null)
    {
        var banner = scene.AllComponents<NoticeBanner>().FirstOrDefault();
        scene.Log.Info("[Notice] " + message);
        banner?.Show(message, forSeconds ?? banner.seconds);
    }

    public void Show(string message) => Show(message, seconds);

    public void Show(string message, float forSeconds)
    {
        label.text = message;
        label.SceneObject.SetActive(true);
        _until = Time.RealTime + forSeconds;
        Arrange();
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        if (label.SceneObject.ActiveSelf && Time.RealTime >= _until) label.SceneObject.SetActive(false);
        Arrange();
    }

    /// <summary>
    /// The banner's place for what is shown: the subtitle's band on the intro; elsewhere its own place,
    /// or just under the camera's status line (top centre) while that line shows.
    /// </summary>
    private void Arrange()
    {
        bool shown = label.SceneObject.ActiveSelf;
        bool intro = shown && introSubtitle != null
                     && Scene.ActiveComponents<UIManager>().FirstOrDefault()?.currentPage == PageNames.Intro;
        if (introSubtitle != null && introSubtitle.ActiveSelf == intro) introSubtitle.SetActive(!intro);
        if (!shown) return;
        var cameraLine = Scene.ActiveComponents<WebcamQuadController>().FirstOrDefault()?.noCameraText;
        int place = intro ? 1 : cameraLine is { ActiveInHierarchy: true } ? 2 : 0;
        if (place == _place) return;
        _place = place;
        var rect = label.SceneObject.GetComponent<RectTransform>();
        if (rect == null) return;
        if (!_saved) { (_position, _size, _fontSize) = (rect.AnchoredPosition, rect.SizeDelta, label.FontSize); _saved = true; }
        (rect.AnchoredPosition, rect.SizeDelta, label.FontSize) = place switch
        {
            1 => (introPosition, introSize, introFontSize),
            2 => (_position - new Vector2(0, belowCameraLine), _size, _fontSize),
            _ => (_position, _size, _fontSize),
        };
    }
}
