using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The player's caption choices, kept in the settings store: captions on or off (on unless switched
/// off) and their text size. One per platform (<see cref="For"/>).
/// </summary>
public sealed class CaptionSettings
{
    public const string OnKey = "captions.on";
    public const string SizeKey = "captions.size";
    /// <summary>The text sizes offered in the settings, as a share of the usual size.</summary>
    public static readonly float[] SizeChoices = [0.8f, 1f, 1.25f, 1.5f];

    private readonly ISettingsStore _store;
    private bool _on;
    private float _size;

    public CaptionSettings(ISettingsStore store)
    {
        _store = store;
        _on = store.GetInt(OnKey, 1) != 0;
        _size = Sanitize(store.GetFloat(SizeKey, 1f));
    }

    /// <summary>The scene's caption settings (one of its game systems).</summary>
    public static CaptionSettings For(Scene scene) => GameSystems.Of(scene).Captions;

    public bool On
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            _store.SetInt(OnKey, value ? 1 : 0);
        }
    }

    public float Size
    {
        get => _size;
        set
        {
            float v = Sanitize(value);
            if (v == _size) return;
            _size = v;
            _store.SetFloat(SizeKey, v);
        }
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, SizeChoices[0], SizeChoices[^1]) : 1f;

    public static string SizeName(float size) => ((int)MathF.Round(size * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>Which way to turn to face a voice that is not on screen.</summary>
public enum CaptionDirection { OnScreen, Left, Right, Behind }

/// <summary>
/// Captions at the bottom of the hunt's view: every sentence a ghost says and every announcer line,
/// for as long as it is spoken and at least <see cref="MinimumSeconds"/> (real time); at most
/// <see cref="MaxLines"/>, the oldest leaving first. A ghost's caption is in its temper's colour and
/// carries an arrow toward the ghost while it is off screen.
/// </summary>
public sealed class CaptionsController : Behaviour
{
    public const int MaxLines = 3;
    public const double MinimumSeconds = 2.0;
    public const float BaseFontSize = 24;
    /// <summary>Bearings beyond this (degrees either way) count as behind.</summary>
    public const float BehindFrom = 120f;
    public const string LeftArrow = "\u2190", RightArrow = "\u2192", BehindArrow = "\u2193";

    public static readonly Color FriendlyColour = new(0.55f, 0.95f, 0.72f, 1f);
    public static readonly Color EvilColour = new(1f, 0.48f, 0.44f, 1f);
    public static readonly Color AnnouncerColour = UiStyle.Text;

    /// <summary>The rows, bottom first: each a plate with its text child "Text".</summary>
    public SceneObject[] rows = [];

    private readonly List<Caption> _captions = new();

    public sealed class Caption
    {
        public required string Text { get; init; }
        public GhostBehaviour? Ghost { get; init; }
        public SpeechVoice? Voice { get; init; }
        public int SpeakCount { get; init; }
        public double Since { get; init; }
        public Color Colour { get; init; }
        public CaptionDirection Direction { get; internal set; }
    }

    /// <summary>The captions shown now, oldest first.</summary>
    public IReadOnlyList<Caption> Shown => _captions;

    private CaptionSettings Settings => CaptionSettings.For(Scene);

    /// <summary>Shows a sentence as it starts to be spoken: by a ghost, or by the announcer when <paramref name="ghost"/> is null.</summary>
    public void Show(string text, SpeechVoice? voice, GhostBehaviour? ghost)
    {
        if (!Settings.On || string.IsNullOrEmpty(text)) return;
        while (_captions.Count >= MaxLines) _captions.RemoveAt(0);
        var caption = new Caption
        {
            Text = text,
            Ghost = ghost,
            Voice = voice,
            SpeakCount = voice?.SpeakCount ?? 0,
            Since = Time.RealTime,
            Colour = ghost == null ? AnnouncerColour : ghost.is_friendly ? FriendlyColour : EvilColour,
        };
        caption.Direction = DirectionOf(ghost);
        _captions.Add(caption);
        Draw();
    }

    protected override void OnFrame()
    {
        if (!Settings.On) _captions.Clear();
        double now = Time.RealTime;
        _captions.RemoveAll(c => now - c.Since >= MinimumSeconds && !StillSpoken(c));
        foreach (var c in _captions) c.Direction = DirectionOf(c.Ghost);
        Draw();
    }

    private static bool StillSpoken(Caption c)
        => c.Voice != null && !c.Voice.IsDestroyed && c.Voice.SceneObject.ActiveInHierarchy
           && c.Voice.SpeakCount == c.SpeakCount && c.Voice.IsTalking;

    /// <summary>Where a ghost is, seen from the main camera: on screen, or which way to turn.</summary>
    public CaptionDirection DirectionOf(GhostBehaviour? ghost)
    {
        var camera = Scene.MainCamera;
        if (ghost == null || ghost.IsDestroyed || camera == null || camera.IsDestroyed) return CaptionDirection.OnScreen;
        // The middle of the body, where the eye looks for it.
        var at = ghost.Transform.Position + new Vector3(0, 1.5f, 0);
        var local = camera.WorldToCameraPoint(at);
        if (local.Z > 0)
        {
            var screen = camera.WorldToScreenPoint(at);
            if (screen.X >= 0 && screen.X <= camera.PixelWidth && screen.Y >= 0 && screen.Y <= camera.PixelHeight)
                return CaptionDirection.OnScreen;
        }
        float bearing = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        if (MathF.Abs(bearing) >= BehindFrom) return CaptionDirection.Behind;
        return bearing >= 0 ? CaptionDirection.Right : CaptionDirection.Left;
    }

    /// <summary>A caption's line as shown: the sentence with its arrow on the side to turn to.</summary>
    public static string LineOf(Caption c) => c.Direction switch
    {
        CaptionDirection.Left => LeftArrow + "  " + c.Text,
        CaptionDirection.Right => c.Text + "  " + RightArrow,
        CaptionDirection.Behind => BehindArrow + "  " + c.Text + "  " + BehindArrow,
        _ => c.Text,
    };

    private void Draw()
    {
        float size = BaseFontSize * Settings.Size;
        float rowHeight = MathF.Ceiling(size * 1.55f);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            // Newest at the bottom: row 0 shows the newest caption.
            int index = _captions.Count - 1 - i;
            if (index < 0) { if (row.ActiveSelf) row.SetActive(false); continue; }
            var c = _captions[index];
            var text = row.FindChild("Text")?.GetComponent<Text>();
            if (text == null) continue;
            string line = LineOf(c);
            text.text = line;
            text.Color = c.Colour;
            text.FontSize = size;
            var rect = row.Rect();
            // The plate hugs the line: an estimate from its length, never wider than the view allows.
            float width = Math.Clamp(line.Length * size * 0.52f + size * 1.4f, size * 5, 1180);
            rect.SizeDelta = new Vector2(width, rowHeight);
            rect.AnchoredPosition = new Vector2(0, i * (rowHeight + 6));
            if (!row.ActiveSelf) row.SetActive(true);
        }
    }
}
