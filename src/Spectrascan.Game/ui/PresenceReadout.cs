using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The presence of the ghost being watched, always readable: a caption, the number and a bar, low on
/// the right of the hunt's page, inside the window and clear of the radar and the transcript.
/// </summary>
public sealed class PresenceReadout : Behaviour
{
    public SceneObject panel = null!;
    public Text value = null!;
    public RectTransform fill = null!;

    /// <summary>The ghost shown, or null while none is watched.</summary>
    public GhostBehaviour? Shown { get; private set; }

    private int _percent = int.MinValue;

    protected override void OnFrame()
    {
        GhostBehaviour? watched = null;
        if (Link.Current is { } link)
            foreach (var item in link.ghostManager.listGhost)
            {
                var g = item.GetComponent<GhostBehaviour>();
                if (g == null || !item.ActiveInHierarchy || g.ghostController?.selector == null || !g.ghostController.selector.ActiveSelf) continue;
                if (watched == null || g.presence > watched.presence) watched = g;
            }
        Shown = watched;
        if (panel.ActiveSelf != (watched != null)) panel.SetActive(watched != null);
        if (watched == null) return;
        float p = Math.Clamp(watched.presence, 0f, 1f);
        int percent = (int)MathF.Round(p * 100f, MidpointRounding.ToEven);
        if (percent != _percent)
        {
            _percent = percent;
            value.text = percent >= 100 ? "100 %" : percent + " %";
        }
        fill.AnchorMax = new Vector2(p, 1);
    }

    public static PresenceReadout Build(Scene scene, SceneObject page)
    {
        var root = Ui.Object(scene, "PresenceReadout", page);
        // From the transcript's right edge to the window's, low down: never over either panel.
        root.Rect().Span(new Vector2(0.72f, 0), new Vector2(1, 0), new Vector2(14, 20), new Vector2(-20, 112));
        var readout = root.AddComponent<PresenceReadout>();
        var panel = Ui.Object(scene, "Panel", root);
        panel.Rect().Stretch();
        Ui.Panel(panel, UiStyle.PanelSolid, edge: true, blocks: false);
        var caption = Ui.Label(scene, "Caption", panel, GameTexts.For(scene)["readout.presence"], 14, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        caption.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -30), new Vector2(-14, -8));
        readout.value = Ui.Label(scene, "Value", panel, "0 %", 30, UiStyle.Text, TextAlign.Right, TextVerticalAlign.Middle);
        readout.value.WordWrap = false;
        readout.value.SceneObject.Rect().Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -54), new Vector2(-14, -14));
        var track = Ui.Object(scene, "Track", panel);
        track.Rect().Span(Vector2.Zero, new Vector2(1, 0), new Vector2(14, 12), new Vector2(-14, 24));
        Ui.Panel(track, UiStyle.Edge, 5, blocks: false);
        var fill = Ui.Object(scene, "Fill", track);
        fill.Rect().Span(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        Ui.Panel(fill, UiStyle.Accent, 5, blocks: false);
        readout.fill = fill.Rect();
        readout.panel = panel;
        panel.SetActive(false);
        return readout;
    }
}
