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
        var texture = Link.to.loader.LoadPNG(last.image_path);
        Sprite? picture = texture == null ? null : new Sprite(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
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

/// <summary>Opens the share page for the capture it holds.</summary>
public sealed class ShareButtonController : Behaviour
{
    public GhostdexManager.Ghost? ghost;
    /// <summary>Where the share page's back button leads when this button opened it: the main page, else the story page.</summary>
    public bool set_back_button_to_main = true;
    public Image? preview;
}
