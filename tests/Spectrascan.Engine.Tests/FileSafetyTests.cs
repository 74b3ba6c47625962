/*
 * Checks that file code copes with pipes, devices, huge files, open folders and full disks.
 * OddFiles builds the awkward files and runs risky calls under a time limit, so a blocked read
 * fails one test and does not stop the run. The SafeFile and settings tests work in a temporary
 * folder of their own, made in the constructor and deleted in Dispose. The log tests touch no real
 * file: a Disk in memory takes the place of the target and can be switched to full.
 */
using System.Diagnostics;
using System.Text;
using Spectrascan.Engine;
using Xunit;

namespace Spectrascan.Engine.Tests;

/// <summary>Helpers shared by the tests of files that are not what their names promise.</summary>
public static class OddFiles
{
    /// <summary>Makes a named pipe (nobody ever writes into it: opening it for reading the usual way waits forever).</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>A file that claims <paramref name="length"/> bytes and takes no disk space (sparse).</summary>
    public static void MakeSparse(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(length);
    }

    /// <summary>Runs the action on its own thread and fails (instead of hanging the run) if it does not end soon.</summary>
    public static T Within<T>(Func<T> action, int seconds = 20)
    {
        // LongRunning asks for a thread outside the pool, so a call that blocks forever does not
        // use up a pool thread.
        var task = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "the call did not return: it blocked");
        return task.Result;
    }
}

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances apart, as each makes and deletes its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spectrascan-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_regular_file_within_the_limit_is_read_whole()
    {
        string path = Path.Combine(_dir, "a.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // The limit is inclusive: three bytes pass with a limit of 3.
        Assert.Equal([1, 2, 3], SafeFile.ReadAll(path, 3));
        Assert.True(SafeFile.IsRegularFile(path));
    }

    [Fact]
    public void Pipes_devices_folders_and_oversized_files_are_refused_without_waiting()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "1.gdat");
        OddFiles.MakeFifo(fifo);
        string big = Path.Combine(_dir, "big");
        // 5 GiB, far above the 1 MiB limit used below. The L is needed because the shift would
        // overflow an int.
        OddFiles.MakeSparse(big, 5L << 30);
        foreach (var path in new[] { fifo, "/dev/zero", _dir, big })
        {
            // Record.Exception sits inside Within so that the exception comes back as a value.
            // Thrown through the task, it would arrive wrapped in an AggregateException and fail
            // the type check.
            var ex = OddFiles.Within(() => Record.Exception(() => SafeFile.ReadAll(path, 1 << 20)));
            Assert.IsType<UnsafeFileException>(ex);
            // Only the oversized file is a regular one. It is refused for its length, the other
            // three for their kind.
            Assert.Equal(path == big, OddFiles.Within(() => SafeFile.IsRegularFile(path)));
        }
        // A missing file keeps its usual exception, so callers can tell it from a refused one.
        Assert.IsType<FileNotFoundException>(Record.Exception(() => SafeFile.ReadAll(Path.Combine(_dir, "none"), 10)));
    }

    [Fact]
    public void New_files_and_folders_are_the_owners_only_and_an_open_folder_of_ours_is_closed()
    {
        if (OperatingSystem.IsWindows()) return;
        string nested = Path.Combine(_dir, "a", "b", "c");
        // Null means success, otherwise the result is a message. The loop below checks the parents
        // as well, since each folder created on the way must be private.
        Assert.Null(SafeFile.CreatePrivateFolder(nested));
        foreach (var d in new[] { Path.Combine(_dir, "a"), Path.Combine(_dir, "a", "b"), nested })
            Assert.Equal(SafeFile.PrivateFolderMode, File.GetUnixFileMode(d));

        string open = Path.Combine(_dir, "open");
        Directory.CreateDirectory(open);
        // Read, write and execute for everybody. The mode is set separately because the process's
        // umask may remove bits when a folder is created.
        File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
        Assert.Null(SafeFile.CreatePrivateFolder(open));
        Assert.Equal(SafeFile.PrivateFolderMode, File.GetUnixFileMode(open));

        string shared = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(shared);
        // The extra leading bit is the sticky bit, as on the system's temporary folder. It marks a
        // folder that is shared on purpose, and the call answers with a message.
        File.SetUnixFileMode(shared, (UnixFileMode)0b1_111_111_111);
        Assert.Contains("shared folder", SafeFile.CreatePrivateFolder(shared));

        string file = Path.Combine(nested, "f");
        using (var f = new FileStream(file, SafeFile.NewFileOptions(FileMode.CreateNew))) f.WriteByte(1);
        Assert.Equal(SafeFile.PrivateFileMode, File.GetUnixFileMode(file));
        // Replacing the content must not loosen the mode, so it is checked again after the atomic
        // write.
        AtomicFile.WriteAllBytes(file, [2]);
        Assert.Equal(SafeFile.PrivateFileMode, File.GetUnixFileMode(file));
    }
}

public sealed class SettingsFileSafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spectrascan-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileSafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_huge_settings_file_is_damaged_kept_aside_and_never_read()
    {
        string path = Path.Combine(_dir, "settings.json");
        OddFiles.MakeSparse(path, 1_200_000_000);
        var log = new Log();
        // Counts only this thread's allocations, so tests running at the same time do not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = new FileSettingsStore(path, log);
        // Less than 16 MiB for a file of 1.2 GB shows that its content was not loaded.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
        Assert.Equal(0, s.GetInt("IsFirst"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("damaged", line.Text);
        Assert.DoesNotContain('\n', line.Text);
        // The full length shows that the file was set aside whole and not cut or copied in part.
        Assert.Equal(1_200_000_000, new FileInfo(path + ".damaged").Length);
        // The store stays usable after the damage, and a second store reads the value back from
        // the same path.
        s.SetInt("IsFirst", 1);
        Assert.Equal(1, new FileSettingsStore(path).GetInt("IsFirst"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_settings_file_does_not_hang_the_start()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, "settings.json");
        OddFiles.MakeFifo(path);
        var log = new Log();
        var s = OddFiles.Within(() => new FileSettingsStore(path, log));
        // The store starts empty, so the caller's default of 5 comes back.
        Assert.Equal(5, s.GetInt("IsFirst", 5));
        Assert.Contains(log.Entries, e => e.Text.Contains("damaged"));
    }
}

public sealed class LogFileOnAFullDiskTests
{
    /// <summary>A disk that can be filled and emptied at will.</summary>
    private sealed class Disk : FileLogSink.ITarget
    {
        public readonly List<byte> Bytes = new();
        public bool Full;

        public void WriteAt(long offset, ReadOnlySpan<byte> bytes)
        {
            if (Full)
            {
                // A full disk may take part of a write before it refuses the rest.
                int part = Math.Min(3, bytes.Length);
                Put(offset, bytes[..part]);
                throw new IOException("No space left on device");
            }
            Put(offset, bytes);
        }

        /// <summary>
        /// Writes in place and grows the list only as far as needed. Repeating a write at the same
        /// offset therefore covers the bytes left by a partial one.
        /// </summary>
        private void Put(long offset, ReadOnlySpan<byte> bytes)
        {
            while (Bytes.Count < offset + bytes.Length) Bytes.Add(0);
            for (int i = 0; i < bytes.Length; i++) Bytes[(int)offset + i] = bytes[i];
        }

        public string Text => Encoding.UTF8.GetString(Bytes.ToArray());

        public void Dispose() { }
    }

    [Fact]
    public void The_log_says_once_that_its_file_cannot_be_written_and_writes_again_when_space_returns()
    {
        var disk = new Disk();
        var stderr = new StringWriter();
        var log = new Log();
        log.AddSink(new FileLogSink("/data/spectrascan.log", disk, stderr));
        log.Error("before");
        disk.Full = true;
        // Each of the 50 lines fails to be written, but only the first failure may be reported on
        // stderr.
        for (int i = 0; i < 50; i++) log.Error("during " + i);
        var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("/data/spectrascan.log", said[0]);
        Assert.Contains("No space left on device", said[0]);

        disk.Full = false;
        log.Error("after");
        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line before, 50 during and one after make 52. The lines were held back and then
        // written in order, with no remains of the partial writes between them.
        Assert.Equal(52, lines.Length);
        Assert.EndsWith("before", lines[0]);
        for (int i = 0; i < 50; i++) Assert.EndsWith("during " + i, lines[1 + i]);
        Assert.EndsWith("after", lines[^1]);
        // The return of space adds nothing to stderr.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_long_outage_keeps_the_newest_lines_and_says_how_many_are_missing()
    {
        var disk = new Disk { Full = true };
        var log = new Log();
        log.AddSink(new FileLogSink("/data/spectrascan.log", disk, new StringWriter()));
        string filler = new('x', 1000);
        // Each line is longer than 1000 bytes, so this is about twice what may be held back, and
        // old lines have to be dropped.
        int total = FileLogSink.MaxPendingBytes / 1000 * 2;
        for (int i = 0; i < total; i++) log.Warning(filler + i);
        disk.Full = false;
        // Makes the sink try again now, without waiting for another line.
        log.Flush();
        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The notice stands where the dropped lines would have been, ahead of those that were
        // kept.
        Assert.Contains("lines are missing here", lines[0]);
        Assert.EndsWith(filler + (total - 1), lines[^1]);
        Assert.True(lines.Length < total);
    }
}
