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

    public string FirstPage = "IntroPage";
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

    /// <summary>Captures a ghost: picture, catalogue record and picture file, then the main page's photo.</summary>
    public void SaveGhost(GhostBehaviour ghost)
    {
        var png_image = Link.to.ghostCamera.GetComponent<CameraScreenShotController>()!.TakeScreenShot();
        Link.to.ghostdexManager.SaveGhost(ghost, png_image);
        var mainPage = (MainPageController)Link.to.uiManager.GetPage("MainPage")!;
        StartRoutine(mainPage.RefreshPictures(), "RefreshPictures");
        var photo = ((MainPageController)Link.to.uiManager.GetPage("MainPage")!).Photo;
        photo.GetComponent<AnimationPlayer>()?.Play();
        Link.to.captureFeedback?.Show(ghost);
    }
}
