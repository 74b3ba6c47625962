/*
 * Checks how UIManager switches pages, goes back, looks pages up and creates ghost labels. Each
 * test builds a fresh Ui, a small scene with three counting pages and one label template, already
 * initialised and showing IntroPage. Tests then call the manager and compare its currentPage and
 * lastPage with the pages that are really active, using the show counter where a repeated show
 * would otherwise go unnoticed.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Tests;

public class PageTests
{
    private sealed class Ui
    {
        public readonly Scene Scene = new(new PlatformServices());
        public readonly UIManager Manager;
        public readonly Dictionary<string, CountingPage> Pages = new();

        public Ui()
        {
            var canvas = Scene.CreateObject("Canvas");
            Manager = canvas.AddComponent<UIManager>();
            foreach (var name in new[] { "IntroPage", "MainPage", "StoryPage" })
                Pages[name] = Scene.CreateObject(name, canvas).AddComponent<CountingPage>();
            // The pages, panel and prefabs are handed over before Init, and the first page is
            // shown only after it.
            Manager.pages = Pages.Values.ToArray<PageController>();
            Manager.InGamePanel = Scene.CreateObject("InGamePanel", canvas);
            var label = Scene.CreateTemplate("GhostInfos");
            // The template is deliberately scaled to 3 and inactive, so a label that comes out
            // active at scale one must have been given both when it was created.
            label.Transform.LocalScale = new Vector3(3, 3, 3);
            label.SetActive(false);
            Manager.InGamePrefabs = [label];
            Manager.Init();
            Manager.ShowPage("IntroPage");
        }

        /// <summary>
        /// Follows the order in which the pages were added, which the comparisons with more than
        /// one page rely on.
        /// </summary>
        public string[] Shown => Pages.Values.Where(p => p.SceneObject.ActiveSelf).Select(p => p.Name).ToArray();
    }

    internal sealed class CountingPage : PageController
    {
        public int Shows;
        public override void Show() { Shows++; base.Show(); }
    }

    [Fact]
    public void Start_up_shows_only_the_first_page_and_back_keeps_it()
    {
        var ui = new Ui();
        Assert.Equal(["IntroPage"], ui.Shown);
        Assert.Equal("IntroPage", ui.Manager.currentPage);
        Assert.Null(ui.Manager.lastPage);
        ui.Manager.BackToPreviousPage();
        Assert.Equal(["IntroPage"], ui.Shown);
        // Still one show: going back with no previous page does not show the current one again.
        Assert.Equal(1, ui.Pages["IntroPage"].Shows);
        Assert.Equal(("IntroPage", (string?)null), (ui.Manager.currentPage, ui.Manager.lastPage));
    }

    [Fact]
    public void Back_is_one_level_deep()
    {
        var ui = new Ui();
        ui.Manager.ShowPage("MainPage");
        ui.Manager.ShowPage("StoryPage");
        ui.Manager.BackToPreviousPage();
        Assert.Equal(["MainPage"], ui.Shown);
        // Going back swaps current and previous, so a second call returns to StoryPage and does
        // not reach IntroPage.
        ui.Manager.BackToPreviousPage();
        Assert.Equal(["StoryPage"], ui.Shown);
    }

    [Fact]
    public void Showing_the_shown_page_shows_it_again_and_back_stays_there()
    {
        var ui = new Ui();
        ui.Manager.ShowPage("IntroPage");
        Assert.Equal(2, ui.Pages["IntroPage"].Shows);
        // Showing the current page again records it as its own predecessor, which is why going
        // back stays here.
        Assert.Equal("IntroPage", ui.Manager.lastPage);
        ui.Manager.BackToPreviousPage();
        Assert.Equal(["IntroPage"], ui.Shown);
    }

    [Fact]
    public void An_unknown_page_changes_nothing()
    {
        var ui = new Ui();
        ui.Manager.ShowPage("MainPage");
        // Differs from a real name only in the case of one letter, so this also holds the lookup
        // to exact case. The failed call must leave the previous page untouched as well.
        ui.Manager.ShowPage("Mainpage");
        Assert.Equal(["MainPage"], ui.Shown);
        Assert.Equal(("MainPage", "IntroPage"), (ui.Manager.currentPage, ui.Manager.lastPage));
    }

    [Fact]
    public void Keeping_the_previous_page_lays_the_new_one_over_it()
    {
        var ui = new Ui();
        ui.Manager.ShowPage("MainPage", false);
        Assert.Equal(["IntroPage", "MainPage"], ui.Shown);
    }

    [Fact]
    public void A_ghost_label_is_active_under_the_panel_at_scale_one()
    {
        var ui = new Ui();
        // With the panel at scale 2, the check below shows that the label's scale of one is local,
        // relative to its panel.
        ui.Manager.InGamePanel.Transform.LocalScale = new Vector3(2, 2, 2);
        var label = ui.Manager.InstantiateGhostUi("GhostInfos");
        Assert.True(label.ActiveInHierarchy);
        Assert.Same(ui.Manager.InGamePanel, label.Parent);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.Null(ui.Manager.InstantiateInGamePrefab("Nope"));
        Assert.Null(ui.Manager.GetPage("Nope"));
    }

    [Fact]
    public void The_typed_page_lookup_hands_back_the_page_and_names_a_missing_or_mistaken_one()
    {
        var ui = new Ui();
        Assert.Same(ui.Pages[PageNames.Story], ui.Manager.Page<CountingPage>(PageNames.Story));
        // Unlike GetPage, which returns null for an unknown name, the typed lookup throws and
        // names the page.
        var missing = Assert.Throws<InvalidOperationException>(() => ui.Manager.Page<CountingPage>(PageNames.Share));
        Assert.Contains("\"SharePage\"", missing.Message);
        // MainPage exists here but is a CountingPage, so the lookup fails on the type, and the
        // message has to name both the page and the type asked for.
        var mistaken = Assert.Throws<InvalidOperationException>(() => ui.Manager.Page<StoryPageController>(PageNames.Main));
        Assert.Contains("\"MainPage\"", mistaken.Message);
        Assert.Contains(nameof(StoryPageController), mistaken.Message);
    }
}
