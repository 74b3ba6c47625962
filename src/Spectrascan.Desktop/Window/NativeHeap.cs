using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The C library's heap under the window. The software GPU, the PNG compressor and the sound allocate
/// from many threads, and the heap keeps what they free for reuse: after a capture tens of MB stay
/// resident that nothing uses. <see cref="Trimmer"/> gives those pages back beside the game when the
/// Ghostdex writes have settled, and once a minute otherwise. Nothing drawn or stored changes.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Gives the heap's free pages back to the system (Linux with the GNU C library; elsewhere nothing happens).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || s_unavailable) return;
        try { _ = MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    private static volatile bool s_unavailable;

    /// <summary>Blocks from this size up get mappings of their own, given back to the system when freed.</summary>
    public const int OwnMappingFrom = 128 * 1024;

    /// <summary>
    /// Keeps large blocks in mappings of their own at every size from <see cref="OwnMappingFrom"/> up.
    /// The C library otherwise raises that size each time such a block is freed (up to 32 MB), after
    /// which the software GPU's and the capture's multi-megabyte blocks are cut from the heap, where
    /// they leave free pieces the trim cannot give back: a watched hunt grew 10 MB over its first
    /// minutes that way and kept it. Once, before the window's game starts; Linux with the GNU C
    /// library only.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || s_unavailable) return;
        try { _ = MallOpt(MmapThreshold, OwnMappingFrom); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>What the C library's heap holds, over all its arenas (see <see cref="Usage"/>).</summary>
    public readonly record struct Figures(long InUse, long HeldFree, long Mapped);

    /// <summary>
    /// The heap's bytes in use by the program, freed but still held (resident until trimmed or
    /// reused) and given out as mappings of their own; null where the C library cannot say.
    /// </summary>
    public static Figures? Usage()
    {
        if (!OperatingSystem.IsLinux() || s_unavailable) return null;
        try
        {
            var m = MallInfo2();
            return new Figures((long)(m.uordblks + m.hblkhd), (long)m.fordblks, (long)m.hblkhd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static partial MallInfo MallInfo2();

    /// <summary>Trims on a thread of its own (a trim takes a few milliseconds), never on the frame.</summary>
    public sealed class Trimmer : IDisposable
    {
        /// <summary>The longest time between two trims while the game runs.</summary>
        public static readonly TimeSpan Every = TimeSpan.FromMinutes(1);

        private readonly AutoResetEvent _wake = new(false);
        private readonly Thread _thread;
        private readonly Stopwatch _sinceLast = Stopwatch.StartNew();
        private volatile bool _stopping;
        private int _lastPending;

        public Trimmer()
        {
            KeepLargeBlocksApart();
            _thread = new Thread(Loop) { IsBackground = true, Name = "Native heap trim", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        /// <summary>Once a frame, with the Ghostdex writes still pending: a trim follows the last of them.</summary>
        public void AfterFrame(int pendingWrites)
        {
            bool settled = _lastPending > 0 && pendingWrites == 0;
            _lastPending = pendingWrites;
            if (settled || _sinceLast.Elapsed >= Every)
            {
                _sinceLast.Restart();
                _wake.Set();
            }
        }

        private void Loop()
        {
            while (true)
            {
                _wake.WaitOne();
                if (_stopping) return;
                Trim();
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _wake.Set();
            _thread.Join(TimeSpan.FromSeconds(2));
            _wake.Dispose();
        }
    }
}
