using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Share;

/// <summary>How a started program ended, as far as the game waited for it.</summary>
public enum ProcessEnd
{
    /// <summary>It exited; see the exit code.</summary>
    Exited,
    /// <summary>It was still running when the game stopped waiting (a viewer that stays open).</summary>
    StillRunning,
    /// <summary>There is no such program.</summary>
    Missing,
    /// <summary>It could not be started for another reason.</summary>
    NotStarted,
}

public sealed record ProcessOutcome(ProcessEnd End, int ExitCode = 0, string ErrorOutput = "")
{
    public static ProcessOutcome Success { get; } = new(ProcessEnd.Exited);
}

/// <summary>Starts a program with an argument list: each argument reaches it as it is, no shell reads it.</summary>
public interface IProcessStarter
{
    /// <summary>Runs the program and waits at most <paramref name="wait"/> for it to end. Never throws.</summary>
    ProcessOutcome Run(string program, IReadOnlyList<string> arguments, TimeSpan wait);
}

/// <summary>The real one: <see cref="ProcessStartInfo.ArgumentList"/>, no shell, input closed, error output kept.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public ProcessOutcome Run(string program, IReadOnlyList<string> arguments, TimeSpan wait)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process? process;
        try { process = Process.Start(info); }
        catch (Win32Exception ex) when (ex.NativeErrorCode == 2) { return new ProcessOutcome(ProcessEnd.Missing); }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return new ProcessOutcome(ProcessEnd.NotStarted, 0, ex.Message);
        }
        if (process == null) return new ProcessOutcome(ProcessEnd.NotStarted, 0, "the system started nothing");
        using (process)
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            // Read both outputs beside the wait: a program that fills a pipe nobody reads would stall.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(wait)) return new ProcessOutcome(ProcessEnd.StillRunning);
            // The output ends with the program, unless a program it started keeps the pipe open
            // (an opener's viewer): then take what has come within a couple of seconds. This runs
            // beside the game, so the wait costs no frame.
            string text = error.Wait(TimeSpan.FromSeconds(2)) ? error.Result : "";
            return new ProcessOutcome(ProcessEnd.Exited, process.ExitCode, text);
        }
    }
}

/// <summary>
/// Opens pictures, folders, web links and the mail program through the desktop's own openers
/// (xdg-open and xdg-email on Linux, open on macOS, explorer on Windows). Every program gets its
/// arguments as a list, never a command line, and paths are passed whole, so nothing in a path or a
/// setting can change what is run. Calls wait for the opener and may take seconds: run them beside
/// the game, never in a frame.
/// </summary>
public sealed class DesktopOpener(IProcessStarter starter, RuntimePlatform platform) : IOpener
{
    /// <summary>
    /// One thing the player asked for, by the key of its texts: ".what" (what it is), ".noprogram"
    /// (what no program for it means) and ".instead" (what still works).
    /// </summary>
    private sealed record Purpose(string Key);

    private static readonly Purpose Picture = new("opener.picture");
    private static readonly Purpose Folder = new("opener.folder");
    private static readonly Purpose Mail = new("opener.mail");
    private static readonly Purpose Link = new("opener.link");

    /// <summary>The texts the player reads (the log's details stay as the programs said them).</summary>
    public ITextTable Texts { get; init; } = GameTexts.EnglishTexts;

    /// <summary>
    /// The same opener speaking the given texts. Take it on the game's thread (where the game's texts
    /// live) and hand it to the work beside the game.
    /// </summary>
    public DesktopOpener In(ITextTable texts) => new(starter, Platform) { Wait = Wait, Texts = texts };

    IOpener IOpener.In(ITextTable texts) => In(texts);

    private string T(string key) => Texts[key];
    private string What(Purpose p) => T(p.Key + ".what");
    private string NoProgram(Purpose p) => T(p.Key + ".noprogram");
    private string Instead(Purpose p) => T(p.Key + ".instead");
    private string CouldNot(Purpose p) => Texts.Format("opener.couldnot", What(p), Instead(p));

    /// <summary>How long to wait for an opener before taking it as started (some stay until their viewer closes).</summary>
    public TimeSpan Wait { get; init; } = TimeSpan.FromSeconds(6);

    public RuntimePlatform Platform { get; } = platform;

    public OpenResult OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return new OpenResult(false, T("opener.gone"));
        string done = T("opener.picture.done");
        return Platform switch
        {
            RuntimePlatform.MacOS => Run("open", [full], done, Picture),
            RuntimePlatform.Windows => Run("explorer.exe", [full], done, Picture, windowsExplorer: true),
            _ => Run("xdg-open", [full], done, Picture),
        };
    }

    public OpenResult ShowInFolder(string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return new OpenResult(false, T("opener.gone"));
        string done = T("opener.folder.done");
        switch (Platform)
        {
            case RuntimePlatform.MacOS: return Run("open", ["-R", full], done, Folder);
            case RuntimePlatform.Windows: return Run("explorer.exe", ["/select," + full], done, Folder, windowsExplorer: true);
        }
        // The file manager's own service shows the folder with the picture chosen in it; without one,
        // the folder is opened as it is.
        var selected = starter.Run("dbus-send",
            ["--session", "--print-reply", "--dest=org.freedesktop.FileManager1", "--type=method_call",
             "/org/freedesktop/FileManager1", "org.freedesktop.FileManager1.ShowItems",
             "array:string:" + FileUri(full), "string:"], Wait);
        if (selected.End is ProcessEnd.StillRunning || selected is { End: ProcessEnd.Exited, ExitCode: 0 })
            return new OpenResult(true, done);
        return Run("xdg-open", [Path.GetDirectoryName(full)!], done, Folder);
    }

    /// <summary>A new message in the mail program with the picture attached and the text as its body.</summary>
    public OpenResult ComposeEmail(string attachment, string subject, string body)
    {
        string full = Path.GetFullPath(attachment);
        if (!File.Exists(full)) return new OpenResult(false, T("opener.gone"));
        string done = T("opener.mail.done");
        return Platform switch
        {
            RuntimePlatform.MacOS => Run("open", ["-a", "Mail", full], done, Mail),
            RuntimePlatform.Windows => new OpenResult(false, Texts.Format("opener.mail.windows", Instead(Mail), full)),
            _ => Run("xdg-email", ["--utf8", "--subject", subject, "--body", body, "--attach", full], done, Mail),
        };
    }

    /// <summary>Opens a web page in the browser; only absolute http and https links are opened.</summary>
    public OpenResult OpenLink(string url)
    {
        if (!IOpener.IsWebLink(url)) return new OpenResult(false, Texts.Format("opener.link.invalid", url));
        string done = T("opener.link.done");
        return Platform switch
        {
            RuntimePlatform.MacOS => Run("open", [url], done, Link),
            RuntimePlatform.Windows => Run("explorer.exe", [url], done, Link, windowsExplorer: true),
            _ => Run("xdg-open", [url], done, Link),
        };
    }

    /// <summary>A file:// address with every byte outside the unreserved set escaped (a comma would split a D-Bus list).</summary>
    public static string FileUri(string fullPath)
    {
        var sb = new StringBuilder("file://");
        foreach (byte b in Encoding.UTF8.GetBytes(fullPath))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private OpenResult Run(string program, string[] arguments, string done, Purpose purpose, bool windowsExplorer = false)
    {
        var outcome = starter.Run(program, arguments, Wait);
        string code = outcome.ExitCode.ToString(CultureInfo.InvariantCulture);
        switch (outcome.End)
        {
            case ProcessEnd.StillRunning:
                return new OpenResult(true, done);
            case ProcessEnd.Missing:
                return new OpenResult(false, NoProgram(purpose) + " " + Instead(purpose), $"{program} is not installed{InstallHint(program)}");
            case ProcessEnd.NotStarted:
                return new OpenResult(false, CouldNot(purpose), $"{program} did not start: {Trimmed(outcome.ErrorOutput)}");
        }
        // Explorer answers 1 even when it did what it was asked.
        if (outcome.ExitCode == 0 || (windowsExplorer && outcome.ExitCode == 1)) return new OpenResult(true, done);
        string detail = $"{program} exit code {code}" + (Trimmed(outcome.ErrorOutput) is { Length: > 0 } said ? ": " + said : "");
        bool xdg = program is "xdg-open" or "xdg-email";
        // The desktop's openers answer 3 when a program they need is missing and 4 when none is set up
        // for the kind of thing: to the player both mean that nothing here can do it.
        if (xdg && outcome.ExitCode is 3 or 4) return new OpenResult(false, NoProgram(purpose) + " " + Instead(purpose), detail);
        if (xdg && outcome.ExitCode == 2 && purpose != Link) return new OpenResult(false, Texts.Format("opener.notfound", Instead(purpose)), detail);
        return new OpenResult(false, CouldNot(purpose), detail);
    }

    private static string InstallHint(string program) => program is "xdg-open" or "xdg-email" ? " (it comes with xdg-utils)" : "";

    /// <summary>A program's error output for the log: whole lines, trimmed, at most a few thousand characters.</summary>
    private static string Trimmed(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string joined = string.Join(" | ", lines);
        return joined.Length > 4000 ? joined[..4000] + "…" : joined;
    }
}
