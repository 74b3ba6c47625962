/*
 * Turns a share request into an open dialog and carries out the player's choice there. A request
 * gathers text and files, then hands itself to its share sheet, which passes the text and the
 * first file's path to the dialog registered for the running scene. Copying happens at once, while
 * opening, showing in the folder and mailing go through a shared start method that runs the work
 * as a task and polls it from a routine. A generation counter, changed on opening and closing,
 * lets that routine recognise a result that no longer belongs to the dialog's current contents.
 * Build must fill in the controls before the dialog wakes, because waking attaches the button
 * handlers.
 */
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The desktop's share sheet: a request is shown in the scene's share dialog, where the player
/// copies its text or the picture's path, opens the picture, shows it in its folder or mails it.
/// </summary>
public sealed class DialogShareSheet(Log? log = null) : IShareSheet
{
    /// <summary>The dialog of the running scene (it registers itself when the scene starts).</summary>
    public ShareSheetDialog? Dialog { get; internal set; }

    /// <summary>
    /// The request keeps a reference to this sheet, not to a dialog, so the dialog is looked up
    /// when Share is called and may register after the request was made.
    /// </summary>
    public IShareRequest NewRequest() => new Request(this);

    public sealed class Request(DialogShareSheet sheet) : IShareRequest
    {
        public string? Text { get; private set; }
        public List<(string path, string mime)> Files { get; } = new();
        /// <summary>
        /// A second call replaces the text, whereas AddFile appends to the list.
        /// </summary>
        public void SetText(string text) => Text = text;
        public void AddFile(string path, string mimeType) => Files.Add((path, mimeType));
        public void Share() => sheet.Open(this);
    }

    private void Open(Request request)
    {
        // The destroyed check covers a dialog whose scene has ended while this reference still
        // points to it. The request is then dropped with a warning and is not kept for a later
        // dialog.
        if (Dialog == null || Dialog.IsDestroyed)
        {
            log?.Warning("[Share] There is no share dialog to show the capture in");
            return;
        }
        // Missing text becomes an empty string. With several files the first one added is used,
        // and its mime type plays no part here.
        Dialog.Open(request.Text ?? "", request.Files.Count > 0 ? request.Files[0].path : null);
    }
}

/// <summary>The share dialog: the picture, the text, and what the player can do with them.</summary>
public sealed class ShareSheetDialog : ModalPanel
{
    /// <summary>Key of the e-mail's subject (see <see cref="GameTexts"/>).</summary>
    public const string EmailSubject = "sharesheet.subject";

    public Image picture = null!;
    public Text message = null!;
    public Text pathText = null!;
    public Text status = null!;
    public Button copyTextButton = null!;
    public Button copyPathButton = null!;
    public Button openButton = null!;
    public Button folderButton = null!;
    public Button emailButton = null!;
    public Button closeButton = null!;

    public static readonly Color Done = UiStyle.Cold;
    public static readonly Color Failed = new(1f, 0.5f, 0.42f, 1f);

    private string _text = "";
    private string? _path;
    /// <summary>
    /// The dialog owns this texture from loading until Free releases it, and it is null when the
    /// fallback sprite or no picture is shown.
    /// </summary>
    private Texture? _shown;
    private bool _busy;
    /// <summary>
    /// Changes on every Open and Close. Await compares it with the value taken when its action
    /// started, to tell whether its result is still wanted.
    /// </summary>
    private int _generation;

    /// <summary>The text being shared and the picture's path (null when the request had no file).</summary>
    public string Text => _text;
    public string? PicturePath => _path;
    /// <summary>An action of the opener is running (its buttons wait).</summary>
    public bool Busy => _busy;

    protected override void OnAwake()
    {
        if (Scene.Platform.ShareSheet is DialogShareSheet sheet) sheet.Dialog = this;
        copyTextButton.onClick.AddListener(CopyText);
        copyPathButton.onClick.AddListener(CopyPath);
        openButton.onClick.AddListener(OpenPicture);
        folderButton.onClick.AddListener(ShowInFolder);
        emailButton.onClick.AddListener(Email);
        closeButton.onClick.AddListener(Close);
    }

    protected override void OnDestroyed()
    {
        // The reference is cleared only while it still names this dialog, so a dialog that has
        // registered in the meantime keeps its place.
        if (Scene.Platform.ShareSheet is DialogShareSheet sheet && sheet.Dialog == this) sheet.Dialog = null;
        Free();
    }

    public void Open(string text, string? picturePath)
    {
        // An action left from an earlier share now has an old generation. Its routine will end
        // without clearing the busy flag, so the flag is reset here.
        _generation++;
        _busy = false;
        _text = text;
        _path = picturePath;
        message.text = text;
        pathText.text = picturePath ?? Texts["ghost.nopicture"];
        // The previous texture has to go before the field is overwritten, or its reference would
        // be lost unreleased when Open is called twice without a Close between.
        Free();
        // The dialog's picture is small: the card's copy of it will do.
        _shown = picturePath == null ? null : GhostdexPanelController.Thumbnails(Scene).Load(picturePath);
        // The fallback serves both a request without a file and a picture that gave no texture. If
        // there is no current link either, the sprite is null and the image hides itself, as Build
        // set it to.
        picture.sprite = _shown == null ? Link.Current?.pixel : Sprite.Whole(_shown);
        SetStatus("", true);
        UpdateButtons();
        base.Open();
    }

    public override void Close()
    {
        // Closing does not cancel a running action. It goes on to its end, and only its report is
        // dropped.
        _generation++;
        _busy = false;
        SetStatus("", true);
        Free();
        base.Close();
    }

    /// <summary>
    /// Can be called repeatedly: the field is nulled after the release, so Close followed by
    /// destruction releases the texture once. The sprite is cleared too, as it may be drawn from
    /// the released texture.
    /// </summary>
    private void Free()
    {
        _shown?.Release();
        _shown = null;
        if (picture != null) picture.sprite = null;
    }

    private GameTexts Texts => GameTexts.For(Scene);

    public void CopyText() => Copy(_text, Texts["sharesheet.textcopied"], Texts["sharesheet.copytext.what"]);

    public void CopyPath()
    {
        if (_path == null) { SetStatus(Texts["sharesheet.nopath"], false); return; }
        Copy(_path, Texts["sharesheet.pathcopied"], Texts["sharesheet.copypath.what"]);
    }

    /// <summary>
    /// Runs at once and leaves the busy flag alone, so copying stays possible while an opener
    /// action is pending. That action's report later replaces the status written here.
    /// </summary>
    private void Copy(string what, string done, string action)
    {
        var clipboard = Scene.Platform.Clipboard;
        if (clipboard == null) { Report(new OpenResult(false, Texts.Format("sharesheet.noclipboard", action))); return; }
        Report(clipboard.TrySetText(what, out var failure) ? new OpenResult(true, done) : new OpenResult(false, Texts.Format("sharesheet.failed", action, failure)));
    }

    public void OpenPicture() => Start(Texts["sharesheet.opening"], (o, p) => o.OpenFile(p), Texts["opener.picture.what"]);

    public void ShowInFolder() => Start(Texts["sharesheet.openingfolder"], (o, p) => o.ShowInFolder(p), Texts["opener.folder.what"]);

    public void Email()
    {
        string subject = Texts[EmailSubject];
        Start(Texts["sharesheet.startingmail"], (o, p) => o.ComposeEmail(p, subject, _text), Texts["opener.mail.what"]);
    }

    /// <summary>Runs one opener beside the game; the dialog says what came of it.</summary>
    private void Start(string pending, Func<IOpener, string, OpenResult> action, string what)
    {
        // The guards run before the busy flag is set, so an early return cannot leave the buttons
        // disabled.
        if (_busy) return;
        if (_path == null) { Report(new OpenResult(false, Texts.Format("sharesheet.nopicture", what))); return; }
        var opener = Scene.Platform.Opener?.In(Texts);
        if (opener == null) { Report(new OpenResult(false, Texts.Format("sharesheet.noway", what))); return; }
        _busy = true;
        UpdateButtons();
        SetStatus(pending, true);
        // A local copy keeps the action on the picture that was chosen, even if the dialog is
        // reopened with another path before the work runs.
        string path = _path;
        var work = Scene.Platform.Work.Run(() => action(opener, path));
        StartRoutine(Await(work, _generation, what), "ShareAction");
    }

    private IEnumerator<object?> Await(Task<OpenResult> work, int generation, string what)
    {
        while (!work.IsCompleted) yield return null;
        // The busy flag is left untouched on this exit, since it may by now belong to a newer
        // action.
        if (generation != _generation) yield break; // closed or opened anew meanwhile
        _busy = false;
        UpdateButtons();
        // Result is read only after success, because reading it from a failed task would throw.
        // GetBaseException unwraps the task's aggregate exception to reach the actual message; a
        // cancelled task has no exception, so the message is then null.
        Report(work.IsCompletedSuccessfully ? work.Result : new OpenResult(false, Texts.Format("sharesheet.failed", what, work.Exception?.GetBaseException().Message)));
    }

    private void Report(OpenResult result)
    {
        // The player reads what it means; the log keeps the program's own account too.
        string line = "[Share] " + result.Message + (result.Detail.Length > 0 ? " (" + result.Detail + ")" : "");
        if (result.Ok) Log.Info(line);
        else Log.Warning(line);
        SetStatus(result.Message, result.Ok);
    }

    private void SetStatus(string text, bool ok)
    {
        status.text = text;
        status.Color = ok ? Done : Failed;
    }

    /// <summary>
    /// Must follow any change of the path or the busy flag that the open dialog should show.
    /// Copying the path needs just a path, while the three opener buttons also wait for the running
    /// action.
    /// </summary>
    private void UpdateButtons()
    {
        bool file = _path != null;
        copyPathButton.interactable = file;
        openButton.interactable = folderButton.interactable = emailButton.interactable = file && !_busy;
    }

    // ================================================================== layout

    /// <summary>Builds the dialog under the canvas, closed.</summary>
    public static ShareSheetDialog Build(Scene scene, SceneObject canvas)
    {
        var holder = Ui.Object(scene, "ShareSheet", canvas);
        holder.Rect().Stretch();
        // The component sits on the holder, while the root below it is what gets switched off at
        // the end, so hiding the window does not deactivate the dialog itself.
        var dialog = holder.AddComponent<ShareSheetDialog>();
        var root = Ui.Object(scene, "Panel", holder);
        root.Rect().Stretch();
        dialog.root = root;
        var window = InterfaceBuilder.ModalWindow(scene, root, dialog.Close, new Vector2(880, 500));

        var title = Ui.Label(scene, "Title", window, GameTexts.For(scene)["sharesheet.title"], 32, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Middle);
        title.WordWrap = false;
        title.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(28, -18), new Vector2(520, 46));
        dialog.closeButton = Button(Ui.Button(scene, "CloseButton", window, GameTexts.For(scene)["common.close"]), Ui.TopRight, new Vector2(-20, -20), new Vector2(110, 42));

        var frame = Ui.Object(scene, "PictureFrame", window);
        frame.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(28, -80), new Vector2(300, 392));
        Ui.Panel(frame, UiStyle.Panel, 6, edge: true);
        var pictureObject = Ui.Object(scene, "Picture", frame);
        pictureObject.Rect().Stretch(8, 8, 8, 8);
        dialog.picture = pictureObject.AddComponent<Image>();
        dialog.picture.preserveAspect = true;
        dialog.picture.hideWithoutSprite = true;

        // The right column starts 24 after the picture frame (28 + 300 + 24 = 352) and ends at
        // 852, leaving the same margin of 28 in the 880 wide window as on the left.
        const float left = 352, width = 500;
        var header = Ui.Label(scene, "MessageHeader", window, GameTexts.For(scene)["sharesheet.message"], 14, UiStyle.Accent, TextAlign.Left, TextVerticalAlign.Bottom);
        header.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(left, -80), new Vector2(width, 22));
        var box = Ui.Object(scene, "MessageBox", window);
        box.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(left, -106), new Vector2(width, 92));
        Ui.Panel(box, UiStyle.Panel, 6, edge: true);
        dialog.message = Ui.Label(scene, "Message", box, "", 19, UiStyle.Text);
        dialog.message.RichText = false; // shown exactly as it is sent
        dialog.message.Overflow = TextOverflow.Truncate;
        dialog.message.SceneObject.Rect().Stretch(12, 8, 12, 8);
        dialog.pathText = Ui.Label(scene, "Path", window, "", 15, UiStyle.Muted);
        dialog.pathText.RichText = false;
        dialog.pathText.Overflow = TextOverflow.Truncate;
        dialog.pathText.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(left, -206), new Vector2(width, 42));

        // Two columns with a gap of 14 give buttons 243 wide, so the second column starts at 352 +
        // 257 = 609 and ends at 852. Rows are 60 apart, at -256, -316 and -376.
        float bw = (width - 14) / 2, bh = 48, top = -256;
        Button At(string name, string caption, int column, int row, bool primary = false, bool wide = false)
            => Button(Ui.Button(scene, name, window, caption, primary, 19), Ui.TopLeft, new Vector2(left + column * (bw + 14), top - row * (bh + 12)),
                new Vector2(wide ? width : bw, bh));
        var texts = GameTexts.For(scene);
        dialog.copyTextButton = At("CopyTextButton", texts["sharesheet.copytext"], 0, 0);
        dialog.copyPathButton = At("CopyPathButton", texts["sharesheet.copypath"], 1, 0);
        dialog.openButton = At("OpenButton", texts["sharesheet.open"], 0, 1);
        dialog.folderButton = At("FolderButton", texts["sharesheet.folder"], 1, 1);
        dialog.emailButton = At("EmailButton", texts["sharesheet.email"], 0, 2, primary: true, wide: true);
        InterfaceBuilder.MainButton(window, dialog.emailButton);

        dialog.status = Ui.Label(scene, "Status", window, "", 16, Done, TextAlign.Left, TextVerticalAlign.Middle);
        dialog.status.RichText = false;
        dialog.status.Overflow = TextOverflow.Truncate;
        // Placed below the three button rows: -256 - 180 + 4 = -432. With its height of 60 it
        // reaches -492, just inside the window's 500.
        dialog.status.SceneObject.Rect().Place(Ui.TopLeft, Ui.TopLeft, new Vector2(left, top - 3 * (bh + 12) + 4), new Vector2(width, 60));
        root.SetActive(false);
        return dialog;
    }

    private static Button Button(Button b, Vector2 anchor, Vector2 position, Vector2 size)
    {
        b.SceneObject.Rect().Place(anchor, anchor, position, size);
        return b;
    }
}
