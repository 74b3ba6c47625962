using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The hunt's page: the transcript, the photo of the last capture and its photo button.</summary>
public sealed class MainPageController : PageController
{
    public Button PhotoButton = null!;
    public Image Photo = null!;
    public Text SpeachText = null!;

    public override void Show()
    {
        base.Show();
        SpeachText.SceneObject.SetActive(true);
        StartRoutine(RefreshPictures(), "RefreshPictures");
    }

    public void ShowSpeach(string text) => SpeachText.text = text + " ... " + SpeachText.text;

    public void ResetSpeach() => SpeachText.text = "";

    public void TakePicture()
    {
        var last = Link.to.ghostManager.lastGhost;
        var ghost = last?.GetComponent<GhostBehaviour>();
        if (ghost != null) Info.to.SaveGhost(ghost);
    }

    private Texture? _photoTexture;

    public IEnumerator<object?> RefreshPictures()
    {
        while (!Link.to.ghostdexManager.GetIsReady()) yield return null;
        var last = Link.to.ghostdexManager.GetLastGhost();
        var share = PhotoButton.GetComponent<ShareButtonController>();
        if (last == null)
        {
            Photo.sprite = Link.to.pixel;
            PhotoButton.interactable = false;
            // The catalogue was emptied: the old photo is shown nowhere now.
            _photoTexture?.Release();
            _photoTexture = null;
            if (share?.preview != null) share.preview.sprite = null;
            yield break;
        }
        // The photo is small on screen: it shows the small copy that the cards share, made once and
        // kept. Making it decodes the full capture (a quarter of a second), so that runs beside the game.
        string path = last.image_path;
        var cache = GhostdexPanelController.Thumbnails(Scene);
        var load = Scene.Platform.Work.Run(() => cache.Load(path));
        while (!load.IsCompleted) yield return null;
        Texture? texture = load.IsCompletedSuccessfully ? load.Result : null;
        if (load.Exception != null)
            Log.Error($"[MainPage] Could not load the picture {path}: {load.Exception.GetBaseException().Message}");
        Sprite? picture = texture == null ? Link.to.pixel : new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
        if (_photoTexture != null && _photoTexture != texture) _photoTexture.Release();
        _photoTexture = texture;
        if (share != null)
        {
            share.ghost = last;
            if (share.preview != null)
            {
                share.preview.sprite = picture;
                share.preview.color = Color.White;
            }
        }
        PhotoButton.interactable = true;
        Photo.sprite = picture;
        Photo.SceneObject.SetActive(true);
    }
}
