using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A long Ghostdex: cards only for the entries in view and a few beside them, filled as the list scrolls.</summary>
public class GhostdexLongListTests : RestoresCulture
{
    private const int Entries = 120;

    private static HeadlessHost Catalogue120()
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Devices = new DeviceOptions { Editor = true },
            Configure = s => { var i = Hosts.InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
        });
        host.Started();
        for (int id = 1; id <= Entries; id++) Catalogue.Entry(host, id, age: id, shade: (byte)id);
        return host;
    }

    private static void Frame(HeadlessHost host)
    {
        InterfaceSystem.For(host.Scene).Layout();
        host.Step();
        InterfaceSystem.For(host.Scene).Layout();
    }

    private static ScrollList List(HeadlessHost host) => host.Story().contentParent.Parent!.GetComponent<ScrollList>()!;

    /// <summary>The cards top to bottom, by the age on them (the entries' ids here).</summary>
    private static List<int> Ages(HeadlessHost host)
        => host.ShownCards().Select(c => int.Parse(c.Card().ageText.text.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void Only_a_window_of_cards_is_made_and_the_list_is_as_long_as_if_every_card_were_there()
    {
        using var host = Catalogue120();
        host.Link.uiManager.ShowPage("StoryPage");
        Frame(host);
        var story = host.Story();
        Assert.Equal(Entries, story.Shown.Count);
        Assert.InRange(host.CardsMade(), 1, StoryPageController.MinCards + 1);
        Assert.Equal(Enumerable.Range(Entries - host.ShownCards().Count + 1, host.ShownCards().Count).Reverse(), Ages(host));
        var list = List(host);
        float pitch = 236 + 14;
        Assert.InRange(list.MaxScroll, Entries * pitch - 1000, Entries * pitch);
        Assert.Same(story.bottomContent, story.contentParent.Children[^1]);
    }

    [Fact]
    public void Scrolling_fills_the_cards_that_come_into_view_and_frees_the_pictures_far_away_without_making_more_cards()
    {
        using var host = Catalogue120();
        host.Link.uiManager.ShowPage("StoryPage");
        Frame(host);
        int made = host.CardsMade();
        var list = List(host);
        var story = host.Story();
        float pitch = 236 + 14;
        var topCard = host.ShownCards()[0];
        var topPicture = topCard.Card().ShownPicture;
        Assert.NotNull(topPicture);

        // Down to the 60th card: it and its neighbours have cards, newest first, each with its own picture.
        list.scrollOffset = 59 * pitch + 4;
        Frame(host);
        Frame(host);
        var (first, count) = story.Window;
        Assert.InRange(59, first, first + count - 1);
        var ages = Ages(host);
        Assert.Equal(Enumerable.Range(0, count).Select(i => Entries - first - i), ages);
        Assert.Contains(Entries - 59, ages);
        foreach (var card in host.ShownCards())
        {
            Assert.NotNull(card.Card().ShownPicture);
            Assert.Equal((byte)int.Parse(card.Name, System.Globalization.CultureInfo.InvariantCulture), Catalogue.RedOf(card.Card().imageGhost.sprite));
        }
        Assert.Equal(made, host.CardsMade());
        // The top card's picture was far away: it is freed, not kept.
        Assert.True(topPicture!.IsReleased);

        // The card in the middle of the window keeps its entry (and picture) when the list moves by one card.
        var middle = host.ShownCards()[count / 2];
        var itsPicture = middle.Card().ShownPicture;
        list.scrollOffset += pitch;
        Frame(host);
        Assert.Same(itsPicture, middle.Card().ShownPicture);
        Assert.False(itsPicture!.IsReleased);

        // Back to the top, and to the very end.
        list.scrollOffset = 0;
        Frame(host);
        Assert.Equal(Entries, Ages(host)[0]);
        list.scrollOffset = list.MaxScroll;
        Frame(host);
        Frame(host);
        Assert.Equal(1, Ages(host)[^1]);
        Assert.Equal(made, host.CardsMade());
        Assert.Same(story.bottomContent, story.contentParent.Children[^1]);
    }
}
