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
    private readonly LogEntry[] _recent;
    private int _recentStart, _recentCount;
    private long _total;

    public Log(int keepRecent = 200_000) => _recent = new LogEntry[Math.Max(1, keepRecent)];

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
            if (_recentCount < _recent.Length) _recent[(_recentStart + _recentCount++) % _recent.Length] = entry;
            else { _recent[_recentStart] = entry; _recentStart = (_recentStart + 1) % _recent.Length; }
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch { /* a broken sink (closed pipe, full disk) must not stop the game */ }
            }
        }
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
/// wall-clock time as well as the game time; errors and warnings are flushed at once.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private DateTime _lastFlush = DateTime.UtcNow;

    public string Path { get; }

    private FileLogSink(string path, StreamWriter writer) { Path = path; _writer = writer; }

    /// <summary>Opens the log file; returns null (and the reason) when it cannot be written.</summary>
    public static FileLogSink? TryOpen(string path, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLogSink(path, new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        _writer.Write(entry.WallTime.ToString("yyyy-MM-dd HH:mm:ss.fff"));
        _writer.Write(' ');
        _writer.WriteLine(entry.ConsoleLine);
        var now = DateTime.UtcNow;
        if (entry.Level != LogLevel.Info || (now - _lastFlush).TotalSeconds >= 1)
        {
            _writer.Flush();
            _lastFlush = now;
        }
    }

    public void Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();
}
