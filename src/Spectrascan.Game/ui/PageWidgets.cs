using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Turns the radar's beam with the player's heading, so it sweeps over the markers where the minimap
/// shows them. The minimap turns with the player (its top is where the player looks), so a ghost at
/// bearing b from world +x appears at b plus the heading on the dial; the sweep object itself turns in
/// world bearings. It follows once every frame's behaviours have turned the camera, just before drawing.
/// </summary>
public sealed class RadarHeadingTurn : Behaviour
{
    protected override void OnActivate() => StartRoutine(Follow(), "Follow");

    private IEnumerator<object?> Follow()
    {
        while (true)
        {
            var main = Scene.MainCamera;
            float heading = main == null ? 0 : main.Transform.EulerAngles.Y;
            Transform.LocalEulerAngles = new Vector3(0, 0, heading);
            yield return null;
        }
    }
}

/// <summary>The photo's pop when a capture lands in it: it flashes in large and settles, while its animation plays.</summary>
public sealed class PhotoPop : Behaviour
{
    public AnimationPlayer player = null!;
    /// <summary>A white flash over the photo, faded as the animation ends.</summary>
    public Image? flash;

    protected override void OnFrame()
    {
        float t = player.IsPlaying && player.Length > 0 ? Math.Clamp(player.Elapsed / player.Length, 0, 1) : 1;
        float ease = 1 - (1 - t) * (1 - t) * (1 - t);
        float scale = 1.35f - 0.35f * ease;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        if (flash != null) flash.color = new Color(1, 1, 1, 0.85f * (1 - ease));
    }
}

/// <summary>The page's back control: Esc presses it (see <see cref="BackNavigation"/>).</summary>
public sealed class PageBack : Component
{
    public Button? button { get; set; }
}

/// <summary>
/// A back button that returns to the page the player came from (the intro or the main page), skipping
/// pages that were only visited on the way (the share page).
/// </summary>
public sealed class ReturnToOrigin : Behaviour
{
    public string[] skipped = ["SharePage", "StoryPage", "GhostPage"];
    public string fallback = "MainPage";
    public string? origin;

    protected override void OnActivate()
    {
        var manager = Link.Current?.uiManager;
        var last = manager?.lastPage;
        if (last != null && Array.IndexOf(skipped, last) < 0) origin = last;
    }

    public void GoBack() => Link.to.uiManager.ShowPage(origin ?? fallback);
}

/// <summary>What Esc does: answers the camera question with Deny, closes an open panel, else presses the page's back control; on the first page it asks whether to quit.</summary>
public static class BackNavigation
{
    public enum Result { ClosedPanel, WentBack, AskedToQuit, AtFirstPage, Nothing }

    /// <param name="scene">The running game.</param>
    /// <param name="askToQuit">On the first page, open the game's quit question (otherwise report <see cref="Result.AtFirstPage"/>
    /// and leave the question to the caller).</param>
    public static Result Back(Scene scene, bool askToQuit = true)
    {
        // The camera question lies over everything: Esc there is its Deny (as Cancel on a desktop
        // dialog), kept like the button's answer and undone from the settings' camera button.
        foreach (var question in scene.ActiveComponents<CameraPermissionDialog>())
            if (question.IsShown)
            {
                question.Deny();
                return Result.ClosedPanel;
            }
        foreach (var panel in scene.ActiveComponents<ModalPanel>().Reverse())
            if (panel.IsOpen)
            {
                panel.Close();
                return Result.ClosedPanel;
            }
        var link = Link.Current;
        if (link == null) return Result.Nothing;
        var manager = link.uiManager;
        var page = manager.GetPage(manager.currentPage);
        if (page == null || page.Name == Info.to.FirstPage)
        {
            if (!askToQuit) return Result.AtFirstPage;
            var quit = scene.AllComponents<QuitPanelController>().FirstOrDefault();
            if (quit == null) return Result.Nothing;
            quit.Open();
            return Result.AskedToQuit;
        }
        var back = page.GetComponent<PageBack>()?.button;
        if (back != null && back.interactable && back.IsActiveAndEnabled && back.onClick.Count > 0) back.Click();
        else manager.BackToPreviousPage();
        return Result.WentBack;
    }
}

/// <summary>A panel laid over the pages (settings, the quit question): open, close, and Esc closes it.</summary>
public class ModalPanel : Behaviour
{
    public SceneObject? root;

    private SceneObject Root => root ?? SceneObject;
    public bool IsOpen => Root.ActiveSelf && SceneObject.ActiveInHierarchy;

    public virtual void Open() => Root.SetActive(true);
    public virtual void Close() => Root.SetActive(false);
}

/// <summary>"Quit Spectrascan?" with Quit and Stay.</summary>
public sealed class QuitPanelController : ModalPanel
{
    public void Quit()
    {
        Close();
        var request = Scene.Platform.Get<QuitRequest>();
        if (request != null) request.Raise();
        else Log.Info("Quit requested");
    }
}

/// <summary>Brings a list back to its top each time its page is shown.</summary>
public sealed class ScrollToTopOnShow : Behaviour
{
    public ScrollList list = null!;

    protected override void OnActivate() => list.ScrollToTop();
}

/// <summary>Shows the minimap camera's picture in its raw image.</summary>
public sealed class MiniMapView : Behaviour
{
    public RawImage image = null!;

    protected override void OnFrame()
    {
        var camera = Link.Current?.MiniMapCamera;
        image.renderTexture = camera?.TargetTexture;
    }
}

/// <summary>A thin bar beside a list: its thumb shows how much of the list is in view and where.</summary>
public sealed class ScrollIndicator : Behaviour
{
    public ScrollList list = null!;
    public RectTransform thumb = null!;

    protected override void OnFrame()
    {
        var viewport = list.SceneObject.GetComponent<RectTransform>();
        float view = viewport?.Rect.Height ?? 0;
        float max = list.MaxScroll;
        bool show = max > 0.5f && view > 0;
        var image = thumb.SceneObject.GetComponent<Image>();
        if (image != null) image.Enabled = show;
        if (!show) return;
        float size = Math.Clamp(view / (view + max), 0.08f, 1f);
        float at = Math.Clamp(list.scrollOffset / max, 0f, 1f);
        float top = 1 - at * (1 - size);
        thumb.AnchorMin = new System.Numerics.Vector2(0, top - size);
        thumb.AnchorMax = new System.Numerics.Vector2(1, top);
    }
}

/// <summary>Shows its object (through its group's alpha) only while a given page is the page shown.</summary>
public sealed class OnlyOnPage : Behaviour
{
    public string page = "MainPage";

    protected override void OnFrame()
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        var pages = Scene.ActiveComponents<UIManager>().FirstOrDefault();
        group.alpha = pages == null || pages.currentPage == page ? 1f : 0f;
    }
}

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
        bool intro = Scene.ActiveComponents<UIManager>().FirstOrDefault()?.currentPage == "IntroPage";
        if (intro == _onIntro) return;
        _onIntro = intro;
        if (intro) (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (anchor, anchor, pivot, position);
        else (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (_anchorMin, _anchorMax, _pivot, _position);
    }
}

/// <summary>
/// Hides its object (through its group's alpha) while a panel is open over the pages: it is laid over
/// the pages but made after the panels, and would show through them.
/// </summary>
public sealed class HiddenUnderPanels : Behaviour
{
    protected override void OnFrame()
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        bool panelOpen = false;
        foreach (var p in Scene.ActiveComponents<ModalPanel>())
            if (p.IsOpen) { panelOpen = true; break; }
        group.alpha = panelOpen ? 0f : 1f;
    }
}
