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
        foreach (var entry in Link.to.ghostdexManager.GetGhosts())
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

    private Texture? _shown;

    public void InitPanel(GhostdexManager.Ghost ghost)
    {
        var infos = ghost.ghost_info;
        var culture = GetCurrentCultureInfo();
        CultureInfo.CurrentCulture = culture;
        // Cards show a small copy of the picture; the share page and the files keep the full one.
        var texture = Thumbnails(Scene).Load(ghost.image_path);
        shareButton.ghost = ghost;
        string a = GhostdexCulture.Accent, e = GhostdexCulture.End;
        nameText.text = a + "Name :" + e + " Unknown";
        if (infos == null)
        {
            ageText.text = a + "Age :" + e + " Unknown";
            dateText.text = a + "Transcript" + e + "\nUnknown";
            is_friendlyText.text = a + "Type :" + e + " Unknown";
            speechText.text = "";
        }
        else
        {
            ageText.text = a + "Age :" + e + " " + infos.age.ToString(CultureInfo.InvariantCulture);
            dateText.text = a + "Transcript" + e + "\n" + GhostdexCulture.ShortDate(infos.date, culture);
            is_friendlyText.text = a + "Type :" + e + (infos.is_friendly ? " Non-Evil, " : " Evil, ") + infos.name;
            if (infos.sayed_text != null) speechText.text = GhostdexCulture.Transcript(infos.sayed_text);
        }
        if (_shown != null && _shown != texture) _shown.Release();
        _shown = texture;
        imageGhost.sprite = texture == null ? Link.to.pixel : new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
    }

    public CultureInfo GetCurrentCultureInfo() => GhostdexCulture.ForLanguage(Scene.Platform.Language);

    protected override void OnDeactivate()
    {
        // A hidden card shows nothing: its picture is freed (cards are refilled at every showing).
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
