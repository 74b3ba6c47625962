/*
 * Writes deliberately awkward ghost records into a headless game's Ghostdex folder, opens the
 * story page, and checks both what the cards show and what the page does afterwards. Each test
 * builds its own host and stores its records before calling ShowPage, because the cards are filled
 * from what is stored by then. Tests that look at drawn output or press Share on a damaged card
 * also attach a Player and run frames; the others read the label and button state directly. Hosts
 * and players are disposed when their test ends.
 */
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>The Ghostdex pages given records no ghost would leave: huge texts, markup, references that inflate, lost pictures.</summary>
public sealed class HostileRecordPageTests : RestoresCulture
{
    private static HeadlessHost Game()
    {
        // Equal bounds leave the waiting time no room to vary between runs.
        var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; });
        host.Started();
        return host;
    }

    /// <summary>
    /// Drops the label's own colour tags, so that a comparison sees only the text a reader would
    /// see.
    /// </summary>
    private static string Plain(Text label) => Markup.Plain(label.text);

    /// <summary>Every character the interface asked to draw in one frame.</summary>
    private static long DrawnCharacters(Player player)
        => player.List.Commands.Where(c => c.Kind == UiCommandKind.Text).Sum(c => (long)(c.Text?.Length ?? 0));

    [Fact]
    public void A_huge_name_and_an_unbroken_sentence_of_a_million_characters_show_cut_short_and_stay_whole_in_the_file()
    {
        using var host = Game();
        using var player = new Player(host);
        string name = new('N', 1_000_000), sentence = new('x', 1_000_000);
        Catalogue.Record(host, 1, name: name, said: [sentence]);
        Catalogue.Picture(host, 1, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        player.Frame(2);

        var card = Assert.Single(host.ShownCards()).Card();
        Assert.Contains(player.List.Commands, c => c.Kind == UiCommandKind.Text && c.Text!.EndsWith("N" + TextLayout.Ellipsis, StringComparison.Ordinal));
        // The transcript, cut to the lines its label has room for, ends its last one with the ellipsis too.
        Assert.Equal(2, player.List.Commands.Count(c => c.Kind == UiCommandKind.Text && c.Text!.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal)));
        // The two texts hold 2,000,000 characters together, so a total under 10,000 shows that
        // they were cut before drawing and not merely clipped on screen.
        Assert.True(DrawnCharacters(player) < 10_000, $"{DrawnCharacters(player)} characters drawn");

        // Reading the file back shows that the shortening belongs to the display alone: the stored
        // name and sentence keep their full million characters.
        var stored = Serializer.Load<GhostdexManager.GhostInfos>(host.GhostdexFolder + "1.gdat");
        Assert.Equal(name, stored!.name);
        Assert.Equal(sentence, Assert.Single(stored.sayed_text!));
    }

    [Fact]
    public void A_record_that_inflates_shows_as_unreadable_and_leaves_the_page_working()
    {
        using var host = Game();
        using var player = new Player(host);
        var big = string.Concat(Enumerable.Repeat("boo ", 250_000));
        // "boo " is 4 characters, so big has 1,000,000, and 5,000 entries stand for 5,000,000,000
        // once expanded. Here the entries share one string object, so the test itself stays small.
        var said = Enumerable.Repeat<string?>(big, 5_000).ToList();
        // The writer names the one string once and refers to it 4 999 times: about a megabyte on disk.
        Catalogue.Record(host, 1, said: said);
        Assert.True(new FileInfo(host.GhostdexFolder + "1.gdat").Length < 1_100_000);
        Catalogue.Picture(host, 1, 1);
        // A healthy neighbour: its age must still appear, which proves that one unreadable record
        // does not spoil the other card.
        Catalogue.Entry(host, 2, age: 77);

        host.Link.uiManager.ShowPage("StoryPage");
        player.Frame(2);
        var cards = host.ShownCards();
        Assert.Equal(2, cards.Count);
        // A card's scene object is named after its record's number, which is how the tests pick
        // one out.
        var damaged = cards.Single(c => c.Name == "1").Card();
        Assert.Equal("<color=#ECC74BFF>Type :</color> Unknown", damaged.is_friendlyText.text);
        Assert.Equal("", damaged.speechText.text);
        Assert.Equal("<color=#ECC74BFF>Age :</color> 77", cards.Single(c => c.Name == "2").Card().ageText.text);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("characters"));

        // Its share button still opens the share page, which says the record cannot be read.
        damaged.shareButton.Task();
        player.Frame(2);
        Assert.Equal(GameTexts.EnglishTexts[SharePageController.RecordNotice], host.SharePage().noticeText!.text);
    }

    [Fact]
    public void Markup_inside_a_record_is_shown_as_written_on_the_card_and_the_share_page()
    {
        using var host = Game();
        const string name = "<color=#FF0000FF>Male</color>";
        // Mixes a complete tag pair, a tag-like word and a lone opening bracket; all must come
        // back character for character.
        const string sentence = "<color=red>boo</color> <lt> <";
        Catalogue.Record(host, 1, name: name, said: [sentence]);
        Catalogue.Picture(host, 1, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        var card = Assert.Single(host.ShownCards()).Card();

        void AssertShownAsWritten(Text label, string expectedPlain)
        {
            // Two checks are needed: the plain text proves that no character of the record was
            // swallowed, and the parsed runs prove that its tag was not obeyed. FF0000FF would
            // give a run of colour (1, 0, 0, 1).
            Assert.Equal(expectedPlain, Plain(label));
            var runs = Markup.Parse(label.text, Color.White);
            Assert.DoesNotContain(runs, r => r.Color == new Color(1, 0, 0, 1));
        }
        AssertShownAsWritten(card.is_friendlyText, "Type : Non-Evil, " + name);
        AssertShownAsWritten(card.speechText, sentence);
        // Our own label texts keep their colour.
        Assert.Contains(Markup.Parse(card.is_friendlyText.text, Color.White), r => r.Text == "Type :" && r.Color != Color.White);

        card.shareButton.Task();
        var share = host.SharePage();
        AssertShownAsWritten(share.nameText, "Name : " + name);
        AssertShownAsWritten(share.speechText, sentence);
    }

    [Fact]
    public void A_record_whose_picture_was_never_written_gets_a_card_with_a_placeholder()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, age: 31);
        Catalogue.Record(host, 2, age: 32, said: ["Lost in the flash"]);
        host.Link.uiManager.ShowPage("StoryPage");
        var cards = host.ShownCards();
        // Sorted by name first, so the check does not depend on the order in which cards are laid
        // out.
        Assert.Equal(["1", "2"], cards.Select(c => c.Name).Order(StringComparer.Ordinal));
        var lost = cards.Single(c => c.Name == "2").Card();
        Assert.Equal("<color=#ECC74BFF>Age :</color> 32", lost.ageText.text);
        Assert.Equal("Lost in the flash", lost.speechText.text);
        Assert.True(lost.pictureMissingText!.SceneObject.ActiveSelf);
        // The image still has a sprite, the placeholder, while ShownPicture stays null because no
        // picture of this ghost was loaded.
        Assert.NotNull(lost.imageGhost.sprite);
        Assert.Null(lost.ShownPicture);
        Assert.False(cards.Single(c => c.Name == "1").Card().pictureMissingText!.SceneObject.ActiveSelf);
        // Nothing to share without a picture: its Share is greyed; the other card's is not.
        Assert.False(lost.shareButton.SceneObject.GetComponent<Button>()!.interactable);
        Assert.True(cards.Single(c => c.Name == "1").Card().shareButton.SceneObject.GetComponent<Button>()!.interactable);

        // The picture-less ghost's card is refilled with a real one when the cards are reused.
        host.Link.ghostdexManager.deleteGhost(2);
        Catalogue.Entry(host, 3, age: 33);
        // Leaving the story page and coming back makes it fill its cards again, now from records 1
        // and 3, which both have pictures. A notice or greyed button left over from record 2 would
        // show up here.
        host.Link.uiManager.ShowPage("MainPage");
        host.Link.uiManager.ShowPage("StoryPage");
        Assert.All(host.ShownCards(), c => Assert.False(c.Card().pictureMissingText!.SceneObject.ActiveSelf));
        Assert.All(host.ShownCards(), c => Assert.True(c.Card().shareButton.SceneObject.GetComponent<Button>()!.interactable));
    }
}
