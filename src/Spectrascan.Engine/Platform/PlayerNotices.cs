namespace Spectrascan.Engine;

/// <summary>
/// What the player must be told on screen about the machine the game runs on, not only in the log:
/// a missing sound device (shown where sound is set, for the whole run) and problems found while
/// starting (said once, when the game first shows).
/// </summary>
public sealed class PlayerNotices
{
    /// <summary>Why there is no sound: the key of its text (or the words themselves); null while sound works.</summary>
    public string? NoSound { get; set; }

    /// <summary>Messages for the first screen; taken (and so said once) by the interface.</summary>
    public List<PlayerNotice> AtStart { get; } = new();

    /// <summary>
    /// The start messages once taken, and until when (the scene's real time) they show: a scene
    /// started over within that time (the first camera start does so at once) shows them for the rest.
    /// </summary>
    public string? StartMessage { get; set; }
    public double StartMessageUntil { get; set; }

    /// <summary>The player has been told that the settings cannot be saved (once until they can be again).</summary>
    public bool SettingsNotSavedTold { get; set; }
}

/// <summary>A message for the player: the key of its text and what fills it in, put into words in the interface's language.</summary>
public sealed record PlayerNotice(string Key, params object[] Arguments);
