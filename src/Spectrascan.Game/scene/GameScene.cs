using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Builds the game scene in code: the hub and tuning, the managers, the cameras, the announcer, the
/// interface pages, and the templates of ghosts, effects, cards and overlays.
/// </summary>
public static class GameScene
{
    public const string GhostMale = "Ghost Male";
    public const string GhostFemale = "Ghost Female";
    public const int EffectCount = 4;
    public const string ManagersObject = "Game";

    /// <summary>What the view and the captures show behind the ghosts while there is no camera picture.</summary>
    public static readonly Color PlainBackground = new(0.09f, 0.11f, 0.14f, 1f);

    /// <summary>The scene's tuning record, before the scene starts too (scripted runs and tests tune it).</summary>
    public static Info TuningOf(Scene scene) => scene.RootObjects.First(o => o.Name == ManagersObject).GetComponent<Info>()!;

    /// <summary>The speech categories the ghosts' animations ask for, and how often each is really used.</summary>
    public static Info.SpeachList[] SpeechCategories() =>
    [
        new("general", 100),
        new("friendly", 60),
        new("evil", 60),
        new("greeting", 70),
        new("farewell", 70),
    ];

    public static void Build(Scene scene)
    {
        // Activation runs in creation order: the tuning record first (the word lists read it), then the
        // word lists, then the hub, whose store reads the game manager's folder name.
        var managers = scene.CreateObject(ManagersObject);
        var info = managers.AddComponent<Info>();
        info.availableGhosts = [GhostMale, GhostFemale];
        info.speachList = SpeechCategories();
        HuntPace.Apply(info, HuntPace.Stored(scene.Platform.Settings));
        var words = scene.CreateObject("Words", managers).AddComponent<WordsManager>();
        var link = managers.AddComponent<Link>();

        var gameManager = managers.AddComponent<GameManager>();
        var ghostManager = managers.AddComponent<GhostManager>();
        var loader = managers.AddComponent<LoaderGeneric>();
        managers.AddComponent<HuntPause>();

        var poolObject = scene.CreateObject("Pool");
        var pooler = poolObject.AddComponent<PoolerGeneric>();
        pooler.m_ObjectPooler = poolObject.AddComponent<PoolerListGeneric>();

        // Audio buses, at the volumes kept in the settings. Sources without a group play through master.
        var buses = MixerBuses.FromSettings(scene.Platform.Settings);
        GameSystems.Of(scene).Buses = buses;
        scene.Systems.DefaultAudioGroup = buses.Master;
        var speech = buses.Speech;
        var announcerBus = buses.Announcer;

        // Only the player's view watches ghosts: two ghosts standing close must not see each other.
        scene.Physics.IgnoreLayerCollision(Layers.Ghost, Layers.Ghost);

        // Cameras: the player's, the capture's (same view, no interface), the minimap's.
        var mainCameraObject = scene.CreateObject("Main Camera");
        mainCameraObject.Layer = Layers.View;
        var mainCamera = mainCameraObject.AddComponent<Camera>();
        mainCamera.FieldOfView = 60;
        mainCamera.CullingMask = Layers.Everything & ~Layers.Mask(Layers.MiniMap, Layers.UI);
        mainCamera.ShowsCameraFeed = true;
        mainCamera.BackgroundColor = PlainBackground;
        scene.MainCamera = mainCamera;
        var view = mainCameraObject.AddComponent<ViewVolumeCollider>();
        view.FieldOfView = 34;
        view.Far = 12;

        var ghostCameraObject = scene.CreateObject("Ghost Camera", mainCameraObject);
        var ghostCamera = ghostCameraObject.AddComponent<Camera>();
        ghostCamera.Enabled = false; // renders only when a capture asks for it
        ghostCamera.FieldOfView = 60;
        ghostCamera.CullingMask = mainCamera.CullingMask;
        ghostCamera.ShowsCameraFeed = true;
        ghostCamera.BackgroundColor = PlainBackground;
        // The portrait picture holds what the landscape screen shows across.
        ghostCamera.FramedLike = mainCamera;
        var screenshot = ghostCameraObject.AddComponent<CameraScreenShotController>();
        screenshot.GameCamera = ghostCamera;

        var miniMapObject = scene.CreateObject("MiniMap Camera");
        var miniMap = miniMapObject.AddComponent<Camera>();
        miniMap.Orthographic = true;
        miniMap.OrthographicSize = 7;
        miniMap.CullingMask = Layers.Mask(Layers.MiniMap);
        miniMap.TargetTexture = new RenderTexture(256, 256);
        miniMap.BackgroundColor = new Color(0.03f, 0.07f, 0.09f, 1f);
        miniMap.Depth = -1;
        miniMapObject.AddComponent<FollowGeneric>();
        miniMapObject.Transform.Position = new Vector3(0, 20, 0);
        miniMapObject.Transform.EulerAngles = new Vector3(90, 0, 0);

        // The announcer.
        var announcerObject = scene.CreateObject("Announcer");
        var announcer = announcerObject.AddComponent<SpeechManager>();
        var (detected, vanished) = AnnouncerLines.For(scene.Platform.Language);
        announcer.GhostDetected = detected;
        announcer.GhostVanish = vanished;
        var announcerSource = announcerObject.AddComponent<AudioSource>();
        announcerSource.outputAudioMixerGroup = announcerBus;
        // A clear, natural voice, a little slower than the ghosts' whisper, in the language of its sentences.
        var announcerVoice = announcerObject.AddComponent<SpeechVoice>();
        announcerVoice.BaseFrequency = AnnouncerLines.VoiceFrequency;
        announcerVoice.Voicing = Voicing.Natural;
        announcerVoice.WordsPerMinute = AnnouncerLines.WordsPerMinute;
        announcerVoice.Language = AnnouncerLines.SpokenLanguage(scene.Platform.Language).ToString();

        // The camera's picture behind the scene, then the interface.
        BackgroundBuilder.Build(scene);
        var ui = InterfaceBuilder.Build(scene, link);

        // Templates.
        var ghostTemplates = new[] { GhostTemplates.Build(scene, GhostMale, male: true), GhostTemplates.Build(scene, GhostFemale, male: false) };
        var effects = Enumerable.Range(0, EffectCount).Select(n => GhostTemplates.BuildEffect(scene, n)).ToArray();
        pooler.PrefabList = [.. ghostTemplates, .. effects, ui.CardTemplate];

        link.uiManager = ui.Manager;
        link.gameManager = gameManager;
        link.ghostManager = ghostManager;
        link.wordsManager = words;
        link.speechManager = announcer;
        link.pooler = pooler;
        link.loader = loader;
        link.ghostRawImage = ui.GhostOverlay;
        link.ghostCamera = ghostCamera;
        link.MiniMapCamera = miniMap;
        link.pixel = ui.Pixel;
        link.speachAudioMixerGroup = speech;
        link.captions = ui.Captions;

        // The camera picture and the ways of turning the main camera.
        CameraRig.Build(scene);
    }
}
