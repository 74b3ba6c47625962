using System.Runtime.InteropServices;

namespace Spectrascan.Desktop.Audio;

/// <summary>
/// Keeps ALSA from printing its own error lines while the sound device is being looked for: on a machine
/// without a sound card it writes some forty lines to standard error, where the game writes one.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static readonly delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int> s_setHandler = Find();

    private static delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f)
            ? (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)f
            : null;
    }

    /// <summary>Runs <paramref name="action"/> with ALSA's error lines dropped, then gives ALSA its own printer back.</summary>
    public static void Run(Action action)
    {
        if (s_setHandler == null) { action(); return; }
        s_setHandler(&Ignore);
        try { action(); }
        finally { s_setHandler(null); }
    }

    // ALSA's handler is variadic; this one reads none of the arguments, so the extra ones do no harm.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
