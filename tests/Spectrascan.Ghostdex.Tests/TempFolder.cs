using Spectrascan.Engine;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>A fresh catalogue folder for one test, removed afterwards. <see cref="Path"/> ends with a separator, as the game's does.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spectrascan-ghostdex-tests-" + Guid.NewGuid().ToString("N"));
        Path = System.IO.Path.Join(Root, "Ghostdex/");
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder above the catalogue (what the game calls its data folder).</summary>
    public string Root { get; }

    /// <summary>The catalogue folder itself.</summary>
    public string Path { get; }

    public string File(string name) => Path + name;

    public string[] Names() => Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A log that keeps its lines for the test to read.</summary>
public static class TestLog
{
    public static Log Create() => new(keepRecent: 10_000);

    public static string[] Lines(this Log log) => log.Entries.Select(e => e.Text).ToArray();

    public static string[] Lines(this Log log, LogLevel level) => log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
}
