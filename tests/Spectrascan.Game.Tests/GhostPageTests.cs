/*
 * Plays the Ghostdex pages the way a player does: a ghost's own page, deleting with undo, the
 * export and import dialog, and Enter in dialogs. A test puts files into the catalogue through
 * Catalogue, shows StoryPage to get its cards, clicks the controls and then compares texts with
 * the files on disk. Deleting and archive work run outside the frame, so the work must finish and
 * the host must step before the result can be read. The dialog helpers Dialog, Press and Finish
 * are static and also serve the Enter tests. Folders made for a test are removed in Dispose or in
 * a finally block.
 */
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A ghost's own page, and deleting a ghost with its undo, in the running game.</summary>
public class GhostPageTests : RestoresCulture
{
    /// <summary>
    /// Passing paths lets a second game start on the data folder of an earlier one, which is how a
    /// restart is played.
    /// </summary>
    private static HeadlessHost Game(AppPaths? paths = null) => Hosts.Quiet(paths: paths);

    private static GhostPageController GhostPage(HeadlessHost host) => host.Link.uiManager.Page<GhostPageController>(PageNames.Ghost);

    /// <summary>
    /// Single makes the lookup strict: it throws if the picture is not shown or is shown twice.
    /// Each shown card needs an entry with a picture path, so ghosts without a picture are found by
    /// card name instead.
    /// </summary>
    private static SceneObject CardOf(HeadlessHost host, string picture)
        => host.ShownCards().Single(c => Path.GetFileName(c.Card().Entry!.image_path) == picture);

    /// <summary>
    /// A snapshot of names and bytes, so that a later comparison shows changed contents as well as
    /// missing files. Subfolders are not read.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder)
        => Directory.GetFiles(folder).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

    /// <summary>The catalogue files waiting in the holding folder (its own notes of what it is doing start with a dot).</summary>
    private static string[] HeldGhostFiles(string holding)
        => Directory.GetFiles(holding, "*", SearchOption.AllDirectories).Where(p => !Path.GetFileName(p).StartsWith('.')).ToArray();

    /// <summary>
    /// The picture is not there in the moment the page opens; the game has to step until it is
    /// loaded, at most 200 times.
    /// </summary>
    private static void WaitForPicture(HeadlessHost host) => Assert.True(host.RunUntil(() => GhostPage(host).ShownPicture != null, 200));

    [Fact]
    public void A_cards_picture_opens_the_ghosts_page_with_every_picture_its_record_and_each_sentence_on_a_line()
    {
        using var host = Game();
        // The grey shades tell the pictures apart later: reading 40 or 200 from the sprite shows
        // which file was really loaded.
        Catalogue.Entry(host, 3, n: 1, shade: 40, name: "Female", age: 77, friendly: false, said: ["Who is there", "<color=#FF0000FF>Leave</color>", "Now"]);
        Catalogue.Picture(host, 3, 2, shade: 200);
        Catalogue.Entry(host, 4, shade: 120);
        host.Link.uiManager.ShowPage("StoryPage");

        CardOf(host, "3.2.png").Card().pictureButton!.Click();
        var page = GhostPage(host);
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);
        Assert.Equal(["3.1.png", "3.2.png"], page.Pictures.Select(p => Path.GetFileName(p.image_path)));
        Assert.Equal(1, page.PictureIndex); // the picture that was clicked
        Assert.Equal("Ghost 3", page.titleText.text);
        Assert.Equal("Picture 2 of 2", page.pictureText.text);
        Assert.Equal("<color=#ECC74BFF>Type :</color> Evil, Female", page.typeText.text);
        Assert.Equal("<color=#ECC74BFF>Age :</color> 77", page.ageText.text);
        // The blank before PM is U+202F, a narrow no-break space, written as an escape because it
        // looks like an ordinary space, which would not match.
        Assert.Equal("<color=#ECC74BFF>Captured :</color> 3/5/2024 2:07:09\u202FPM", page.dateText.text);
        Assert.Equal("Who is there\n<color=#FF0000FF>Leave</color>\nNow", page.speechText.text);
        // With rich text off, the colour tags in a sentence appear as the characters they are
        // instead of colouring the text.
        Assert.False(page.speechText.RichText);
        WaitForPicture(host);
        Assert.Equal(200, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.False(page.nextButton.interactable);

        page.previousButton.Click();
        // The earlier picture must be cleared by the click for this wait to mean anything; if it
        // were still up, the shade below would read 200 and not 40.
        WaitForPicture(host);
        Assert.Equal("Picture 1 of 2", page.pictureText.text);
        Assert.Equal(40, Catalogue.RedOf(page.imageGhost.sprite));
        Assert.False(page.previousButton.interactable);
        Assert.True(page.nextButton.interactable);
        // The share button has to follow the picture shown, otherwise the player would share the
        // one the page was opened with.
        Assert.Equal(host.GhostdexFolder + "3.1.png", page.shareButton.ghost!.image_path);

        // Share the picture shown; the share page's back returns to the ghost's page, at that picture.
        page.shareButton.Task();
        Assert.Equal("SharePage", host.Link.uiManager.currentPage);
        Assert.Equal(host.GhostdexFolder + "3.1.png", host.SharePage().ghost!.image_path);
        host.SharePage().backButton.Click();
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);
        Assert.Equal(0, page.PictureIndex);

        // The page's back leads to the Ghostdex, and the Ghostdex's back to where the player came from.
        page.backButton.Click();
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        host.Story().SceneObject.FindChild("BackButton")!.GetComponent<Button>()!.Click();
        Assert.Equal("MainPage", host.Link.uiManager.currentPage); // the hunt's page, where the fixture starts
    }

    [Fact]
    public void A_ghost_whose_picture_was_never_written_opens_with_its_record_and_can_be_deleted_and_a_vanished_one_is_said_so()
    {
        using var host = Game();
        // Writes a record without any picture, so ghost 6 consists of 6.gdat alone, and the delete
        // below has a single file to take.
        Catalogue.Record(host, 6, name: "Female", age: 19, said: ["Only words"]);
        Catalogue.Entry(host, 7);
        host.Link.uiManager.ShowPage("StoryPage");
        // The card is found by its name, the ghost's number, since CardOf compares picture names
        // and this ghost has none.
        var card = host.ShownCards().Single(c => c.Name == "6").Card();
        card.pictureButton!.Click();
        var page = GhostPage(host);
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);
        Assert.Empty(page.Pictures);
        Assert.Equal("No picture", page.pictureText.text);
        Assert.Equal("Only words", page.speechText.text);
        Assert.False(page.shareButton.GetComponent<Button>()!.interactable);
        page.deleteButton.Click();
        Assert.Equal("Delete ghost 6? It has no picture.", page.deletePanel!.question.text);
        page.deletePanel.confirmButton.Click();
        Assert.Equal(["7.1.png", "7.gdat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));

        // A card whose ghost was deleted meanwhile (by the command line) opens nothing and says so.
        host.Link.uiManager.ShowPage("StoryPage");
        var seven = host.ShownCards().Single().Card();
        // The files go while the list is still on screen, so the card now points at a ghost that
        // no longer exists.
        File.Delete(host.GhostdexFolder + "7.1.png");
        File.Delete(host.GhostdexFolder + "7.gdat");
        seven.pictureButton!.Click();
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
    }

    [Fact]
    public void Delete_asks_first_then_moves_the_files_aside_and_undo_brings_them_back_byte_for_byte_with_the_counter_unchanged()
    {
        using var host = Game();
        var g = host.SpawnNow();
        // Saving through the store also writes the counter file info.dat, which the snapshot below
        // then includes. The final byte comparison therefore covers the counter too.
        host.Info.SaveGhost(g); // id 1 through the store: the counter file says 1
        Catalogue.Entry(host, 2, shade: 60);
        Catalogue.Picture(host, 2, 2, shade: 70);
        var before = Files(host.GhostdexFolder);
        host.Link.uiManager.ShowPage("StoryPage");
        CardOf(host, "2.1.png").Card().pictureButton!.Click();
        var page = GhostPage(host);

        page.deleteButton.Click();
        Assert.True(page.deletePanel!.IsOpen);
        Assert.Equal("Delete ghost 2 and its 2 pictures?", page.deletePanel.question.text);
        // Names are compared after the refusal to show that asking the question has not moved
        // anything yet.
        page.deletePanel.Close(); // "Keep"
        Assert.Equal(before.Keys.Order(), Files(host.GhostdexFolder).Keys.Order());

        page.deleteButton.Click();
        page.deletePanel.confirmButton.Click();
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        Assert.Equal(["1.1.png", "1.gdat", "info.dat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));
        var held = HeldGhostFiles(Path.Join(host.Paths.DataDir, GhostdexTrash.HoldingFolderName));
        // Both pictures and the record are held together, so an undo can restore the ghost
        // completely.
        Assert.Equal(["2.1.png", "2.2.png", "2.gdat"], held.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var banner = host.Scene.AllComponents<UndoBanner>().Single();
        Assert.True(banner.panel.ActiveInHierarchy);
        Assert.StartsWith("Ghost 2 deleted", banner.label.text);

        host.Step(60); // a second: still time
        banner.undoButton.Click();
        var after = Files(host.GhostdexFolder);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        // The list has one card per picture with the highest number first: ghost 2 has two
        // pictures, ghost 1 has one.
        Assert.Equal(["2", "2", "1"], host.ShownCards().Select(c => c.Name));
        Assert.False(banner.panel.ActiveSelf);
        // The holding folder must be empty even of the notes that start with a dot, since a
        // leftover would be picked up at the next start.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Join(host.Paths.DataDir, GhostdexTrash.HoldingFolderName)));
    }

    [Fact]
    public void Delete_and_undo_move_the_files_on_the_stores_writer_the_frame_never_waits_and_leaving_the_page_meanwhile_loses_nothing()
    {
        // Collects the store's writes and runs them only when RunAll is called, which lets the
        // test look at the frames between asking for a move and having it done.
        var writes = new ManualWork();
        using var host = Hosts.Game(tune: i => { i.minWaitingTime = i.maxWaitingTime = 1000; }, configure: s => s.Platform.Writes = writes);
        host.Started();
        // Clears whatever start-up queued, so that the Pending count further down speaks of the
        // delete alone.
        writes.RunAll();
        Catalogue.Entry(host, 1, shade: 50);
        Catalogue.Entry(host, 2, shade: 60);
        Catalogue.Picture(host, 2, 2, shade: 70);
        var before = Files(host.GhostdexFolder);
        host.Link.uiManager.ShowPage("StoryPage");
        CardOf(host, "2.1.png").Card().pictureButton!.Click();
        var page = GhostPage(host);
        var banner = host.Scene.AllComponents<UndoBanner>().Single();

        // Confirmed: nothing moves on the frame; the page waits, its Delete greyed, and a second press does nothing.
        page.deleteButton.Click();
        page.deletePanel!.confirmButton.Click();
        host.Step();
        Assert.True(page.IsDeleting);
        Assert.False(page.deleteButton.interactable);
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);
        Assert.Equal(before.Keys.Order(), Files(host.GhostdexFolder).Keys.Order());
        // Calls the delete directly, past the greyed button, to show that the page itself refuses
        // a second one: a single job stays queued.
        page.DeleteNow();
        Assert.Equal(1, writes.Pending);
        writes.RunAll();
        // RunAll moves the files, but the page learns of it only in the next frame, so the Step is
        // needed before reading its state.
        host.Step();
        Assert.False(page.IsDeleting);
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        Assert.Equal(["1.1.png", "1.gdat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));
        Assert.StartsWith("Ghost 2 deleted", banner.label.text);

        // Undo: the files come back on the writer, then the list shows the ghost again.
        banner.undoButton.Click();
        Assert.False(banner.panel.ActiveSelf);
        // Undo hides the banner at once, while the list keeps showing what is really in the folder
        // until the writer has moved the files back.
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        writes.RunAll();
        host.Step();
        var after = Files(host.GhostdexFolder);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        Assert.Equal(["2", "2", "1"], host.ShownCards().Select(c => c.Name));

        // Back to the list before the move is done: the list is read again once it is, and Undo is offered.
        CardOf(host, "2.1.png").Card().pictureButton!.Click();
        page.deleteButton.Click();
        page.deletePanel.confirmButton.Click();
        page.backButton.Click();
        Assert.Equal("StoryPage", host.Link.uiManager.currentPage);
        // The move has not run yet, so the ghost is rightly still listed with both of its pictures
        // although its delete is confirmed.
        Assert.Equal(["2", "2", "1"], host.ShownCards().Select(c => c.Name));
        writes.RunAll();
        host.Step();
        Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
        Assert.True(banner.panel.ActiveInHierarchy);
        Assert.StartsWith("Ghost 2 deleted", banner.label.text);
    }

    [Fact]
    public void When_the_undo_time_passes_the_files_are_gone_for_good_and_the_id_is_never_handed_out_again()
    {
        using var host = Game();
        var g = host.SpawnNow();
        host.Info.SaveGhost(g);
        var counter = File.ReadAllBytes(host.GhostdexFolder + "info.dat");
        host.Link.uiManager.ShowPage("StoryPage");
        host.ShownCards().Single().Card().pictureButton!.Click();
        GhostPage(host).deleteButton.Click();
        GhostPage(host).deletePanel!.confirmButton.Click();

        // The ghost is still in the hunt: what it says now must not bring its record back.
        Assert.Equal(0, g.ghost_id);
        // With its number back at 0 the ghost counts as not catalogued, so saving its sentences
        // writes no record.
        host.Link.ghostdexManager.SaveGhostInfos(g);
        Assert.Equal(["info.dat"], Files(host.GhostdexFolder).Keys);

        var banner = host.Scene.AllComponents<UndoBanner>().Single();
        // The host runs 60 steps to a second; the five extra ones carry it past the moment when
        // the offer ends.
        host.Step((int)(UndoBanner.UndoSeconds * 60) + 5);
        Assert.False(banner.panel.ActiveSelf);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Join(host.Paths.DataDir, GhostdexTrash.HoldingFolderName)));
        Assert.Equal(["info.dat"], Files(host.GhostdexFolder).Keys);
        Assert.Equal(counter, File.ReadAllBytes(host.GhostdexFolder + "info.dat"));

        g.SceneObject.SetActive(false);
        var next = host.SpawnNow();
        host.Info.SaveGhost(next);
        // The catalogue holds no ghost now, yet the next number is 2. Numbers come from the
        // counter file and not from the files present, so deleting the counter along with a ghost
        // would hand number 1 out again.
        Assert.Equal(2, next.ghost_id);
    }

    [Fact]
    public void A_restart_during_the_undo_time_empties_the_holding_folder_and_touches_nothing_else()
    {
        // Both games share these paths, so the test removes them itself. The first host is
        // disposed before the second starts, as with a real restart.
        var paths = AppPaths.ForTemporaryUse();
        try
        {
            Dictionary<string, byte[]> kept;
            using (var host = Game(paths))
            {
                Catalogue.Entry(host, 1, shade: 10);
                Catalogue.Entry(host, 2, shade: 20);
                // A file that belongs to no ghost must survive both the delete and the clean-up at
                // the next start.
                File.WriteAllText(host.GhostdexFolder + "notes.txt", "the player's own file");
                host.Link.uiManager.ShowPage("StoryPage");
                CardOf(host, "2.1.png").Card().pictureButton!.Click();
                GhostPage(host).deleteButton.Click();
                GhostPage(host).deletePanel!.confirmButton.Click();
                // Taken after the delete, so it describes what the restart has to leave alone:
                // ghost 1 and the player's notes.
                kept = Files(host.GhostdexFolder);
                Assert.Equal(2, HeldGhostFiles(Path.Join(paths.DataDir, GhostdexTrash.HoldingFolderName)).Length);
            }
            // The game ended with the undo still offered: the next start removes the held files.
            using (var host = Game(paths))
            {
                Assert.Empty(Directory.GetFileSystemEntries(Path.Join(paths.DataDir, GhostdexTrash.HoldingFolderName)));
                var now = Files(host.GhostdexFolder);
                Assert.Equal(kept.Keys.Order(), now.Keys.Order());
                foreach (var (name, bytes) in kept) Assert.Equal(bytes, now[name]);
                host.Link.uiManager.ShowPage("StoryPage");
                Assert.Equal(["1"], host.ShownCards().Select(c => c.Name));
            }
        }
        finally
        {
            // Goes one level above the data folder, so that the folder around it does not stay
            // behind either.
            Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true);
        }
    }

    [Fact]
    public void A_second_delete_makes_the_first_final_and_a_ghost_already_gone_is_said_so_without_touching_anything()
    {
        using var host = Game();
        Catalogue.Entry(host, 1);
        Catalogue.Entry(host, 2);
        var trash = GhostdexTrash.For(host.Scene);
        var banner = host.Scene.AllComponents<UndoBanner>().Single();
        var first = trash.Delete(1);
        banner.Offer(first);
        banner.Offer(trash.Delete(2));
        // Only one undo can be on offer, so offering the second deletes the first one's held files
        // for good.
        Assert.False(Directory.Exists(first.Folder));
        banner.Undo();
        // Undo restores ghost 2 alone, the last one offered; ghost 1 stays gone.
        Assert.Equal(["2.1.png", "2.gdat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));

        var gone = trash.Delete(7);
        Assert.Equal("Ghost 7 is no longer in the Ghostdex.", gone.Failure);
        // A failed delete holds no files, so undoing it restores 0 of them and is harmless to
        // call.
        Assert.Equal(0, trash.Undo(gone));
        Assert.Equal(["2.1.png", "2.gdat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_delete_or_an_undo_cut_short_by_a_crash_is_finished_at_the_next_start_and_nothing_else_is_touched()
    {
        using var host = Game();
        Catalogue.Entry(host, 1, shade: 10);
        Catalogue.Picture(host, 1, 2, shade: 11);
        Catalogue.Entry(host, 2, shade: 20);
        Catalogue.Picture(host, 2, 2, shade: 21);
        Catalogue.Entry(host, 3, shade: 30);
        // Ghost 3 takes no part in either broken operation; its files are the control that
        // recovery must leave byte for byte.
        var three = Files(host.GhostdexFolder).Where(kv => kv.Key.StartsWith("3.", StringComparison.Ordinal)).ToDictionary();
        var trash = GhostdexTrash.For(host.Scene);

        // Ghost 1's delete stopped after its first move: one file still in the catalogue.
        var d1 = trash.Delete(1);
        // Moving one file back by hand rebuilds the state of a delete stopped halfway: the ghost
        // is split between catalogue and holding folder, and the ".deleting" note is still there.
        // Recovery has to finish the delete, so this file must disappear.
        File.Move(Path.Join(d1.Folder, "1.2.png"), host.GhostdexFolder + "1.2.png");
        // Ghost 2's undo stopped after its first move back.
        var d2 = trash.Delete(2);
        // Read from the holding folder, because the completed delete has already moved the files
        // there.
        var before2 = d2.Files.ToDictionary(n => n, n => File.ReadAllBytes(Path.Join(d2.Folder, n)));
        // The ".restoring" note next to ".deleting" is what marks an undo that had begun. It turns
        // recovery the other way: the held files go back to the catalogue instead of being
        // removed.
        File.Copy(Path.Join(d2.Folder, ".deleting"), Path.Join(d2.Folder, ".restoring"));
        File.Move(Path.Join(d2.Folder, "2.1.png"), host.GhostdexFolder + "2.1.png");

        // The next start.
        new GhostdexTrash(host.GhostdexFolder, trash.HoldingFolder, host.Log).EmptyHolding();
        var after = Files(host.GhostdexFolder);
        Assert.DoesNotContain(after.Keys, n => n.StartsWith("1.", StringComparison.Ordinal));
        foreach (var (name, bytes) in before2) Assert.Equal(bytes, after[name]);
        foreach (var (name, bytes) in three) Assert.Equal(bytes, after[name]);
        // Together with the loops above, the count shows that the catalogue contains these files
        // and nothing more.
        Assert.Equal(before2.Count + three.Count, after.Count);
        Assert.Empty(Directory.GetFileSystemEntries(trash.HoldingFolder));
    }

    [Fact]
    public void Undo_brings_a_picture_back_under_a_free_number_when_its_name_was_taken_meanwhile()
    {
        using var host = Game();
        Catalogue.Entry(host, 5, shade: 50);
        var trash = GhostdexTrash.For(host.Scene);
        var d = trash.Delete(5);
        Catalogue.Picture(host, 5, 1, shade: 99); // a newer photo of the same ghost took the name
        // The result is the number of files restored: one picture and the record.
        Assert.Equal(2, trash.Undo(d));
        // The newer photo keeps the name 5.1.png and the restored one becomes 5.2.png, so neither
        // overwrites the other.
        Assert.Equal(["5.1.png", "5.2.png", "5.gdat"], Files(host.GhostdexFolder).Keys.Order(StringComparer.Ordinal));
    }
}

/// <summary>The Ghostdex page's export and import dialog in the running game.</summary>
public class GhostdexArchiveDialogTests : RestoresCulture, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets a folder with a name of its own
    /// and cannot see another's archives.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "spectrascan-dialog-tests-" + Guid.NewGuid().ToString("N"));

    public GhostdexArchiveDialogTests() => Directory.CreateDirectory(_work);

    /// <summary>
    /// Hides the base method instead of overriding it. Naming IDisposable again on the class makes
    /// the test runner call this one, so the base must be called by hand. A folder that cannot be
    /// deleted is left behind and does not fail the test.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    private static HeadlessHost Game() => Hosts.Quiet();

    /// <summary>An archive of three small ghosts, exported from a catalogue of its own.</summary>
    private string ThreeGhostArchive()
    {
        string zip = Path.Combine(_work, "three.zip");
        using var a = Game();
        for (int id = 1; id <= 3; id++) Catalogue.Entry(a, id, shade: (byte)(10 * id));
        // Exports directly, without the dialog, and the source game is closed on return; only the
        // zip file stays in the work folder.
        GhostdexArchive.Export(a.GhostdexFolder, zip);
        return zip;
    }

    /// <summary>A fresh game on the Ghostdex page with its import dialog open.</summary>
    private static HeadlessHost ImportOpened()
    {
        var host = Game();
        host.Link.uiManager.ShowPage("StoryPage");
        Press(host, "ImportButton");
        return host;
    }

    /// <summary>
    /// A worker that a test has already set is kept. A test that needs the game's own worker must
    /// fetch the dialog from the scene itself, as the language test does.
    /// </summary>
    internal static GhostdexArchiveDialog Dialog(HeadlessHost host)
    {
        var d = host.Scene.AllComponents<GhostdexArchiveDialog>().Single();
        // A thread of its own, as in the game: the work must not need the game's thread.
        d.work ??= new WorkerPool("test archive work", 1);
        return d;
    }

    /// <summary>
    /// The worker runs in real time, but Busy is cleared by the game's frames, so both are needed:
    /// Step to take in the result and Sleep to give the thread room. The 30 seconds keep a stuck
    /// job from hanging the whole run.
    /// </summary>
    internal static void Finish(HeadlessHost host, GhostdexArchiveDialog d)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (d.Busy && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.False(d.Busy);
    }

    internal static void Press(HeadlessHost host, string button)
        => host.Story().SceneObject.FindChild(button)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Export_from_one_game_and_import_into_another_through_the_dialog_and_a_bad_file_is_refused_in_words()
    {
        string zip = Path.Combine(_work, "mine.zip");
        using (var a = Game())
        {
            Catalogue.Entry(a, 1, shade: 10, said: ["Été"]);
            Catalogue.Entry(a, 2, shade: 20);
            Catalogue.Picture(a, 2, 2, shade: 30);
            a.Link.uiManager.ShowPage("StoryPage");
            Press(a, "ExportButton");
            var d = Dialog(a);
            Assert.True(d.IsOpen);
            Assert.Equal(GameTexts.EnglishTexts[GhostdexArchiveDialog.ExportTitle], d.title.text);
            Assert.EndsWith(".zip", d.path.text);
            Assert.True(d.path.Editing);
            d.path.text = zip;
            d.actionButton.Click();
            Finish(a, d);
            // Pictures are counted apart from ghosts: one for ghost 1 and two for ghost 2 make
            // three.
            Assert.Equal($"Exported 2 ghosts (3 pictures) to {zip}.", d.status.text);
            Assert.True(File.Exists(zip));
        }
        using var b = Game();
        // The receiving game already has a ghost 1, so the imported ghosts 1 and 2 cannot keep
        // their numbers and become 2 and 3.
        Catalogue.Entry(b, 1, shade: 99, said: ["Already here"]);
        b.Link.uiManager.ShowPage("StoryPage");
        Press(b, "ImportButton");
        var dialog = Dialog(b);
        Assert.Equal(GameTexts.EnglishTexts[GhostdexArchiveDialog.ImportTitle], dialog.title.text);
        dialog.path.text = zip;
        // Raises the box's submit event directly, which runs the import without the action button.
        dialog.path.onSubmit.Invoke(dialog.path.text); // Enter in the box
        Finish(b, dialog);
        Assert.Equal("Imported 2 ghosts (3 pictures). New numbers: 2 to 3.", dialog.status.text);
        Assert.Equal(["3", "3", "2", "1"], b.ShownCards().Select(c => c.Name));

        string junk = Path.Combine(_work, "junk.zip");
        File.WriteAllText(junk, "not an archive");
        // The folder's file names are kept to show that a refused archive adds and removes
        // nothing.
        var before = Directory.GetFiles(b.GhostdexFolder).Order().ToArray();
        dialog.path.text = junk;
        dialog.path.EndEditing(); // the click on the button ends the typing
        dialog.actionButton.Click();
        Finish(b, dialog);
        Assert.StartsWith("junk.zip is not a Ghostdex archive", dialog.status.text);
        Assert.Equal(before, Directory.GetFiles(b.GhostdexFolder).Order().ToArray());
        Assert.True(dialog.actionButton.interactable);
        Assert.True(dialog.path.Editing); // the name can be mended at once
    }

    [Fact]
    public void A_long_import_shows_how_many_ghosts_it_has_added_while_it_runs()
    {
        string zip = ThreeGhostArchive();
        using var b = ImportOpened();
        using var second = new ManualResetEventSlim();
        var d = Dialog(b);
        // The import stops before the second ghost's first file until the test lets it go on.
        d.work = new OwnThreadWork(() => GhostdexArchive.BeforePlacing = name => { if (name == "2.1.png") second.Wait(TimeSpan.FromSeconds(30)); });
        d.path.text = zip;
        d.actionButton.Click();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            // Polls the text because the import runs on its own thread. It stays at one of three
            // while the hook holds the second ghost, so the message cannot rush past between two
            // looks.
            while (d.status.text != "Importing… 1 of 3 ghosts added" && DateTime.UtcNow < until)
            {
                b.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("Importing… 1 of 3 ghosts added", d.status.text);
            Assert.True(d.Busy);
        }
        finally { second.Set(); }
        Finish(b, d);
        Assert.Equal("Imported 3 ghosts (3 pictures). New numbers: 1 to 3.", d.status.text);
    }

    [Fact]
    public void An_import_after_the_data_folder_was_removed_makes_the_catalogue_again_under_the_games_lock()
    {
        string zip = Path.Combine(_work, "backup.zip");
        using (var a = Game())
        {
            Catalogue.Entry(a, 1);
            Catalogue.Entry(a, 2, shade: 40);
            GhostdexArchive.Export(a.GhostdexFolder, zip);
        }
        var paths = AppPaths.ForTemporaryUse();
        string ghostdex = Path.Join(paths.DataDir, GhostdexManager.FolderName);
        // The test takes the catalogue's lock in the game's name and hands it to the host, which
        // is how the game window owns its folder.
        using var held = CatalogueLock.TryAcquire(ghostdex, "the game window", out _)!;
        try
        {
            using var b = new HeadlessHost(new HeadlessOptions
            {
                Paths = paths,
                Catalogue = held,
                Devices = new DeviceOptions { Editor = true },
                Configure = s => { var i = Hosts.InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
            });
            b.Started();
            // The player wipes the data folder, then brings a backup back in.
            Directory.Delete(paths.DataDir, recursive: true);
            b.Link.uiManager.ShowPage("StoryPage");
            Press(b, "ImportButton");
            var d = Dialog(b);
            d.path.text = zip;
            d.actionButton.Click();
            Finish(b, d);
            Assert.Equal("Imported 2 ghosts (2 pictures). New numbers: 1 to 2.", d.status.text);
            // A new info.dat is among the files: importing hands out numbers, so the counter is
            // created again with the folder.
            Assert.Equal(["1.1.png", "1.gdat", "2.1.png", "2.gdat", "info.dat"], Directory.GetFiles(ghostdex).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // Getting null means that somebody holds the lock. Wiping the folder took the lock's
            // place on disk with it, so this proves that the import locked the new folder too.
            Assert.Null(CatalogueLock.TryAcquire(ghostdex, "a game in the terminal", out _)); // the game's again
        }
        finally
        {
            // The wiped data folder may or may not exist here, depending on where the test
            // stopped, so each folder is checked first.
            foreach (var dir in new[] { paths.DataDir, paths.ConfigDir, paths.CacheDir })
                try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_game_closing_during_an_import_shows_the_dialog_over_any_panel_left_open()
    {
        string zip = Path.Combine(_work, "one.zip");
        using (var a = Game())
        {
            Catalogue.Entry(a, 1);
            GhostdexArchive.Export(a.GhostdexFolder, zip);
        }
        using var b = ImportOpened();
        using var held = new ManualResetEventSlim();
        var d = Dialog(b);
        // The action given to the worker runs ahead of the import, so waiting in it keeps the
        // dialog busy until the test sets the event.
        d.work = new OwnThreadWork(() => held.Wait(TimeSpan.FromSeconds(30)));
        d.path.text = zip;
        d.actionButton.Click();
        // Closing hides the dialog but does not stop the import, which is why the game still has
        // something to finish.
        d.Close();
        // A panel built after the dialog is open when the player closes the game.
        var rate = b.Scene.AllComponents<RatePromptPanel>().Single();
        rate.Open();
        // Children are drawn in list order, later ones on top. At first the dialog lies below the
        // rate prompt, which makes the move checked further down a real change.
        var layers = d.SceneObject.Parent!.Children.ToList();
        Assert.True(layers.IndexOf(d.SceneObject) < layers.IndexOf(rate.SceneObject));
        try
        {
            // Opens the dialog again, puts it last among its siblings and places the closing
            // notice ahead of the progress text.
            d.FinishBeforeClosing();
            b.Step();
            Assert.True(d.IsOpen);
            Assert.StartsWith("Finishing the import; the game closes when it is done.\n", d.status.text);
            layers = d.SceneObject.Parent!.Children.ToList();
            Assert.Equal(layers.Count - 1, layers.IndexOf(d.SceneObject)); // drawn last, over the rate prompt
        }
        finally { held.Set(); }
        Finish(b, d);
        Assert.Equal("Imported 1 ghost (1 picture). New number: 1.", d.status.text);
        // Single requires the notice exactly once, so it must not be logged again in each frame
        // while the game waits.
        Assert.Single(b.LogLines, l => l == "[GhostdexArchive] The game closes once the import running now is finished");
    }

    [Fact]
    public void A_language_chosen_while_an_import_runs_neither_waits_for_the_import_nor_loses_it()
    {
        string zip = ThreeGhostArchive();
        using var b = ImportOpened();
        var d = b.Scene.AllComponents<GhostdexArchiveDialog>().Single(); // the game's own archive thread
        using var second = new ManualResetEventSlim();
        // Declared outside the try because the checks after the finally block still need it.
        GhostdexArchiveDialog again;
        // Set before the archive thread is made, which takes it over: the import stops before the second ghost.
        GhostdexArchive.BeforePlacing = name => { if (name == "2.1.png") second.Wait(TimeSpan.FromSeconds(30)); };
        try
        {
            d.path.text = zip;
            d.actionButton.Click();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (d.status.text != "Importing… 1 of 3 ghosts added" && DateTime.UtcNow < until)
            {
                b.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("Importing… 1 of 3 ghosts added", d.status.text);
            d.Close();
            // Choosing a language builds the scene anew, so the dialog held in d is replaced and
            // has to be looked up again. The running import must pass to the new one.
            Assert.True(LanguageChoice.Choose(b.Scene, SystemLanguage.French));
            b.Step(3);
            again = b.Scene.AllComponents<GhostdexArchiveDialog>().Single();
            Assert.NotSame(d, again);
            // The scene was built again at once, the import still under way.
            Assert.True(again.Busy);
            again.OpenImport();
            // The file name and the progress belong to the running import, so the new dialog has
            // to show them although nobody typed into it.
            Assert.Equal(zip, again.path.text);
            Assert.Equal("Import en cours… fantômes ajoutés : 1 sur 3", again.status.text);
            Assert.False(again.actionButton.interactable);
            again.Close();
        }
        finally
        {
            second.Set();
            // The hook is set on the type and outlives this game, so it is cleared here; left in
            // place it could hold up another test's import.
            GhostdexArchive.BeforePlacing = null;
        }
        Finish(b, again);
        // The expected sentence is built by the dialog's own formatter from three ghosts, three
        // pictures, none already present and the numbers 1 to 3, so a new translation does not
        // break this test.
        string said = GhostdexArchiveDialog.ImportedText(new GameTexts(SystemLanguage.French), new GhostdexArchive.ImportResult(3, 3, 0, [1, 2, 3]));
        Assert.Equal(said, again.status.text);
        // The dialog was closed when it ended: the banner says it too.
        Assert.Contains("[Notice] " + said, b.LogLines);
        Assert.Equal(3, Directory.GetFiles(b.GhostdexFolder, "*.gdat").Length);
    }

    /// <summary>
    /// ".zip" is added only if the name has no extension. "ghosts.2026" already has one, ".2026",
    /// so it is written exactly as typed.
    /// </summary>
    [Theory]
    [InlineData("backup", "backup.zip")]
    [InlineData("backup.zip", "backup.zip")]
    [InlineData("ghosts.2026", "ghosts.2026")]
    public void An_export_named_without_an_extension_is_written_as_a_zip_file(string typed, string written)
    {
        using var host = Game();
        Catalogue.Entry(host, 1);
        host.Link.uiManager.ShowPage("StoryPage");
        Press(host, "ExportButton");
        var d = Dialog(host);
        d.path.text = Path.Combine(_work, typed);
        d.actionButton.Click();
        Finish(host, d);
        string file = Path.Combine(_work, written);
        Assert.Equal($"Exported 1 ghost (1 picture) to {file}.", d.status.text);
        // The folder holds this one file, so the export leaves neither a temporary file nor a copy
        // under the typed name.
        Assert.Equal([file], Directory.GetFiles(_work));
    }

    [Fact]
    public void A_refused_archive_is_explained_in_the_interface_language()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Language = SystemLanguage.French,
            Devices = new DeviceOptions { Editor = true },
            Configure = s => { var i = Hosts.InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
        });
        host.Started();
        host.Link.uiManager.ShowPage("StoryPage");
        Press(host, "ImportButton");
        var dialog = Dialog(host);
        string junk = Path.Combine(_work, "junk.zip");
        File.WriteAllText(junk, "not an archive");
        dialog.path.text = junk;
        dialog.actionButton.Click();
        Finish(host, dialog);
        // Only the start is compared, which is enough to tell the language and leaves the rest of
        // the explanation free to change.
        Assert.StartsWith("junk.zip n'est pas une archive du Ghostdex", dialog.status.text);
    }

    /// <summary>
    /// The rows cover the forms of the sentence: several numbers give a range such as 6 to 8, one
    /// gives the singular, an import without ghosts names no number, and the part about ghosts
    /// already present is dropped when there are none.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 3, 4, new[] { 6, 7, 8 }, 2, "Imported 3 ghosts (4 pictures). New numbers: 6 to 8. 2 were already here.")]
    [InlineData(SystemLanguage.English, 1, 1, new[] { 9 }, 1, "Imported 1 ghost (1 picture). New number: 9. 1 was already here.")]
    [InlineData(SystemLanguage.English, 0, 0, new int[0], 3, "Imported no ghost. 3 were already here.")]
    [InlineData(SystemLanguage.French, 0, 0, new int[0], 3, "Aucun fantôme importé. 3 étaient déjà là.")]
    [InlineData(SystemLanguage.German, 2, 3, new[] { 4, 5 }, 0, "2 Geister (3 Bilder) importiert. Neue Nummern: 4 bis 5.")]
    public void The_dialog_says_what_an_import_did_in_the_interface_language(SystemLanguage language, int ghosts, int pictures, int[] ids, int already, string said)
        => Assert.Equal(said, GhostdexArchiveDialog.ImportedText(new GameTexts(language), new GhostdexArchive.ImportResult(ghosts, pictures, already, ids)));

    [Fact]
    public void The_documents_folder_comes_from_the_desktops_user_folders_file_else_Documents_else_home()
    {
        string home = Path.Combine(_work, "home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // With no environment variable set, the answer depends on nothing but the home folder
        // given, and not on the machine running the test.
        string? Env(string _) => null;
        // Each step adds a better source and expects it to win: the bare home first, then its
        // Documents folder, then the folder named in the configuration file.
        Assert.Equal(home, DocumentsFolder.Find(Env, home));
        Directory.CreateDirectory(Path.Combine(home, "Documents"));
        Assert.Equal(Path.Combine(home, "Documents"), DocumentsFolder.Find(Env, home));
        Directory.CreateDirectory(Path.Combine(home, "Papiers"));
        // The file also has a comment line and the desktop's entry, which must be passed over, and
        // $HOME must be replaced by the home folder given.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Bureau\"\nXDG_DOCUMENTS_DIR=\"$HOME/Papiers\"\n");
        Assert.Equal(Path.Combine(home, "Papiers"), DocumentsFolder.Find(Env, home));
        // "$HOME/" means no folder of its own: the usual fallback.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/\"\n");
        Assert.Equal(Path.Combine(home, "Documents"), DocumentsFolder.Find(Env, home));
    }
}

/// <summary>Enter in a dialog with no control chosen presses its main button, as on any desktop dialog.</summary>
public class DialogEnterTests : RestoresCulture
{
    /// <summary>
    /// Holds the key down for one Step, so a dialog sees a single press, and steps once more after
    /// the release so that its effect can be read. Because this method takes the name Key, callers
    /// write Engine.Key.Enter for the value.
    /// </summary>
    private static void Key(HeadlessHost host, Key key)
    {
        var input = (ScriptedInput)host.Scene.Platform.Input;
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        input.EndFrame();
        host.Step();
    }

    [Fact]
    public void Enter_answers_the_camera_question_with_its_highlighted_Allow()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Devices = new DeviceOptions { Editor = true } });
        host.Started();
        var permission = host.Scene.Platform.CameraPermission;
        // The question appears some time after start-up, once the game asks for the camera, so the
        // test waits for a pending request first.
        Assert.True(host.RunUntil(() => permission.Pending != null, 600));
        host.Step(2);
        var question = host.Scene.AllComponents<CameraPermissionDialog>().Single();
        Assert.True(question.IsShown);
        // With no control focused, Enter has no button of its own to press and must fall to the
        // dialog's main one.
        Assert.Null(InterfaceSystem.For(host.Scene).Focused);
        Key(host, Engine.Key.Enter);
        Assert.False(question.IsShown);
        Assert.True(permission.IsGranted);
    }

    [Fact]
    public void Enter_on_the_delete_question_keeps_the_ghost_and_on_the_archive_dialog_runs_it_once()
    {
        // The camera allowed for the run: no question over the pages.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
            Configure = s => { var i = Hosts.InfoOf(s); i.minWaitingTime = i.maxWaitingTime = 1000; },
        });
        host.Started();
        Catalogue.Entry(host, 4);
        host.Link.uiManager.ShowPage("StoryPage");
        host.ShownCards().Single().Card().pictureButton!.Click();
        var page = host.Link.uiManager.Page<GhostPageController>(PageNames.Ghost);
        page.deleteButton.Click();
        host.Step(2);
        Assert.True(page.deletePanel!.IsOpen);
        // The names are kept before Enter, because this dialog's main button is the harmless one:
        // the ghost's files have to be the same afterwards.
        var files = Directory.GetFiles(host.GhostdexFolder).Order().ToArray();
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);
        Key(host, Engine.Key.Enter);
        Assert.False(page.deletePanel.IsOpen);
        Assert.Equal(files, Directory.GetFiles(host.GhostdexFolder).Order().ToArray());
        Assert.Equal(PageNames.Ghost, host.Link.uiManager.currentPage);

        // The archive dialog: Enter while typing the name is the box's own (one export), and once
        // the typing has ended, Enter presses Export.
        page.backButton.Click();
        host.Step(2);
        GhostdexArchiveDialogTests.Press(host, "ExportButton");
        var dialog = GhostdexArchiveDialogTests.Dialog(host);
        string folder = Path.Combine(Path.GetTempPath(), "spectrascan-enter-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            host.Step(2);
            Assert.True(dialog.path.Editing);
            dialog.path.text = Path.Combine(folder, "typed.zip");
            // The archive's log lines are counted before the key press. One more afterwards means
            // one export; if the text box and the main button both answered the same Enter, there
            // would be two.
            int said = host.Scene.Log.Entries.Count(e => e.Text.StartsWith("[GhostdexArchive]"));
            Key(host, Engine.Key.Enter);
            GhostdexArchiveDialogTests.Finish(host, dialog);
            Assert.True(File.Exists(Path.Combine(folder, "typed.zip")));
            Assert.Equal(said + 1, host.Scene.Log.Entries.Count(e => e.Text.StartsWith("[GhostdexArchive]")));

            dialog.path.text = Path.Combine(folder, "pressed.zip");
            // Ends the typing so that the next Enter no longer belongs to the box. The Step lets
            // the dialog notice this before the key comes.
            dialog.path.EndEditing();
            host.Step();
            Key(host, Engine.Key.Enter);
            GhostdexArchiveDialogTests.Finish(host, dialog);
            Assert.True(File.Exists(Path.Combine(folder, "pressed.zip")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
