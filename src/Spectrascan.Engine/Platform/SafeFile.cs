using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Spectrascan.Engine;

/// <summary>Why a file was not read: not a plain file, or larger than the reader allows.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Reading the files the game is handed or finds in its folders, and creating its own. Only regular
/// files are read, never more than a limit the caller gives, and opening never waits: a named pipe or
/// a device under a catalogue name must not hang the game. Files the game creates are its owner's
/// only (0600), folders too (0700).
/// </summary>
public static class SafeFile
{
    /// <summary>Owner read and write: the mode of every file the game creates.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and search: the mode of every folder the game creates.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Options for a new file of ours: created owner-only (ignored on Windows).</summary>
    public static FileStreamOptions NewFileOptions(FileMode mode, FileShare share = FileShare.None, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return options;
    }

    /// <summary>
    /// Opens a regular file for reading, at most <paramref name="maxBytes"/> long. Throws
    /// <see cref="FileNotFoundException"/> when there is none, <see cref="UnsafeFileException"/> for a
    /// pipe, device, folder or oversized file, and <see cref="IOException"/> for the rest.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, int bufferSize = 4096)
    {
        if (OperatingSystem.IsWindows())
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
            try
            {
                if (stream.Length > maxBytes) throw TooLarge(path, stream.Length, maxBytes);
                return stream;
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        var handle = OpenUnix(path, maxBytes);
        try { return new FileStream(handle, FileAccess.Read, bufferSize); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Every byte of a regular file of at most <paramref name="maxBytes"/> bytes (see <see cref="OpenRead"/>).</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes, bufferSize: 1);
        long length = stream.Length;
        var buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        // A file that grows while it is read ends where it stood when it was opened; one that shrank ends early.
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Whether a regular file (not a pipe, device or folder) is at the path.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        try
        {
            using var handle = OpenUnix(path, long.MaxValue);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Creates the folder (and missing parents) owner-only; an existing folder of ours that others may
    /// write in is made owner-only too, unless it is a shared folder (sticky, like /tmp) or someone
    /// else's. Returns null, or a sentence saying what was left as it is.
    /// </summary>
    public static string? CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return null;
        }
        if (!Directory.Exists(path))
        {
            // Each missing folder on the way is made owner-only, not only the last one.
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            var missing = new Stack<string>();
            for (string? p = full; !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p)) missing.Push(p);
            while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), PrivateFolderMode);
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0) return null;
        if ((mode & UnixFileMode.StickyBit) != 0)
            return $"{path} is a shared folder that others can write in; its rights are left as they are";
        try
        {
            File.SetUnixFileMode(path, mode & ~others);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{path} can be written by others and its rights cannot be changed ({ex.Message})";
        }
    }

    private static UnsafeFileException TooLarge(string path, long length, long maxBytes)
        => new($"{path} is {length} bytes long, more than the {maxBytes} bytes such a file can have");

    // ---------------------------------------------------------------- Unix

    private const int EINTR = 4, ENOENT = 2, ENOTDIR = 20, ELOOP = 40, ENXIO = 6;

    private static SafeFileHandle OpenUnix(string path, long maxBytes)
    {
        // O_NONBLOCK: opening a named pipe returns at once instead of waiting for a writer; it makes no
        // difference to regular files, the only kind read here.
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x800 | 0x80000;
        int fd;
        do fd = open(path, flags);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is ENOENT or ENOTDIR) throw new FileNotFoundException($"{path}: {message}", path);
            if (errno == 13) throw new UnauthorizedAccessException($"{path}: {message}");
            if (errno == ENXIO || errno == ELOOP) throw new UnsafeFileException($"{path} is not a regular file ({message})");
            throw new IOException($"{path}: {message}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (type, size) = Stat(fd);
            if (type != FileKind.Regular)
                throw new UnsafeFileException($"{path} is not a regular file ({(type == FileKind.Folder ? "a folder" : "a pipe, socket or device")})");
            if (size > maxBytes) throw TooLarge(path, size, maxBytes);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private enum FileKind { Regular, Folder, Other }

    private static (FileKind Kind, long Size) Stat(int fd)
    {
        // struct stat differs between systems: where st_mode and st_size sit.
        (int modeAt, int sizeAt) = OperatingSystem.IsMacOS() ? (4, 96)
            : RuntimeInformation.ProcessArchitecture is Architecture.X64 ? (24, 48)
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 ? (16, 48)
            : (-1, -1);
        if (modeAt < 0) return FallbackStat(fd);
        var buffer = new byte[256];
        int result;
        try { result = fstat(fd, buffer); }
        catch (EntryPointNotFoundException) { return FallbackStat(fd); }
        if (result != 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        uint mode = OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, modeAt) : BitConverter.ToUInt32(buffer, modeAt);
        long size = BitConverter.ToInt64(buffer, sizeAt);
        const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
        var kind = (mode & S_IFMT) switch { S_IFREG => FileKind.Regular, S_IFDIR => FileKind.Folder, _ => FileKind.Other };
        return (kind, size);
    }

    /// <summary>Where the layout of struct stat is not known: a file that cannot seek is no plain file.</summary>
    private static (FileKind, long) FallbackStat(int fd)
    {
        long end = lseek(fd, 0, 2);
        if (end < 0) return (FileKind.Other, 0);
        lseek(fd, 0, 0);
        return (FileKind.Regular, end);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);
}
