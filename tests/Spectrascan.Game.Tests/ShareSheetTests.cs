/*
 * Checks sharing a captured picture, from the programs that are started up to the dialog the
 * player sees. DesktopOpener turns a request into a program with an argument list, hands it to an
 * IProcessStarter and makes an OpenResult of the outcome; ShareSheetDialog runs this as background
 * work and shows the message. FakeStarter and ManualWork take the place of processes and threads,
 * so a test can read the calls, choose the outcome and decide when work ends. DesktopOpenerTests
 * needs no scene, while ShareDialogTests taps through the running game.
 */
using System.Numerics;
using Spectrascan.Desktop.Share;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A process starter that starts nothing: it keeps what it was asked and answers as told.</summary>
internal sealed class FakeStarter : IProcessStarter
{
    public readonly List<(string program, string[] arguments)> Calls = new();
    public Func<string, IReadOnlyList<string>, ProcessOutcome> Answer { get; set; } = (_, _) => ProcessOutcome.Success;

    /// <summary>
    /// The wait is ignored: a test gets a timeout by answering with StillRunning, not by letting
    /// time pass.
    /// </summary>
    public ProcessOutcome Run(string program, IReadOnlyList<string> arguments, TimeSpan wait)
    {
        // Openers may run as background work, so adding to the list is locked. The arguments are
        // copied to keep them as they were at the time of the call.
        lock (Calls) Calls.Add((program, arguments.ToArray()));
        return Answer(program, arguments);
    }
}

/// <summary>Background work that waits until the test lets it run.</summary>
internal sealed class ManualWork : IBackgroundWork
{
    private readonly List<Action> _queue = new();

    public int Pending => _queue.Count;

    public Task<T> Run<T>(Func<T> work)
    {
        // The caller gets a task that stays unfinished until RunAll carries out the queued action.
        // An exception from the work goes into that task, so it reaches whoever awaits it and does
        // not break off RunAll.
        var done = new TaskCompletionSource<T>();
        _queue.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    /// <summary>Quick work (a listing, a small copy already made) is done at once; only slow work waits for <see cref="RunAll"/>.</summary>
    public Task<T> RunSoon<T>(Func<T> work)
    {
        // Failure is returned as a failed task here too, so callers handle both kinds of work in
        // the same way.
        try { return Task.FromResult(work()); }
        catch (Exception ex) { return Task.FromException<T>(ex); }
    }

    public void RunAll()
    {
        // The queue is copied and emptied before anything runs. Work that queues more work then
        // neither disturbs the loop nor gets lost: it waits for the next RunAll.
        var queued = _queue.ToArray();
        _queue.Clear();
        foreach (var a in queued) a();
    }
}

public class DesktopOpenerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spectrascan-opener-" + Guid.NewGuid().ToString("N"));
    private readonly string _picture;

    public DesktopOpenerTests()
    {
        // A name a shell would read as several commands: it must reach the opener as one argument.
        Directory.CreateDirectory(Path.Combine(_folder, "my ghosts, \"1\""));
        _picture = Path.Combine(_folder, "my ghosts, \"1\"", "it's $(touch pwned); rm -rf ~ `id` 3.1.png");
        // The file has to exist, because the opener looks for the picture before it starts a
        // program.
        File.WriteAllBytes(_picture, [1]);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch { }
        GC.SuppressFinalize(this);
    }

    private string Dir => Path.GetDirectoryName(_picture)!;

    /// <summary>
    /// Tuple equality would compare the two arrays by reference, so program and arguments are
    /// compared apart; for arrays, Assert.Equal goes by elements and their order.
    /// </summary>
    internal static void AssertCall((string program, string[] arguments) call, string program, string[] arguments)
    {
        Assert.Equal(program, call.program);
        Assert.Equal(arguments, call.arguments);
    }

    /// <summary>
    /// The picture's path is made anew for each test instance, and this static table cannot know
    /// it, so the rows carry {path} and the test puts the real path in.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string[]> Openings => new()
    {
        { RuntimePlatform.Linux, "xdg-open", ["{path}"] },
        { RuntimePlatform.MacOS, "open", ["{path}"] },
        { RuntimePlatform.Windows, "explorer.exe", ["{path}"] },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_the_picture_passes_its_whole_path_as_one_argument(RuntimePlatform platform, string program, string[] arguments)
    {
        var starter = new FakeStarter();
        var result = new DesktopOpener(starter, platform).OpenFile(_picture);
        Assert.Equal(new OpenResult(true, "The picture is open."), result);
        var call = Assert.Single(starter.Calls);
        Assert.Equal(program, call.program);
        Assert.Equal(arguments.Select(a => a.Replace("{path}", _picture)), call.arguments);
    }

    [Fact]
    public void Showing_the_folder_asks_the_file_manager_to_choose_the_picture_and_else_opens_the_folder()
    {
        var starter = new FakeStarter();
        var opener = new DesktopOpener(starter, RuntimePlatform.Linux);
        Assert.True(opener.ShowInFolder(_picture).Ok);
        var call = Assert.Single(starter.Calls);
        Assert.Equal("dbus-send", call.program);
        // The address is taken from the call itself, as its escaping is the opener's work. The
        // comparison of the whole list then checks the other arguments and their order, and the
        // lines after it check the address.
        string uri = call.arguments[6];
        Assert.Equal(["--session", "--print-reply", "--dest=org.freedesktop.FileManager1", "--type=method_call",
            "/org/freedesktop/FileManager1", "org.freedesktop.FileManager1.ShowItems", uri, "string:"], call.arguments);
        // A comma would cut the list of the call in two; the escaped address names the picture exactly.
        Assert.StartsWith("array:string:file:///", uri);
        Assert.DoesNotContain(',', uri);
        // Only two of the three slashes are cut off; the third is the root of the path. Unescaping
        // must give back exactly the picture's path, with its quotes, spaces and comma.
        Assert.Equal(_picture, Uri.UnescapeDataString(uri["array:string:file://".Length..]));

        starter.Calls.Clear();
        // Only the file manager call fails, so the opener has to fall back to opening the folder.
        // The player is told of success, and the failed first try does not show in the result.
        starter.Answer = (p, _) => p == "dbus-send" ? new ProcessOutcome(ProcessEnd.Exited, 1, "org.freedesktop.DBus.Error.ServiceUnknown") : ProcessOutcome.Success;
        Assert.Equal(new OpenResult(true, "Its folder is open."), opener.ShowInFolder(_picture));
        AssertCall(starter.Calls[1], "xdg-open", [Dir]);

        starter.Calls.Clear();
        // The answer set above still fails dbus-send alone, so each of these systems makes a
        // single call and the two can be told apart by position.
        new DesktopOpener(starter, RuntimePlatform.MacOS).ShowInFolder(_picture);
        new DesktopOpener(starter, RuntimePlatform.Windows).ShowInFolder(_picture);
        AssertCall(starter.Calls[0], "open", ["-R", _picture]);
        // The switch and the path form one argument, joined by the comma.
        AssertCall(starter.Calls[1], "explorer.exe", ["/select," + _picture]);
    }

    [Fact]
    public void An_email_gets_the_text_as_its_body_and_the_picture_attached()
    {
        var starter = new FakeStarter();
        const string body = "Captured by Spectrascan - https://spectrascan.app/download - 2:07:09 PM";
        Assert.True(new DesktopOpener(starter, RuntimePlatform.Linux).ComposeEmail(_picture, "A ghost", body).Ok);
        AssertCall(starter.Calls[0], "xdg-email", ["--utf8", "--subject", "A ghost", "--body", body, "--attach", _picture]);
        // On Windows the request is turned down without starting anything: the list still holds
        // just the Linux call, and the message names the path so the player can attach the picture
        // by hand.
        var windows = new DesktopOpener(starter, RuntimePlatform.Windows).ComposeEmail(_picture, "A ghost", body);
        Assert.False(windows.Ok);
        Assert.Contains(_picture, windows.Message);
        Assert.Single(starter.Calls);
    }

    [Theory]
    [InlineData("https://spectrascan.app/download", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("/home/me/picture.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://a.org/x y", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_as_links(string url, bool opened)
    {
        var starter = new FakeStarter();
        var result = new DesktopOpener(starter, RuntimePlatform.Linux).OpenLink(url);
        Assert.Equal(opened, result.Ok);
        // A refused text must leave the list empty, so the check comes before any program is
        // started. Without it, --help would reach xdg-open as an option and a file address would
        // open a local file.
        Assert.Equal(opened ? ["xdg-open " + url] : [], starter.Calls.Select(c => c.program + " " + string.Join(" ", c.arguments)));
    }

    private const string NoViewer = "No picture viewer is set up on this computer. Copy the path instead and open the picture from there.";

    /// <summary>
    /// Each row gives an outcome, whether it counts as success, the words for the player and the
    /// technical detail. A missing program and exit codes 3 and 4 mean that no viewer is set up, 2
    /// that the picture was not found, and other failures get a general message. A program still
    /// running when the wait ends counts as success. In the detail, error lines are trimmed and
    /// joined with a bar.
    /// </summary>
    public static TheoryData<ProcessOutcome, bool, string, string> Outcomes => new()
    {
        { new ProcessOutcome(ProcessEnd.Missing), false, NoViewer, "xdg-open is not installed (it comes with xdg-utils)" },
        { new ProcessOutcome(ProcessEnd.Exited, 4, "xdg-open: no method available for opening the file\n"), false, NoViewer,
            "xdg-open exit code 4: xdg-open: no method available for opening the file" },
        { new ProcessOutcome(ProcessEnd.Exited, 3, "/usr/bin/xdg-open: 882: x-www-browser: not found\n/usr/bin/xdg-open: 882: firefox: not found\n"), false, NoViewer,
            "xdg-open exit code 3: /usr/bin/xdg-open: 882: x-www-browser: not found | /usr/bin/xdg-open: 882: firefox: not found" },
        { new ProcessOutcome(ProcessEnd.Exited, 2), false, "The picture could not be found. Copy the path instead and open the picture from there.", "xdg-open exit code 2" },
        { new ProcessOutcome(ProcessEnd.Exited, 1, "xdg-open: unexpected option"), false, "Could not open the picture. Copy the path instead and open the picture from there.",
            "xdg-open exit code 1: xdg-open: unexpected option" },
        { new ProcessOutcome(ProcessEnd.NotStarted, 0, "Permission denied"), false, "Could not open the picture. Copy the path instead and open the picture from there.",
            "xdg-open did not start: Permission denied" },
        { new ProcessOutcome(ProcessEnd.StillRunning), true, "The picture is open.", "" },
        { ProcessOutcome.Success, true, "The picture is open.", "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void How_the_opener_ended_is_said_in_plain_words_and_its_own_account_kept_apart(ProcessOutcome outcome, bool ok, string message, string detail)
    {
        var starter = new FakeStarter { Answer = (_, _) => outcome };
        Assert.Equal(new OpenResult(ok, message, detail), new DesktopOpener(starter, RuntimePlatform.Linux).OpenFile(_picture));
    }

    /// <summary>
    /// The same outcome needs different words depending on what was asked, since each message names
    /// the kind of program that is missing and what the player can still do.
    /// </summary>
    public static TheoryData<string, ProcessOutcome, string> NothingSetUp => new()
    {
        { "link", new ProcessOutcome(ProcessEnd.Exited, 3, "x-www-browser: not found"), "No web browser is set up on this computer. Copy the link instead and open it in a browser." },
        { "link", new ProcessOutcome(ProcessEnd.Exited, 4), "No web browser is set up on this computer. Copy the link instead and open it in a browser." },
        { "link", new ProcessOutcome(ProcessEnd.Missing), "No web browser is set up on this computer. Copy the link instead and open it in a browser." },
        { "mail", new ProcessOutcome(ProcessEnd.Exited, 3, "grep: /usr/share/applications//: Is a directory"), "No mail program is set up. Copy the text and the path instead and attach the picture yourself." },
        { "mail", new ProcessOutcome(ProcessEnd.Exited, 4), "No mail program is set up. Copy the text and the path instead and attach the picture yourself." },
        { "mail", new ProcessOutcome(ProcessEnd.Missing), "No mail program is set up. Copy the text and the path instead and attach the picture yourself." },
        { "folder", new ProcessOutcome(ProcessEnd.Exited, 4), "No file manager is set up on this computer. Copy the path instead to find the picture." },
    };

    [Theory]
    [MemberData(nameof(NothingSetUp))]
    public void No_program_for_the_thing_asked_is_said_as_such_with_what_still_works(string what, ProcessOutcome outcome, string message)
    {
        // The one answer serves every call, so for the folder both the file manager call and the
        // fallback to xdg-open fail.
        var starter = new FakeStarter { Answer = (_, _) => outcome };
        var opener = new DesktopOpener(starter, RuntimePlatform.Linux);
        var result = what switch
        {
            "link" => opener.OpenLink("https://example.org/x"),
            "mail" => opener.ComposeEmail(_picture, "s", "b"),
            _ => opener.ShowInFolder(_picture),
        };
        Assert.False(result.Ok);
        Assert.Equal(message, result.Message);
        // The player's message must stay free of program names and exit codes; the program's own
        // error text has to turn up in the detail instead.
        Assert.DoesNotContain("exit code", result.Message);
        Assert.DoesNotContain("xdg", result.Message);
        if (outcome.ErrorOutput.Length > 0) Assert.Contains(outcome.ErrorOutput, result.Detail);
    }

    [Fact]
    public void A_picture_that_is_gone_is_said_before_anything_is_started()
    {
        var starter = new FakeStarter();
        var opener = new DesktopOpener(starter, RuntimePlatform.Linux);
        // The folder exists but this file was never made, so each of the three requests has to
        // notice that by itself before it starts a program.
        string gone = Path.Combine(_folder, "gone.png");
        Assert.All(new[] { opener.OpenFile(gone), opener.ShowInFolder(gone), opener.ComposeEmail(gone, "s", "b") },
            r => Assert.Equal(new OpenResult(false, "The picture is no longer there."), r));
        Assert.Empty(starter.Calls);
    }

    [Fact]
    public void The_real_starter_hands_arguments_over_untouched_and_tells_missing_programs_exits_and_waits_apart()
    {
        // The programs run below are looked for on Linux only; elsewhere the test ends here.
        if (!OperatingSystem.IsLinux()) return;
        var starter = new SystemProcessStarter();
        // No such path exists, so ls repeats the name in its error output, which shows exactly
        // what argument it received. A shell would have run the touch command inside it and left a
        // file named pwned in the current folder, which is checked further down.
        string odd = Path.Combine(_folder, "no such $(touch pwned) ; `id` 'file'");
        var listed = starter.Run("ls", ["--", odd], TimeSpan.FromSeconds(10));
        Assert.Equal(ProcessEnd.Exited, listed.End);
        Assert.NotEqual(0, listed.ExitCode);
        Assert.Contains("$(touch pwned) ; `id`", listed.ErrorOutput);
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));

        Assert.Equal(ProcessEnd.Missing, starter.Run("spectrascan-no-such-program", [], TimeSpan.FromSeconds(5)).End);
        // The program sleeps for five seconds but the wait is a tenth of one, so the starter has
        // to come back with StillRunning instead of waiting for the end.
        Assert.Equal(ProcessEnd.StillRunning, starter.Run("sleep", ["5"], TimeSpan.FromMilliseconds(100)).End);
        Assert.Equal(ProcessOutcome.Success, starter.Run("true", [], TimeSpan.FromSeconds(10)));
    }
}

public class ShareDialogTests : RestoresCulture
{
    private sealed class Setup
    {
        public readonly FakeStarter Starter = new();
        public readonly RecordingClipboard Clipboard = new();
        /// <summary>
        /// Null leaves the platform's own background work in place; only tests that need to hold
        /// work back get a ManualWork.
        /// </summary>
        public readonly ManualWork? Work;
        public Setup(bool manualWork = false) => Work = manualWork ? new ManualWork() : null;

        public void Install(Scene s)
        {
            s.Platform.ShareSheet = new DialogShareSheet(s.Log);
            s.Platform.Clipboard = Clipboard;
            s.Platform.Opener = new DesktopOpener(Starter, RuntimePlatform.Linux);
            if (Work != null) s.Platform.Work = Work;
        }
    }

    private static (Player p, Setup setup) Started(bool manualWork = false)
    {
        var setup = new Setup(manualWork);
        var host = new HeadlessHost(new HeadlessOptions
        {
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
            Configure = s =>
            {
                var info = Hosts.InfoOf(s);
                // Keeps ghosts from coming during a test, so the catalogue holds just the entry
                // added below.
                info.minWaitingTime = info.maxWaitingTime = 1000;
                setup.Install(s);
            },
        });
        var p = new Player(host);
        host.Started();
        // Start-up may have queued work; it is finished here so that the game is ready before the
        // entry is added.
        setup.Work?.RunAll();
        p.Frame();
        // The shade serves as a mark: a test reads 140 back from the dialog's picture and so knows
        // it is this entry's.
        Catalogue.Entry(host, 1, shade: 140);
        return (p, setup);
    }

    private static ShareSheetDialog OpenDialog(Player p)
    {
        // Takes the player's own route: story page, share button on the card, then share button on
        // the share page. It relies on exactly one card being shown, so a second entry would make
        // Single throw.
        p.Pages.ShowPage("StoryPage");
        p.Frame();
        p.Tap(p.Host.ShownCards().Single().FindChild("ShareButton")!);
        Assert.Equal("SharePage", p.Pages.currentPage);
        p.Tap(p.Find("SharePage/ShareButton"));
        var dialog = p.Host.Scene.AllComponents<ShareSheetDialog>().Single();
        Assert.True(dialog.IsOpen);
        return dialog;
    }

    private static string Status(ShareSheetDialog d) => d.status.text;

    /// <summary>What the screen says, its wrapped lines joined again.</summary>
    private static string Read(Player p) => string.Join(" ", p.Texts.Select(t => t.Trim()));

    [Fact]
    public void The_share_button_opens_the_dialog_with_the_picture_the_text_and_the_path()
    {
        // Here the underscore discards the setup; in the next line it is a real variable that
        // disposes the player when the test ends.
        var (p, _) = Started();
        using var _ = p;
        var dialog = OpenDialog(p);
        string path = p.Host.GhostdexFolder + "1.1.png";
        // Some culture data put a narrow no-break space before PM, so it is turned into a plain
        // space before the comparison.
        Assert.Equal("Captured by Spectrascan - https://spectrascan.app/download - 2:07:09 PM", dialog.Text.Replace('\u202F', ' '));
        Assert.Equal(path, dialog.PicturePath);
        Assert.Equal(140, Catalogue.RedOf(dialog.picture.sprite));
        // The screen wraps long text, so the lines are joined again before the sentence is looked
        // for.
        Assert.Contains(dialog.Text, Read(p));
        Assert.Contains("1.1.png", p.Screen);
        Assert.Contains("Copy text", p.Screen);
        // The dialog is laid over the share page, which stays where it was.
        Assert.Equal("SharePage", p.Pages.currentPage);
        Assert.True(p.Host.SharePage().SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_copy_buttons_put_the_text_and_the_path_on_the_clipboard_and_say_so()
    {
        var (p, setup) = Started();
        using var _ = p;
        var dialog = OpenDialog(p);
        p.Tap(dialog.copyTextButton.SceneObject);
        Assert.Equal(dialog.Text, setup.Clipboard.Text);
        Assert.Equal("The text is copied.", Status(dialog));
        Assert.Equal(ShareSheetDialog.Done, dialog.status.Color);
        p.Tap(dialog.copyPathButton.SceneObject);
        Assert.Equal(p.Host.GhostdexFolder + "1.1.png", setup.Clipboard.Text);
        Assert.Equal("The picture's path is copied.", Status(dialog));

        // From here the clipboard refuses. The reason has to reach the player in the failure
        // colour and the log as a warning with the same words.
        setup.Clipboard.FailWith = "the window has no clipboard";
        p.Tap(dialog.copyTextButton.SceneObject);
        Assert.Equal("Could not copy the text: the window has no clipboard", Status(dialog));
        Assert.Equal(ShareSheetDialog.Failed, dialog.status.Color);
        Assert.Contains(p.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "[Share] Could not copy the text: the window has no clipboard");
        // Copying goes through the platform's clipboard and starts no program, whether it works or
        // fails.
        Assert.Empty(setup.Starter.Calls);
    }

    [Fact]
    public void Open_show_in_folder_and_email_start_the_openers_with_their_argument_lists_and_report_failure()
    {
        var (p, setup) = Started();
        using var _ = p;
        var dialog = OpenDialog(p);
        string path = p.Host.GhostdexFolder + "1.1.png";
        p.Tap(dialog.openButton.SceneObject);
        // The last entry is read each time because the list keeps growing through the test.
        DesktopOpenerTests.AssertCall(setup.Starter.Calls[^1], "xdg-open", [path]);
        Assert.Equal("The picture is open.", Status(dialog));

        p.Tap(dialog.folderButton.SceneObject);
        Assert.Equal("dbus-send", setup.Starter.Calls[^1].program);
        Assert.Equal("Its folder is open.", Status(dialog));

        p.Tap(dialog.emailButton.SceneObject);
        DesktopOpenerTests.AssertCall(setup.Starter.Calls[^1], "xdg-email", ["--utf8", "--subject", GameTexts.EnglishTexts[ShareSheetDialog.EmailSubject], "--body", dialog.Text, "--attach", path]);
        Assert.Equal("A new message is open in your mail program.", Status(dialog));

        setup.Starter.Answer = (_, _) => new ProcessOutcome(ProcessEnd.Missing);
        p.Tap(dialog.emailButton.SceneObject);
        Assert.Equal("No mail program is set up. Copy the text and the path instead and attach the picture yourself.", Status(dialog));
        Assert.Equal(ShareSheetDialog.Failed, dialog.status.Color);
        // The log line joins the player's message with the technical detail, while the status
        // above shows the message alone.
        Assert.Contains(p.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("[Share] No mail program is set up.", StringComparison.Ordinal)
                                                  && e.Text.Contains("xdg-email is not installed"));

        // Another cause, the same words for the player: the installed mail tool ends with code 3.
        // Only the log tells the two cases apart.
        setup.Starter.Answer = (_, _) => new ProcessOutcome(ProcessEnd.Exited, 3, "grep: /usr/share/applications//: Is a directory");
        p.Tap(dialog.emailButton.SceneObject);
        Assert.Equal("No mail program is set up. Copy the text and the path instead and attach the picture yourself.", Status(dialog));
        Assert.Contains(p.Host.Log.Entries, e => e.Text.Contains("xdg-email exit code 3: grep: /usr/share/applications//: Is a directory"));
        // What still works does work.
        p.Tap(dialog.copyPathButton.SceneObject);
        Assert.Equal(path, setup.Clipboard.Text);
        Assert.Contains(Status(dialog), Read(p));
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void An_opener_runs_beside_the_game_one_at_a_time_and_its_answer_is_dropped_once_the_dialog_closed()
    {
        var (p, setup) = Started(manualWork: true);
        using var _ = p;
        var dialog = OpenDialog(p);
        setup.Work!.RunAll(); // the share page's picture
        p.Tap(dialog.openButton.SceneObject);
        Assert.True(dialog.Busy);
        Assert.Equal("Opening the picture…", Status(dialog));
        Assert.False(dialog.emailButton.interactable);
        Assert.True(dialog.copyTextButton.interactable);
        // Called directly, past the disabled buttons, to show that the dialog itself refuses a
        // second request while it is busy.
        dialog.OpenPicture();
        // The queue was emptied before the first press, so 1 means that press alone; a second
        // opener would make it 2.
        Assert.Equal(1, setup.Work.Pending);
        setup.Work.RunAll();
        // The dialog gets a frame to take up the finished result before the status and the buttons
        // are checked.
        p.Frame();
        Assert.Equal("The picture is open.", Status(dialog));
        Assert.True(dialog.emailButton.interactable);

        // Leaves the email work waiting in the queue, so the dialog closes before the answer
        // exists.
        dialog.Email();
        Assert.Equal(BackNavigation.Result.ClosedPanel, BackNavigation.Back(p.Host.Scene));
        Assert.False(dialog.IsOpen);
        // Going back closes the dialog only; the page under it stays.
        Assert.Equal("SharePage", p.Pages.currentPage);
        // The work still finishes after the dialog has closed. Its answer must not be written into
        // the status, or it would greet the player at the next opening.
        setup.Work.RunAll();
        p.Frame();
        Assert.Equal("", Status(dialog));
    }

    [Fact]
    public void Closing_frees_the_dialogs_picture_and_a_new_request_starts_afresh()
    {
        var (p, _) = Started();
        using var _ = p;
        var dialog = OpenDialog(p);
        // The texture is kept now because closing clears the sprite. The dialog owns the picture
        // it shows, so closing has to release it.
        var shown = dialog.picture.sprite!.Texture;
        p.Tap(dialog.closeButton.SceneObject);
        Assert.False(dialog.IsOpen);
        Assert.True(shown.IsReleased);
        Assert.Null(dialog.picture.sprite);

        var sheet = p.Host.Scene.Platform.ShareSheet!;
        // A request with words and no picture reuses the same dialog, so nothing of the earlier
        // picture may remain.
        var request = sheet.NewRequest();
        request.SetText("Only words");
        request.Share();
        Assert.True(dialog.IsOpen);
        Assert.Null(dialog.PicturePath);
        // With no picture to show, the dialog uses the shared pixel sprite from Link, not a
        // texture of its own.
        Assert.Same(p.Host.Link.pixel, dialog.picture.sprite);
        // Buttons that need a file are disabled when there is no path, while copying the text
        // still works.
        Assert.False(dialog.openButton.interactable);
        Assert.False(dialog.copyPathButton.interactable);
        Assert.True(dialog.copyTextButton.interactable);
    }
}
