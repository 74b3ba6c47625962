using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The game's own systems of a scene, each in its typed place and made on first use: the audio buses,
/// the thumbnail cache, the Ghostdex's holding folder, the caption settings, the language choice, the
/// hunt's view of the input and the texts of the current language. The scene owns them (see
/// <see cref="SceneSystems"/>); they live across its reloads.
/// </summary>
public sealed class GameSystems
{
    private readonly Scene _scene;
    private ThumbnailCache? _thumbnails;
    private GhostdexTrash? _trash;
    private CaptionSettings? _captions;
    private LanguageChoice? _language;
    private HuntInput? _huntInput;

    private GameSystems(Scene scene) => _scene = scene;

    /// <summary>The scene's game systems.</summary>
    public static GameSystems Of(Scene scene) => scene.Systems.Game(static s => new GameSystems(s));

    /// <summary>The audio buses at the volumes kept in the settings (made as the scene is built; null before).</summary>
    public MixerBuses? Buses { get; set; }

    /// <summary>The Ghostdex's small pictures, kept in the cache folder.</summary>
    public ThumbnailCache Thumbnails
        => _thumbnails ??= new ThumbnailCache(Path.Combine(_scene.Platform.Paths.CacheDir, "thumbnails"), _scene.Log);

    /// <summary>Where deleted ghosts wait for their undo: the scene's catalogue folder and the holding folder beside it.</summary>
    public GhostdexTrash Trash
        => _trash ??= new GhostdexTrash(Link.to.ghostdexManager.Folder, Path.Join(_scene.Platform.Paths.DataDir, GhostdexTrash.HoldingFolderName), _scene.Log, _scene.Platform.Time);

    /// <summary>The player's caption choices, read from the settings on first use.</summary>
    public CaptionSettings Captions => _captions ??= new CaptionSettings(_scene.Platform.Settings);

    /// <summary>The desktop's language and the language choice's state; the host sets it, the game's language otherwise.</summary>
    public LanguageChoice Language
    {
        get => _language ??= new LanguageChoice(_scene.Platform.Language);
        set => _language = value;
    }

    /// <summary>The input as the hunt sees it: without what the interface took.</summary>
    public HuntInput HuntInput => _huntInput ??= HuntInput.Make(_scene);

    /// <summary>
    /// The lock the run holds on its catalogue (the host's, which owns it); none where the host took
    /// none (tests). With it, a catalogue folder removed while the game runs is made again.
    /// </summary>
    public CatalogueLock? Catalogue { get; set; }

    /// <summary>
    /// The thread the Ghostdex's exports and imports run on, made on first use: it outlives the
    /// scene's rebuilds, as the work on it does. Its thread ends with the game; the window waits for
    /// the work at quit.
    /// </summary>
    internal WorkerPool ArchiveWorker => _archiveWorker ??= new WorkerPool("ghostdex archive", 1);
    private WorkerPool? _archiveWorker;

    /// <summary>The export or import under way, if one is.</summary>
    internal GhostdexArchiveDialog.Job? ArchiveJob { get; set; }

    /// <summary>The texts last made (for the language they were made in).</summary>
    internal GameTexts? Texts { get; set; }
}
