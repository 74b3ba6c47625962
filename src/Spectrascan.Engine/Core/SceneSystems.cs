namespace Spectrascan.Engine;

/// <summary>
/// The systems a scene owns, beside its objects: its interface, the display settings the interface
/// follows, the quit request the host listens to, the group its sounds play through, and the game's
/// own systems (one object the game defines, made on first use). They live as long as the scene,
/// across its reloads.
/// </summary>
public sealed class SceneSystems
{
    private readonly Scene _scene;
    private InterfaceSystem? _interface;
    private DisplaySettings? _display;
    private object? _game;

    internal SceneSystems(Scene scene) => _scene = scene;

    /// <summary>The scene's interface: layout, input routing and its draw list.</summary>
    public InterfaceSystem Interface => _interface ??= new InterfaceSystem(_scene);

    /// <summary>The player's display choices (full screen, interface size), read from the settings on first use.</summary>
    public DisplaySettings Display => _display ??= new DisplaySettings(_scene.Platform.Settings);

    /// <summary>Whether the display settings were read yet (the interface scales by them only once they were).</summary>
    public bool HasDisplay => _display != null;

    /// <summary>Raised when the player chose to quit (the quit question's Quit button); the host closes on it.</summary>
    public QuitRequest Quit { get; } = new();

    /// <summary>The group sounds play through when they name none (the game's master bus); straight out when null.</summary>
    public AudioMixerGroup? DefaultAudioGroup { get; set; }

    /// <summary>The game's own systems, made by <paramref name="make"/> on first use; always the same object after.</summary>
    public T Game<T>(Func<Scene, T> make) where T : class
    {
        if (_game is T own) return own;
        if (_game != null) throw new InvalidOperationException($"The scene's game systems are a {_game.GetType().Name}, not a {typeof(T).Name}.");
        var made = make(_scene);
        _game = made;
        return made;
    }
}
