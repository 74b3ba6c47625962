namespace Spectrascan.Engine;

/// <summary>
/// What an action of the share dialog or the rate prompt came to: <see cref="Message"/> in plain words
/// for the player (what it means, and what still works), <see cref="Detail"/> the program's own account
/// for the log (its name, exit code and error output), empty when there is none.
/// </summary>
public sealed record OpenResult(bool Ok, string Message, string Detail = "");

/// <summary>The game's texts by key, in the player's language.</summary>
public interface ITextTable
{
    /// <summary>The text of a key.</summary>
    string this[string key] { get; }

    /// <summary>The text of a key with its arguments filled in.</summary>
    string Format(string key, params object?[] args);
}

/// <summary>
/// Opens pictures, folders, web links and the mail program with the machine's own programs. Calls
/// wait for the program and may take seconds: run them beside the game, never in a frame.
/// </summary>
public interface IOpener
{
    /// <summary>
    /// The same opener speaking the given texts. Take it on the game's thread (where the game's texts
    /// live) and hand it to the work beside the game.
    /// </summary>
    IOpener In(ITextTable texts);

    /// <summary>Opens a picture in the picture viewer.</summary>
    OpenResult OpenFile(string path);

    /// <summary>Shows the folder of a file, the file chosen in it where the file manager can.</summary>
    OpenResult ShowInFolder(string path);

    /// <summary>A new message in the mail program with the picture attached and the text as its body.</summary>
    OpenResult ComposeEmail(string attachment, string subject, string body);

    /// <summary>Opens a web page in the browser; only absolute http and https links are opened.</summary>
    OpenResult OpenLink(string url);

    /// <summary>An absolute http or https link with a host, and no spaces or control characters in it.</summary>
    static bool IsWebLink(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host) && !url.Any(char.IsWhiteSpace) && !url.Any(char.IsControl);
}
