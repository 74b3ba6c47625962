using System.Reflection;

namespace Spectrascan.Engine;

/// <summary>Read-only resources shipped with the game, looked up by key. A key names a resource or nothing: it is never a path.</summary>
public interface IPackagedResources
{
    bool TryGetBytes(string key, out byte[] bytes);
    IEnumerable<string> Keys { get; }
}

/// <summary>Resources embedded in assemblies under their logical names (such as "speach/general/English").</summary>
public sealed class EmbeddedResources : IPackagedResources
{
    private readonly Dictionary<string, (Assembly asm, string name)> _index = new(StringComparer.Ordinal);

    public EmbeddedResources(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var name in asm.GetManifestResourceNames())
                _index.TryAdd(name, (asm, name));
    }

    public IEnumerable<string> Keys => _index.Keys;

    public bool TryGetBytes(string key, out byte[] bytes)
    {
        bytes = [];
        // Exact lookup in the index of what was packaged: "..", "/" or absolute paths simply match nothing.
        if (key == null || !_index.TryGetValue(key, out var entry)) return false;
        using var s = entry.asm.GetManifestResourceStream(entry.name);
        if (s == null) return false;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        bytes = ms.ToArray();
        return true;
    }
}

/// <summary>Resources held in memory (tests; bad files made on purpose).</summary>
public sealed class MemoryResources : IPackagedResources
{
    public Dictionary<string, byte[]> Items { get; } = new(StringComparer.Ordinal);
    public IEnumerable<string> Keys => Items.Keys;

    public bool TryGetBytes(string key, out byte[] bytes)
    {
        if (key != null && Items.TryGetValue(key, out var b)) { bytes = b; return true; }
        bytes = [];
        return false;
    }
}
