using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The Ghostdex page: one card per stored picture, newest listed first, rebuilt at every showing.</summary>
public sealed class StoryPageController : PageController
{
    public SceneObject contentParent = null!;
    public SceneObject bottomContent = null!;

    public override void Show()
    {
        bottomContent.Transform.SetParent(null, keepWorld: true);
        foreach (var child in contentParent.Children.ToArray()) child.SetActive(false);
        int index = 0;
        // Every stored picture, then every ghost whose picture was never written: no captured ghost is invisible.
        var store = Link.to.ghostdexManager;
        foreach (var entry in store.GetGhosts().Concat(store.GetGhostsWithoutPicture()))
        {
            var infos = entry.ghost_info;
            SceneObject card;
            if (index < contentParent.Children.Count) card = contentParent.Children[index];
            else
            {
                card = Link.to.pooler.InstanciatePrefab("GhostdexPanel");
                card.Transform.SetParent(contentParent.Transform, keepWorld: true);
            }
            // A picture without a readable record still gets its card, named after the picture's id.
            card.Name = (infos?.id ?? entry.ghost_id).ToString(CultureInfo.InvariantCulture);
            card.Transform.SetAsFirstSibling();
            card.Transform.LocalScale = Vector3.One;
            card.GetComponent<GhostdexPanelController>()!.InitPanel(entry);
            card.SetActive(true);
            index++;
        }
        bottomContent.Transform.SetParent(contentParent.Transform, keepWorld: true);
        bottomContent.Transform.SetAsLastSibling();
        bottomContent.SetActive(true);
        SceneObject.SetActive(true);
    }
}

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
    /// <summary>Says so over the picture's frame when the entry's picture file does not exist.</summary>
    public Text? pictureMissingText;

    private Texture? _shown;
    private Task<Texture?>? _pending;

    public void InitPanel(GhostdexManager.Ghost ghost)
    {
        var infos = ghost.ghost_info;
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        bool pictureMissing = !File.Exists(ghost.image_path);
        pictureMissingText?.SceneObject.SetActive(pictureMissing);
        if (pictureMissing) ShowPicture(null);
        else LoadPicture(ghost.image_path);
        shareButton.ghost = ghost;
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
            // The record's texts are data: shown as written, never read as markup.
            is_friendlyText.text = a + "Type :" + e + (infos.is_friendly ? " Non-Evil, " : " Evil, ") + Markup.Escape(infos.name);
            // Cards are reused: a record without a transcript must not show the last ghost's words.
            speechText.text = infos.sayed_text == null ? "" : Markup.Escape(GhostdexCulture.Transcript(infos.sayed_text));
        }
    }

    /// <summary>
    /// Cards show a small copy of the picture; the share page and the files keep the full one. A copy
    /// made before is read at once; a new one is made beside the game (a full decode is slow) and shows
    /// when it is ready, the card's frame waiting for it meanwhile.
    /// </summary>
    private void LoadPicture(string path)
    {
        _pending = null;
        var cache = Thumbnails(Scene);
        if (cache.TryLoadKept(path, out var kept)) { ShowPicture(kept); return; }
        var work = Scene.Platform.Work.Run(() => cache.Load(path));
        if (work.IsCompleted) { ShowPicture(work.IsCompletedSuccessfully ? work.Result : null); return; }
        ShowPicture(null, placeholder: false);
        _pending = work;
    }

    protected override void OnFrame()
    {
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        ShowPicture(done.IsCompletedSuccessfully ? done.Result : null);
    }

    private void ShowPicture(Texture? texture, bool placeholder = true)
    {
        if (_shown != null && _shown != texture) _shown.Release();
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
        _shown?.Release();
        _shown = null;
        if (imageGhost != null) imageGhost.sprite = null;
    }

    internal static ThumbnailCache Thumbnails(Scene scene)
    {
        var cache = scene.Platform.Get<ThumbnailCache>();
        if (cache == null)
        {
            cache = new ThumbnailCache(Path.Combine(scene.Platform.Paths.CacheDir, "thumbnails"), scene.Log);
            scene.Platform.Set(cache);
        }
        return cache;
    }
}
