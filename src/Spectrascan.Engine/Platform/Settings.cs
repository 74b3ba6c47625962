using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Spectrascan.Engine;

/// <summary>A persistent key–value store of small settings (integers, floats, strings).</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes the settings out now (setters also save).</summary>
    void Save();

    /// <summary>
    /// The player has finished a change (let go of a slider): a change still waiting for its quiet
    /// time is written now, beside the game. Stores that write every change at once have nothing to do.
    /// </summary>
    void Settle();

    /// <summary>The wall clock a store measures its waits by (the host gives it the run's).</summary>
    TimeProvider Clock { get; set; }

    /// <summary>
    /// Why the last write of the settings failed (the system's words), from then until a write
    /// succeeds again; null while they are saved. Stores that keep nothing on disk never fail.
    /// </summary>
    string? SaveFailure { get; }
}

public class MemorySettingsStore : ISettingsStore
{
    protected readonly SortedDictionary<string, JsonNode?> Values = new(StringComparer.Ordinal);

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); Changed(); }
    public void SetFloat(string key, float value) { Values[key] = JsonValue.Create((double)value); Changed(); }
    public void SetString(string key, string value) { Values[key] = JsonValue.Create(value); Changed(); }
    public void DeleteKey(string key) { if (Values.Remove(key)) Changed(); }

    protected virtual void Changed() { }
    public virtual void Save() { }

    /// <summary>Every change is written at once here: nothing waits to settle.</summary>
    public virtual void Settle() { }

    /// <summary>Kept in memory only: never fails to be saved.</summary>
    public virtual string? SaveFailure => null;
}

/// <summary>
/// Settings in one small JSON file, written atomically (a temporary file in the same folder, flushed,
/// then renamed over the old one). A damaged file is logged, kept aside as ".damaged", and replaced by defaults.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly Log? _log;

    public string FilePath { get; }

    public FileSettingsStore(string filePath, Log? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    /// <summary>
    /// Far more than the settings ever take (a few hundred bytes); a larger file is damaged, and is
    /// never read into memory.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024;

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(SafeFile.ReadAll(FilePath, MaxFileBytes));
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            // Read as a document, not as an object node: a key given twice (a line added by hand
            // below the old one) takes its last value, as a person editing the file expects.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a settings object");
            var twice = new SortedSet<string>(StringComparer.Ordinal);
            var unreadable = new SortedSet<string>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name)) twice.Add(p.Name);
                Values.Remove(p.Name);
                if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null) continue;
                // A text of half a surrogate pair ("\ud800") is valid JSON that no string can hold: the
                // reader and the writer both throw on it, at every start. Such a value is left out.
                if (p.Value.ValueKind == JsonValueKind.String && !IsText(p.Value)) { unreadable.Add(p.Name); continue; }
                unreadable.Remove(p.Name);
                Values[p.Name] = JsonValue.Create(p.Value.Clone());
            }
            if (twice.Count > 0)
                _log?.Warning($"Settings file {FilePath} gives {Listed(twice)} more than once; the last value of each is used");
            if (unreadable.Count > 0)
            {
                string copy = FilePath + ".damaged";
                try { File.Copy(FilePath, copy, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copy = "(could not keep a copy)"; }
                _log?.Warning($"Settings file {FilePath} holds a text that cannot be read for {Listed(unreadable)}; the default is used. The file as it was is kept as {copy}");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            string aside = FilePath + ".damaged";
            // Moved, not copied: a damaged file may be huge, or no file at all (a pipe).
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not keep a copy)"; }
            // The reader's reason quotes the damaged part of the file, control characters and line breaks too.
            _log?.Warning($"Settings file {FilePath} is damaged ({PrintableText.Of(ex.Message.TrimEnd('.'))}); using defaults. The damaged file is kept as {aside}");
        }
    }

    private static bool IsText(JsonElement value)
    {
        try { value.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Keys as a log line shows them: quoted, control characters as "?", at most five of at most 60 characters.</summary>
    private static string Listed(IReadOnlyCollection<string> keys)
    {
        static string Shown(string key) => "\"" + PrintableText.Of(key.Length > 60 ? key[..60] : key) + (key.Length > 60 ? "…" : "") + "\"";
        return string.Join(", ", keys.Take(5).Select(Shown)) + (keys.Count > 5 ? " and more" : "");
    }

    /// <summary>
    /// When set (the window's game), a change is written once the settings have been still for
    /// <see cref="QuietTime"/>, by a thread of the store's own: a slider dragged across changes a
    /// setting every frame, and each write is a flushed file. <see cref="Flush"/> writes what is left
    /// at once (at quit). Otherwise every change is written at once.
    /// </summary>
    public bool DeferWrites { get; set; }

    public TimeSpan QuietTime { get; set; } = TimeSpan.FromMilliseconds(400);

    private readonly object _gate = new();
    private byte[]? _unsaved;
    private long _unsavedNumber, _changes, _written;
    private DateTimeOffset _due;
    private Thread? _saver;

    /// <summary>Files written so far (tests, benchmarks).</summary>
    public int Writes { get; private set; }

    private volatile string? _saveFailure;

    public override string? SaveFailure => _saveFailure;

    protected override void Changed()
    {
        if (!DeferWrites)
        {
            Save();
            return;
        }
        // Taking the settings down is cheap; the write is what waits for the disk.
        var bytes = Serialize();
        lock (_gate)
        {
            _unsaved = bytes;
            _unsavedNumber = ++_changes;
            _due = Clock.GetUtcNow() + QuietTime;
            if (_saver == null)
            {
                _saver = new Thread(SaveWhenQuiet) { IsBackground = true, Name = "settings saver", Priority = ThreadPriority.BelowNormal };
                _saver.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    private void SaveWhenQuiet()
    {
        while (true)
        {
            byte[] bytes;
            long number;
            lock (_gate)
            {
                while (_unsaved == null) Monitor.Wait(_gate);
                var wait = _due - Clock.GetUtcNow();
                if (wait > TimeSpan.Zero)
                {
                    Monitor.Wait(_gate, wait);
                    continue;
                }
                bytes = _unsaved;
                number = _unsavedNumber;
                _unsaved = null;
            }
            Write(bytes, number);
        }
    }

    /// <summary>A change waiting for its quiet time is written by the store's thread now.</summary>
    public override void Settle()
    {
        lock (_gate)
        {
            if (_unsaved == null) return;
            _due = Clock.GetUtcNow();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes a change not yet written, now (at quit).</summary>
    public void Flush()
    {
        byte[]? bytes;
        long number;
        lock (_gate)
        {
            bytes = _unsaved;
            number = _unsavedNumber;
            _unsaved = null;
        }
        if (bytes != null) Write(bytes, number);
    }

    /// <summary>Whether a change waits to be written.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _unsaved != null; }
    }

    public override void Save()
    {
        long number;
        lock (_gate)
        {
            _unsaved = null;
            number = ++_changes;
        }
        Write(Serialize(), number);
    }

    private byte[] Serialize()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        return Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private readonly object _writing = new();

    private void Write(byte[] bytes, long number)
    {
        // One write at a time, and an older picture of the settings never lands after a newer one.
        lock (_writing)
        {
            if (number <= _written) return;
            _written = number;
            try
            {
                string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
                AppPaths.CreatePrivateDirectory(dir);
                AtomicFile.WriteAllBytes(FilePath, bytes);
                Writes++;
                if (_saveFailure != null) _log?.Info($"Settings saved again to {FilePath}");
                _saveFailure = null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once while the writes keep failing (a slider dragged would say it on every stop).
                if (_saveFailure == null) _log?.Error($"Could not save settings to {FilePath}: {ex.Message}");
                _saveFailure = ex.Message;
            }
        }
    }
}

/// <summary>Writes a file so that a crash or a full disk leaves either the old bytes or the new ones, never half.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, SafeFile.NewFileOptions(FileMode.CreateNew)))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { }
            throw;
        }
    }
}
