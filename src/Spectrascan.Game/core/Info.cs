using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The tuning record of the hunt, and the capture operation.</summary>
public sealed class Info : Behaviour
{
    [ThreadStatic] private static Info? s_to;

    public static Info to => s_to ?? throw new InvalidOperationException("The tuning record is not active yet.");

    /// <summary>One speech category and how often a ghost asked to speak in it really uses it.</summary>
    [Serializable]
    public sealed class SpeachList
    {
        public string category = "";
        public float percent;

        public SpeachList() { }
        public SpeachList(string category, float percent) { this.category = category; this.percent = percent; }
    }

    public string FirstPage = PageNames.Intro;
    public string[] availableGhosts = [];
    public float minWaitingTime = 5f;
    public float maxWaitingTime = 15f;
    public float minSpawnDistance = 1f;
    public float maxSpawnDistance = 5f;
    public float minGhostLifeTime = 1f;
    public float maxGhostLifeTime = 5f;
    public float fadeSpeed = 0.5f;
    public double radarCurrentRotation;
    public SpeachList[] speachList = [];

    protected override void OnActivate() => s_to = this;

    /// <summary>
    /// Captures a ghost: picture, catalogue record and picture file, then the main page's photo. Only
    /// the rendering and the read-back of the picture happen on frames (the read-back a band of rows a
    /// frame); the encoding, the small copy for the cards and the files are done beside the game, and
    /// the photo is refreshed once the picture is stored. A capture asked for while another one still
    /// uses the picture buffer waits its turn. Where everything runs at once (the headless host) the
    /// whole capture is done when this returns.
    /// </summary>
    public void SaveGhost(GhostBehaviour ghost)
    {
        // The player sees the moment at once: the flash, the banner and the shutter's click.
        Link.to.captureFeedback?.Show(ghost);
        if (CaptureOnTheFrame) CaptureAtOnce(ghost);
        else StartRoutine(Capture(ghost), "SaveGhost");
    }

    /// <summary>The earlier way, for side-by-side figures: the whole capture (encoding and files too) on the frame.</summary>
    public static bool CaptureOnTheFrame { get => s_captureOnTheFrame; set => s_captureOnTheFrame = value; }

    [ThreadStatic] private static bool s_captureOnTheFrame;

    private void CaptureAtOnce(GhostBehaviour ghost)
    {
        var png_image = Link.to.ghostCamera.GetComponent<CameraScreenShotController>()!.TakeScreenShot();
        Link.to.ghostdexManager.SaveGhost(ghost, png_image);
        var mainPage = Link.to.uiManager.Page<MainPageController>(PageNames.Main);
        StartRoutine(mainPage.RefreshPictures(), "RefreshPictures");
        var photo = Link.to.uiManager.Page<MainPageController>(PageNames.Main).Photo;
        photo.GetComponent<AnimationPlayer>()?.Play();
    }

    private IEnumerator<object?> Capture(GhostBehaviour ghost)
    {
        var camera = Link.to.ghostCamera.GetComponent<CameraScreenShotController>()!;
        CameraScreenShotController.Shot? shot;
        while ((shot = camera.TryTake()) == null) yield return null;
        // The rendering was this frame's share; the rows come back on the frames after it.
        while (!shot.IsDone)
        {
            yield return null;
            ReadOn(camera, shot);
        }

        var saving = Link.to.ghostdexManager.SaveCapture(ghost, shot.Pixels, camera.CaptureEncoder, () => camera.Release(shot),
            GhostdexPanelController.Thumbnails(Scene));
        while (!saving.IsCompleted) yield return null;
        if (!saving.IsCompletedSuccessfully) Log.Error("[Info] The capture could not be stored: " + saving.Exception?.GetBaseException().Message);
        // The banner said "Captured": when the picture did not reach the disk the player hears why.
        var stored = saving.IsCompletedSuccessfully ? saving.Result : null;
        if (stored?.Picture == null)
            NoticeBanner.Show(Scene, GameTexts.For(Scene)[stored?.Failure == GhostdexManager.StoreFailure.DiskFull ? NotStoredFullNotice : NotStoredNotice], NotStoredSeconds);

        var mainPage = Link.to.uiManager.Page<MainPageController>(PageNames.Main);
        StartRoutine(mainPage.RefreshPictures(), "RefreshPictures");
        var photo = Link.to.uiManager.Page<MainPageController>(PageNames.Main).Photo;
        photo.GetComponent<AnimationPlayer>()?.Play();
    }

    public const string NotStoredNotice = "notice.notstored", NotStoredFullNotice = "notice.notstored.full";
    private const float NotStoredSeconds = 8;

    private static void ReadOn(CameraScreenShotController camera, CameraScreenShotController.Shot shot)
    {
        try { camera.Advance(shot); }
        catch
        {
            camera.Release(shot);
            throw;
        }
    }
}
