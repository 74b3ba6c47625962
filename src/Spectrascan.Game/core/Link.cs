using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The scene hub: the one place every behaviour reaches the managers, cameras, images and audio
/// routing of the scene. Registers itself in <see cref="to"/> on activation and creates the Ghostdex store.
/// </summary>
public sealed class Link : Behaviour
{
    [ThreadStatic] private static Link? s_to;

    /// <summary>The scene's hub, valid from its activation until the scene ends.</summary>
    public static Link to => s_to ?? throw new InvalidOperationException("The scene hub is not active yet.");

    internal static Link? Current => s_to;

    public UIManager uiManager = null!;
    public GameManager gameManager = null!;
    public GhostManager ghostManager = null!;
    public WordsManager wordsManager = null!;
    public GhostdexManager ghostdexManager = null!;
    public SpeechManager speechManager = null!;
    public PoolerGeneric pooler = null!;
    public LoaderGeneric loader = null!;
    public RawImage ghostRawImage = null!;
    public Camera ghostCamera = null!;
    public Camera MiniMapCamera = null!;
    public Sprite pixel = null!;
    public AudioMixerGroup speachAudioMixerGroup = null!;
    /// <summary>The captions of what is said (none in a scene built without them).</summary>
    public CaptionsController? captions;
    /// <summary>The capture's flash, banner and shutter (none in scenes without an interface).</summary>
    public CaptureFeedback? captureFeedback;

    protected override void OnActivate()
    {
        s_to = this;
        ghostdexManager = new GhostdexManager { Clock = Scene.Platform.Time };
    }
}
