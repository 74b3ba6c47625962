using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>One catalogue card: the picture, type, age, date and transcript, and a share button.</summary>
public sealed class GhostdexPanelController : Behaviour
{
    public Text nameText = null!;
    public Text is_friendlyText = null!;
    public Image imageGhost = null!;
    public Text dateText = null!;
    public Text ageText = null!;
    public Text speechText = null!;
    public ShareButtonController shareButton = null!;
    /// <summary>The picture as a button: it opens the ghost's own page.</summary>
    public Button? pictureButton;
    /// <summary>Says so over the picture's frame when the entry's picture file does not exist.</summary>
    public Text? pictureMissingText;

    private Texture? _shown;
    private GhostdexManager.Ghost? _entry;

    /// <summary>The entry the card shows.</summary>
    public GhostdexManager.Ghost? Entry => _entry;

    public void OpenGhostPage()
    {
        if (_entry != null) GhostPageController.Open(_entry, _record, HandOverPicture);
    }

    /// <summary>The small copy shown, handed to whoever shows it next (the ghost's page): the card no longer frees it.</summary>
    private Texture? HandOverPicture()
    {
        var shown = _shown;
        _shown = null;
        return shown;
    }

    /// <summary>The record the card shows (read at the page's showing).</summary>
    private GhostdexManager.GhostInfos? _record;
    private Task<Texture?>? _pending;
    private StrongBox<bool>? _wanted;

    public void InitPanel(GhostdexManager.Ghost ghost) => InitPanel(ghost, ghost.ghost_info);

    /// <summary>Fills the card with a record the page has read already (it reads each ghost's record once per showing).</summary>
    public void InitPanel(GhostdexManager.Ghost ghost, GhostdexManager.GhostInfos? infos)
    {
        _entry = ghost;
        _record = infos;
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        bool pictureMissing = !File.Exists(ghost.image_path);
        pictureMissingText?.SceneObject.SetActive(pictureMissing);
        if (pictureMissing) ShowPicture(null);
        else LoadPicture(ghost.image_path);
        shareButton.ghost = ghost;
        // Nothing to share without a picture: the card's Share is shown greyed, not as a broken promise.
        if (shareButton.SceneObject.GetComponent<Button>() is { } share) share.interactable = !pictureMissing;
        string a = GhostdexCulture.Accent, e = GhostdexCulture.End;
        nameText.text = a + "Name :" + e + " Unknown";
        if (infos == null)
        {
            // A picture whose record is missing or damaged: its card says so rather than guess.
            ageText.text = a + "Age :" + e + " Unknown";
            dateText.text = a + "Transcript" + e + "\nUnknown";
            is_friendlyText.text = a + "Type :" + e + " Unknown";
            speechText.text = "";
        }
        else
        {
            ageText.text = a + "Age :" + e + " " + infos.age.ToString(CultureInfo.InvariantCulture);
            dateText.text = a + "Transcript" + e + "\n" + GhostdexCulture.ShortDate(infos.date, culture);
            is_friendlyText.text = TypeLine(infos);
            // Cards are reused: a record without a transcript must not show the last ghost's words.
            speechText.text = TranscriptText(infos);
        }
    }

    // The record's texts are data: shown as written, never read as markup.

    /// <summary>The card's type line of a record, as its label gets it.</summary>
    internal static string TypeLine(GhostdexManager.GhostInfos infos)
        => GhostdexCulture.Accent + "Type :" + GhostdexCulture.End + (infos.is_friendly ? " Non-Evil, " : " Evil, ") + Markup.Escape(infos.name);

    /// <summary>The card's transcript of a record, as its label gets it.</summary>
    internal static string TranscriptText(GhostdexManager.GhostInfos infos)
        => infos.sayed_text == null ? "" : Markup.Escape(GhostdexCulture.Transcript(infos.sayed_text));

    /// <summary>
    /// Cards show a small copy of the picture; the share page and the files keep the full one. A copy
    /// made before is read at once; a new one is made beside the game (a full decode is slow) and shows
    /// when it is ready, the card's frame waiting for it meanwhile.
    /// </summary>
    private void LoadPicture(string path)
    {
        _pending = null;
        if (_wanted != null) _wanted.Value = false;
        var cache = Thumbnails(Scene);
        // A card that scrolls away or is refilled before its turn comes no longer wants the picture: its
        // job is dropped then, so the workers make only the copies that will be seen. A copy made
        // before is read ahead of the slow jobs; a missing one is made after them.
        var wanted = _wanted = new StrongBox<bool>(true);
        _pendingPath = path;
        var work = Scene.Platform.Work.RunSoon(() => !wanted.Value ? null : cache.TryLoadKept(path, out var kept) ? kept : NotKept);
        _pending = work;
        if (work.IsCompleted && Arrived(work)) return;
        ShowPicture(null, placeholder: false);
    }

    /// <summary>Stands for "no small copy kept yet": one is made next.</summary>
    private static readonly Texture NotKept = new(1, 1);

    private string? _pendingPath;

    /// <summary>True when the card is done waiting (it shows the picture or the placeholder).</summary>
    private bool Arrived(Task<Texture?> done)
    {
        _pending = null;
        var texture = done.IsCompletedSuccessfully ? done.Result : null;
        if (texture == NotKept && _wanted is { } wanted && _pendingPath is { } path)
        {
            var cache = Thumbnails(Scene);
            var work = Scene.Platform.Work.Run(() => wanted.Value ? cache.Load(path) : null);
            if (!work.IsCompleted)
            {
                _pending = work;
                return false;
            }
            texture = work.IsCompletedSuccessfully ? work.Result : null;
        }
        else if (texture == NotKept) texture = null;
        ShowPicture(texture);
        return true;
    }

    protected override void OnFrame()
    {
        if (_pending is not { IsCompleted: true } done) return;
        // A picture to show takes one of the frame's few turns (the window uploads it when it is first
        // drawn); the cards whose pictures came in the same moment show theirs in the next frames.
        if (done.IsCompletedSuccessfully && done.Result is { } picture && picture != NotKept && !PictureTurns.Take(Scene)) return;
        Arrived(done);
    }

    /// <summary>At most this many cards start showing a new picture in one frame.</summary>
    public const int PicturesPerFrame = 3;

    /// <summary>The turns of the scene's current frame for cards to show a picture that came beside the game.</summary>
    private sealed class PictureTurns
    {
        private static readonly ConditionalWeakTable<Scene, PictureTurns> OfScene = new();
        private long _frame = -1;
        private int _taken;

        public static bool Take(Scene scene)
        {
            var turns = OfScene.GetOrCreateValue(scene);
            long frame = scene.Time.FrameCount;
            if (turns._frame != frame) (turns._frame, turns._taken) = (frame, 0);
            if (turns._taken >= PicturesPerFrame) return false;
            turns._taken++;
            return true;
        }
    }

    private void ShowPicture(Texture? texture, bool placeholder = true)
    {
        if (_shown != null && _shown != texture) Thumbnails(Scene).Release(_shown);
        _shown = texture;
        imageGhost.sprite = texture != null ? new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero)
            : placeholder ? Link.to.pixel : null;
    }

    /// <summary>The picture the card shows now (null while it waits or shows the placeholder).</summary>
    public Texture? ShownPicture => _shown;

    public CultureInfo GetCurrentCultureInfo() => GhostdexCulture.ForLanguage(Scene.Platform.Language);

    protected override void OnDeactivate()
    {
        // A hidden card shows nothing: its picture is freed (cards are refilled at every showing).
        _pending = null;
        if (_wanted != null) _wanted.Value = false;
        if (_shown != null) Thumbnails(Scene).Release(_shown);
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }

    public static ThumbnailCache Thumbnails(Scene scene) => GameSystems.Of(scene).Thumbnails;
}
