using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The moment of a capture, made plain: a white shutter flash over the view, a short "Captured" banner
/// with the ghost's type, and a shutter click on the interface's bus. The photo's own pop plays beside it
/// (the main page). It runs on real time, so it shows the same whatever the hunt's pace.
/// </summary>
public sealed class CaptureFeedback : Behaviour
{

    public Image flash = null!;
    public SceneObject banner = null!;
    public CanvasGroup bannerGroup = null!;
    public Text bannerType = null!;
    public AudioSource shutter = null!;
    public float flashAlpha = 0.85f;
    public float flashSeconds = 0.45f;
    public float bannerSeconds = 2.6f;

    private double _shownAt = double.NegativeInfinity;

    /// <summary>Real seconds since the last capture was shown.</summary>
    public double SinceShown => Time.RealTime - _shownAt;

    /// <summary>The ghost's type as its label puts it (the log's form).</summary>
    public static string TypeOf(GhostBehaviour ghost) => ghost.is_friendly ? "Non-Evil, Ghost" : "Evil, Ghost";

    public void Show(GhostBehaviour ghost)
    {
        _shownAt = Time.RealTime;
        bannerType.text = GameTexts.For(Scene)[ghost.is_friendly ? "capture.friendly" : "capture.evil"];
        banner.SetActive(true);
        Apply();
        shutter.Play(ShutterClip);
        Log.Info("[Capture] captured: " + TypeOf(ghost));
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        double t = SinceShown;
        float f = t < flashSeconds ? flashAlpha * (1f - (float)(t / flashSeconds)) : 0f;
        // Ease out: bright at once, fading fast, then slowly.
        flash.color = flash.color with { A = f * f / Math.Max(flashAlpha, 1e-3f) };
        bool showing = t < bannerSeconds;
        if (banner.ActiveSelf != showing) banner.SetActive(showing);
        if (showing)
        {
            float fadeIn = Math.Clamp((float)(t / 0.12), 0f, 1f);
            float fadeOut = Math.Clamp((float)((bannerSeconds - t) / 0.4), 0f, 1f);
            bannerGroup.alpha = Math.Min(fadeIn, fadeOut);
            banner.Transform.LocalScale = Vector3.One * (1f + 0.12f * (1f - fadeIn));
        }
    }

    private static AudioClip? s_shutter;

    /// <summary>A camera shutter: two short clicks of filtered noise over a soft thump, 0.16 s long.</summary>
    public static AudioClip ShutterClip => s_shutter ??= MakeShutter();

    private static AudioClip MakeShutter()
    {
        const int rate = 22050;
        var samples = new short[(int)(rate * 0.16)];
        var random = new System.Random(7);
        float low = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            double noise = random.NextDouble() * 2 - 1;
            low += (float)(0.35 * (noise - low));
            double first = Math.Exp(-t / 0.006);
            double second = t >= 0.065 ? 0.7 * Math.Exp(-(t - 0.065) / 0.008) : 0;
            double thump = Math.Sin(2 * Math.PI * 140 * t) * Math.Exp(-t / 0.03) * 0.35;
            double v = (noise * 0.55 + low * 0.45) * (first + second) + thump;
            samples[i] = (short)Math.Clamp(v * 0.8 * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return new AudioClip(samples, rate, "shutter");
    }

    /// <summary>Builds the flash and the banner over the hunt's page (under the full pages and panels).</summary>
    public static CaptureFeedback Build(Scene scene, SceneObject canvas)
    {
        var root = Ui.Object(scene, "CaptureFeedback", canvas);
        root.Rect().Stretch();
        var feedback = root.AddComponent<CaptureFeedback>();
        feedback.flash = Ui.Panel(root, new Color(1, 1, 1, 0), 0, blocks: false);
        feedback.flash.raycastTarget = false;

        var banner = Ui.Object(scene, "Banner", root);
        banner.Rect().Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, -96), new Vector2(360, 96));
        Ui.Panel(banner, UiStyle.PanelSolid, 14, edge: true, blocks: false);
        feedback.banner = banner;
        feedback.bannerGroup = banner.AddComponent<CanvasGroup>();
        var title = Ui.Label(scene, "Title", banner, GameTexts.For(scene)["capture.title"], 36, UiStyle.Accent, TextAlign.Center, TextVerticalAlign.Middle);
        title.SceneObject.Rect().Span(new Vector2(0, 0.42f), Vector2.One, Vector2.Zero, new Vector2(0, -4));
        feedback.bannerType = Ui.Label(scene, "Type", banner, "", 20, UiStyle.Text, TextAlign.Center, TextVerticalAlign.Middle);
        feedback.bannerType.SceneObject.Rect().Span(Vector2.Zero, new Vector2(1, 0.45f), new Vector2(0, 6), Vector2.Zero);
        banner.SetActive(false);

        feedback.shutter = root.AddComponent<AudioSource>();
        feedback.shutter.outputAudioMixerGroup = GameSystems.Of(scene).Buses?.Interface;
        feedback.shutter.pausesWithGame = false;
        return feedback;
    }
}
