using System.Globalization;
using System.Text;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// One game at a time owns a catalogue. Two games on one folder would hand out the same ids and write
/// over each other's ghosts, so whatever changes the catalogue (a game in its window or in the
/// terminal, "ghostdex delete", an import) holds this lock for as long as it may write. It is an
/// advisory lock on a small file beside the catalogue folder, released by the system when its holder
/// ends, however it ends: a killed game leaves nothing to clean. Reading the catalogue ("ghostdex
/// list", "show", an export) needs no lock.
/// </summary>
public sealed class CatalogueLock : IDisposable
{
    /// <summary>
    /// The lock file's name: the catalogue folder's own name with this added ("Ghostdex.lock"), beside
    /// the folder rather than in it, so that the catalogue holds nothing but its records and pictures.
    /// </summary>
    public const string Extension = ".lock";

    /// <summary>The lock file of a catalogue folder.</summary>
    public static string PathFor(string catalogueFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(catalogueFolder)) + Extension;

    private FileStream? _file;
    private readonly string _owner;
    private readonly Lock _gate = new();

    private CatalogueLock(string folder, FileStream? file, string? warning, string owner)
    {
        Folder = folder;
        _file = file;
        Warning = warning;
        _owner = owner;
    }

    /// <summary>The catalogue folder this lock holds.</summary>
    public string Folder { get; }

    /// <summary>
    /// Null while the lock is held. Otherwise why the lock file could not even be made (a read-only
    /// folder, no rights): then nobody else can hold it either, and the caller goes on, saying so.
    /// </summary>
    public string? Warning { get; }

    /// <summary>
    /// How a taken lock is reported: the would-block error of flock on Linux (11) and macOS (35), a
    /// sharing or lock violation on Windows.
    /// </summary>
    private static bool IsTaken(IOException ex)
        => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// Takes the catalogue in <paramref name="catalogueFolder"/> (created owner-only if missing) for
    /// <paramref name="owner"/> (a few words, such as "the game window", that another program shows
    /// when it finds the catalogue taken). Returns null when another program holds it, with
    /// <paramref name="busy"/> saying so in a sentence fit for the player; never waits.
    /// </summary>
    public static CatalogueLock? TryAcquire(string catalogueFolder, string owner, out string? busy)
    {
        busy = null;
        string folder = Path.GetFullPath(catalogueFolder);
        string path = PathFor(folder);
        FileStream file;
        try
        {
            SafeFile.CreatePrivateFolder(folder);
            var options = SafeFile.NewFileOptions(FileMode.OpenOrCreate, FileShare.None, bufferSize: 0);
            options.Access = FileAccess.ReadWrite;
            // FileShare.None takes the system's exclusive advisory lock on the file (flock on Unix, a
            // sharing lock on Windows), without waiting.
            file = new FileStream(path, options);
        }
        catch (IOException ex) when (IsTaken(ex))
        {
            string? holder = ReadHolder(path);
            busy = $"the game is already running with the Ghostdex in {TrimSeparator(folder)}"
                   + (holder != null ? $" ({holder})" : "")
                   + "; one game at a time can use a catalogue";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new CatalogueLock(folder, null, $"the Ghostdex in {TrimSeparator(folder)} cannot be locked for this run ({ex.Message})", owner);
        }
        try
        {
            // Who holds it, for whoever finds it taken.
            var note = Encoding.UTF8.GetBytes($"{owner}, process {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}\n");
            file.SetLength(0);
            file.Write(note);
            file.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, only the note is missing.
        }
        return new CatalogueLock(folder, file, null, owner);
    }

    /// <summary>How <see cref="Keep"/> found the catalogue.</summary>
    public enum Hold
    {
        /// <summary>Still this run's (or never lockable, as the run was told at its start).</summary>
        Held,
        /// <summary>Its lock file (or its folder) had been removed while the run held it: taken again, the folder there.</summary>
        TakenAgain,
        /// <summary>Not this run's any more: another program holds it now, or its folder is gone and was not to be made.</summary>
        Lost,
    }

    /// <summary>
    /// Before the run writes into its catalogue: whether it still holds it. The player may have removed
    /// the data folder, lock file and all, while the game ran; then the lock is taken again on a new
    /// lock file, and the folder made again when <paramref name="makeFolder"/> (a capture), unless
    /// another program took the catalogue meanwhile (a second game started since, which found no lock
    /// file): then <see cref="Hold.Lost"/>, with <paramref name="busy"/> saying why, and nothing is made.
    /// </summary>
    public Hold Keep(bool makeFolder, out string? busy)
    {
        lock (_gate)
        {
            busy = null;
            if (_file == null) return Hold.Held;
            string path = PathFor(Folder);
            bool folderThere = Directory.Exists(Folder);
            if (IsHeldFile(_file, path))
            {
                if (folderThere || !makeFolder) return Hold.Held;
                try { SafeFile.CreatePrivateFolder(Folder); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    busy = $"the Ghostdex folder {TrimSeparator(Folder)} cannot be made again ({ex.Message})";
                    return Hold.Lost;
                }
                return Hold.TakenAgain;
            }
            if (!folderThere && !makeFolder)
            {
                busy = $"the Ghostdex folder {TrimSeparator(Folder)} was removed";
                return Hold.Lost;
            }
            var fresh = TryAcquire(Folder, _owner, out busy);
            if (fresh == null) return Hold.Lost;
            if (fresh._file == null)
            {
                busy = fresh.Warning;
                return Hold.Lost;
            }
            _file.Dispose();
            _file = fresh._file;
            return Hold.TakenAgain;
        }
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is the one held open: a byte added through the handle
    /// shows in the file at the path only if it is the same file (then taken off again; a reader of the
    /// note meanwhile sees one more line end, which it trims).
    /// </summary>
    private static bool IsHeldFile(FileStream held, string path)
    {
        try
        {
            long length = held.Length;
            if (!File.Exists(path) || new FileInfo(path).Length != length) return false;
            held.Seek(0, SeekOrigin.End);
            held.WriteByte((byte)'\n');
            bool same = new FileInfo(path).Length == length + 1;
            held.SetLength(length);
            return same;
        }
        catch (IOException) { return false; }
    }

    /// <summary>What the holder wrote into the lock file ("the game window, process 4242"), if it can be read.</summary>
    private static string? ReadHolder(string path)
    {
        try
        {
            string text = Encoding.UTF8.GetString(SafeFile.ReadAll(path, 4096)).Trim();
            if (text.Length == 0 || text.Length > 200) return null;
            foreach (char c in text) if (char.IsControl(c)) return null;
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string TrimSeparator(string folder) => Path.TrimEndingDirectorySeparator(folder);

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
