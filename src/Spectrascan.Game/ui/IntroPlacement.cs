using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Puts its object in another place while the intro page shows (the intro keeps a place of its own for status lines).</summary>
public sealed class IntroPlacement : Behaviour
{
    public Vector2 anchor = new(0.5f, 0), pivot = new(0.5f, 0), position;
    private Vector2 _anchorMin, _anchorMax, _pivot, _position;
    private bool _saved, _onIntro;

    protected override void OnFrame()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect == null) return;
        if (!_saved)
        {
            (_anchorMin, _anchorMax, _pivot, _position) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition);
            _saved = true;
        }
        bool intro = Scene.ActiveComponents<UIManager>().FirstOrDefault()?.currentPage == PageNames.Intro;
        if (intro == _onIntro) return;
        _onIntro = intro;
        if (intro) (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (anchor, anchor, pivot, position);
        else (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (_anchorMin, _anchorMax, _pivot, _position);
    }
}
