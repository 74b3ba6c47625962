using System.Text;
using Spectrascan.Engine;

namespace Spectrascan.Speech;

/// <summary>
/// espeak-ng's data as the game gives it: a folder of links to the system's espeak-ng-data, with the
/// game's own voice variants added under voices/!v. A variant sets the pitch line in Hz, which the
/// library's own variants (whisper among them) would otherwise override. The folder is rebuilt at each
/// start, so it follows an upgraded or moved system data folder; it is safe to build from two games at once.
/// </summary>
internal static class EspeakDataFolder
{
    public const string DataName = "espeak-ng-data";
    public const string VariantPrefix = "spectrascan-";
    /// <summary>espeak-ng keeps its data path in a fixed buffer and builds voice paths from it: stay well inside.</summary>
    public const int MaxPathBytes = 150;

    /// <summary>
    /// Builds (or refreshes) root/espeak-ng-data from the system data. Returns false, with the reason,
    /// when the folder cannot be made (then the game speaks with the system data and the library's variants).
    /// </summary>
    public static bool Prepare(string systemData, string root, out string? problem)
    {
        problem = null;
        try
        {
            root = Path.GetFullPath(root);
            string data = Path.Combine(root, DataName);
            if (Encoding.UTF8.GetByteCount(data) > MaxPathBytes)
            {
                problem = $"the folder {data} is too long a path for espeak-ng";
                return false;
            }
            AppPaths.CreatePrivateDirectory(root);
            Mirror(systemData, data, except: "voices");
            string voices = Path.Combine(data, "voices");
            Mirror(Path.Combine(systemData, "voices"), voices, except: "!v");
            Mirror(Path.Combine(systemData, "voices", "!v"), VariantFolder(root), except: null);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
    }

    public static string VariantFolder(string root) => Path.Combine(root, DataName, "voices", "!v");

    /// <summary>Writes one of the game's variants (a small text file) unless it already holds these lines.</summary>
    public static void WriteVariant(string root, string name, string content)
    {
        if (!name.StartsWith(VariantPrefix, StringComparison.Ordinal) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ArgumentException($"not a variant name of the game: {name}");
        string path = Path.Combine(VariantFolder(root), name);
        var bytes = Encoding.UTF8.GetBytes(content);
        try
        {
            if (File.Exists(path) && new FileInfo(path).LinkTarget == null && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        }
        catch (IOException) { }
        if (new FileInfo(path).LinkTarget != null) File.Delete(path);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Makes <paramref name="to"/> a real folder holding a link to every entry of <paramref name="from"/>
    /// except <paramref name="except"/> (which the caller fills itself). Links that no longer match are
    /// replaced; files of the game's own (the variants) and anything else that is not a link are left alone.
    /// </summary>
    private static void Mirror(string from, string to, string? except)
    {
        var toInfo = new DirectoryInfo(to);
        if (toInfo.LinkTarget != null) File.Delete(to); // an older layout linked the whole folder
        AppPaths.CreatePrivateDirectory(to);

        var expected = new Dictionary<string, (string target, bool directory)>(StringComparer.Ordinal);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (except != null && entry.Name == except) continue;
            expected[entry.Name] = (entry.FullName, entry is DirectoryInfo);
        }

        foreach (var entry in new DirectoryInfo(to).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget == null) continue;
            if (!expected.TryGetValue(entry.Name, out var want) || entry.LinkTarget != want.target) File.Delete(entry.FullName);
        }

        foreach (var (name, (target, directory)) in expected)
        {
            string link = Path.Combine(to, name);
            var existing = new FileInfo(link);
            if (existing.LinkTarget == target) continue;
            if (existing.LinkTarget == null && Path.Exists(link)) continue; // a real file or folder: not ours to replace
            try
            {
                if (directory) Directory.CreateSymbolicLink(link, target);
                else File.CreateSymbolicLink(link, target);
            }
            catch (IOException) when (new FileInfo(link).LinkTarget == target)
            {
                // Another copy of the game made the same link a moment ago.
            }
        }
    }
}
