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
            yield break;
        }
        // A full capture takes a quarter of a second to decode: do it beside the game, not in a frame.
        string path = last.image_path;
        var decode = Scene.Platform.Work.Run(() => File.Exists(path) ? LoaderGeneric.Decode(File.ReadAllBytes(path)) : null);
        while (!decode.IsCompleted) yield return null;
        Texture? texture = null;
        if (decode.IsCompletedSuccessfully && decode.Result is { } full)
        {
            // The photo is small on screen: keep the small copy (also the story page's card) and let the full picture go.
            texture = GhostdexPanelController.Thumbnails(Scene).Store(path, full) ?? full;
        }
        else if (decode.Exception != null)
            Log.Error($"[MainPage] Could not load the picture {path}: {decode.Exception.GetBaseException().Message}");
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
