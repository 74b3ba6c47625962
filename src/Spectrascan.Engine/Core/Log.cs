using System.Text;

namespace Spectrascan.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, double GameTime, long Frame, DateTime WallTime)
{
    public string LevelName => Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };

    /// <summary>The line as the console shows it: game time, level, text. Repeatable for a fixed seed.</summary>
    public string ConsoleLine => $"{GameTime,9:F3} {LevelName,-5} {Text}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
    void Flush() { }
}

/// <summary>The game's log: information, warning and error lines, handed to every sink in order.</summary>
public sealed class Log : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    /// <summary>Room for this many recent lines is made at first; it doubles as lines come, up to the limit.</summary>
    internal const int FirstRoom = 256;

    private readonly int _keepRecent;
    private LogEntry[] _recent;
    private int _recentStart, _recentCount;
    private long _total;

    /// <param name="keepRecent">How many of the latest lines <see cref="Entries"/> keeps; older ones are let go.</param>
    public Log(int keepRecent = 200_000)
    {
        _keepRecent = Math.Max(1, keepRecent);
        _recent = new LogEntry[Math.Min(_keepRecent, FirstRoom)];
    }

    /// <summary>Lines the recent-line buffer has room for now (it grows as lines come, up to the limit).</summary>
    internal int RecentRoom { get { lock (_gate) return _recent.Length; } }

    /// <summary>Where the game clock is read from for each line (set by the scene).</summary>
    public Func<(double gameTime, long frame)>? Clock { get; set; }

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    /// <summary>Lines written so far, oldest first (the most recent ones if there were very many).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var list = new LogEntry[_recentCount];
                for (int i = 0; i < _recentCount; i++) list[i] = _recent[(_recentStart + i) % _recent.Length];
                return list;
            }
        }
    }

    public long TotalLines { get { lock (_gate) return _total; } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string where)
        => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        var (gt, frame) = Clock?.Invoke() ?? (0, 0);
        var entry = new LogEntry(level, text ?? "", gt, frame, DateTime.Now);
        lock (_gate)
        {
            _total++;
            if (_recentCount == _recent.Length && _recent.Length < _keepRecent) Grow();
            if (_recentCount < _recent.Length) _recent[(_recentStart + _recentCount++) % _recent.Length] = entry;
            else { _recent[_recentStart] = entry; _recentStart = (_recentStart + 1) % _recent.Length; }
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch { /* a broken sink (closed pipe, full disk) must not stop the game */ }
            }
        }
    }

    /// <summary>Twice the room (at most the limit), the kept lines copied over oldest first.</summary>
    private void Grow()
    {
        var larger = new LogEntry[(int)Math.Min(_keepRecent, 2L * _recent.Length)];
        for (int i = 0; i < _recentCount; i++) larger[i] = _recent[(_recentStart + i) % _recent.Length];
        _recent = larger;
        _recentStart = 0;
    }

    public void Flush()
    {
        lock (_gate)
            foreach (var s in _sinks)
            {
                try { s.Flush(); } catch { }
            }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var s in _sinks)
            {
                try { s.Flush(); (s as IDisposable)?.Dispose(); } catch { }
            }
            _sinks.Clear();
        }
    }
}

/// <summary>Writes console lines (game time, level, text) to a text writer such as standard error.</summary>
public sealed class TextWriterLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        writer.WriteLine(entry.ConsoleLine);
    }

    public void Flush() => writer.Flush();
}

/// <summary>
/// The log file in the app's data folder. The previous run's file is kept as ".1". Lines carry the
/// wall-clock time as well as the game time; errors and warnings are written at once, other lines at
/// least once a second. When the file cannot be written (a full disk) the lines wait in memory (the
/// oldest are let go beyond a limit), standard error hears about it once, and writing resumes, with
/// a line saying what was lost, as soon as the file takes bytes again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Where the sink's bytes go: written at an offset, so that a write cut short is simply written again.</summary>
    internal interface ITarget : IDisposable
    {
        void WriteAt(long offset, ReadOnlySpan<byte> bytes);
    }

    private sealed class FileTarget(FileStream file) : ITarget
    {
        public void WriteAt(long offset, ReadOnlySpan<byte> bytes) => RandomAccess.Write(file.SafeFileHandle, bytes, offset);
        public void Dispose() => file.Dispose();
    }

    /// <summary>Lines kept while the file cannot be written, at most (older ones are counted and dropped).</summary>
    internal const int MaxPendingBytes = 1 << 20;

    private readonly ITarget _target;
    private readonly TextWriter? _problems;
    private readonly Func<DateTime> _now;
    private readonly List<byte[]> _pending = new();
    private int _pendingBytes;
    private long _offset;
    private long _dropped;
    private bool _failing;
    private DateTime _lastFlush;

    public string Path { get; }

    /// <summary>Whether the last attempt to write the file failed.</summary>
    public bool Failing => _failing;

    internal FileLogSink(string path, ITarget target, TextWriter? problems, Func<DateTime>? now = null)
    {
        Path = path;
        _target = target;
        _problems = problems;
        _now = now ?? (() => DateTime.UtcNow);
        _lastFlush = _now();
    }

    /// <summary>
    /// Opens the log file (owner-only); returns null (and the reason) when it cannot be written.
    /// <paramref name="problems"/> (standard error) hears once when the file stops taking lines.
    /// </summary>
    public static FileLogSink? TryOpen(string path, out string? error, TextWriter? problems = null)
    {
        error = null;
        try
        {
            SafeFile.CreatePrivateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                string previous = path + ".1";
                File.Move(path, previous, overwrite: true);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(previous, SafeFile.PrivateFileMode);
            }
            var file = new FileStream(path, SafeFile.NewFileOptions(FileMode.Create, FileShare.Read, bufferSize: 0));
            return new FileLogSink(path, new FileTarget(file), problems);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = Encoding.UTF8.GetBytes(entry.WallTime.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + entry.ConsoleLine + "\n");
        _pending.Add(line);
        _pendingBytes += line.Length;
        while (_pendingBytes > MaxPendingBytes && _pending.Count > 1)
        {
            _pendingBytes -= _pending[0].Length;
            _pending.RemoveAt(0);
            _dropped++;
        }
        var now = _now();
        if (entry.Level != LogLevel.Info || (now - _lastFlush).TotalSeconds >= 1) Flush();
    }

    public void Flush()
    {
        _lastFlush = _now();
        if (_pending.Count == 0) return;
        try
        {
            if (_dropped > 0)
            {
                // After an outage that outlasted the memory kept for it: the file says what it misses.
                WriteOne(Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [Log] {_dropped} lines are missing here: the log file could not be written\n"));
                _dropped = 0;
            }
            while (_pending.Count > 0)
            {
                WriteOne(_pending[0]);
                _pendingBytes -= _pending[0].Length;
                _pending.RemoveAt(0);
            }
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                try { _problems?.WriteLine($"spectrascan: the log file {Path} cannot be written ({ex.Message}); its lines wait until it can be written again"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { /* standard error itself may be gone */ }
            }
        }
    }

    private void WriteOne(byte[] bytes)
    {
        _target.WriteAt(_offset, bytes);
        _offset += bytes.Length;
    }

    public void Dispose()
    {
        Flush();
        _target.Dispose();
    }
}
