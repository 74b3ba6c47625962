using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Raylib's own messages (warnings and errors) go to the game's log instead of standard output, which
/// stays free for results; before the game's log exists they go to standard error.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Where the messages go from now on (null: standard error).</summary>
    public static void Attach(Log? log) => s_log = log;

    /// <summary>
    /// Messages that say nothing wrong: Raylib warns for every glyph that reaches above or below the
    /// font size (accents over capitals such as "Ĵ", Cyrillic signs with tails); the glyph is still
    /// rasterised whole and packed into the atlas at its own height, so text draws as it should.
    /// </summary>
    internal static bool IsHarmless(string message)
        => message.StartsWith("FONT: Character [", StringComparison.Ordinal)
           && message.EndsWith("] size is bigger than expected font size", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string raw = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            if (IsHarmless(raw)) return;
            string message = "[Raylib] " + raw;
            var log = s_log;
            if (log == null) Console.Error.WriteLine("spectrascan: " + message);
            else if (level >= (int)TraceLogLevel.Error) log.Error(message);
            else if (level >= (int)TraceLogLevel.Warning) log.Warning(message);
            else log.Info(message);
        }
        catch
        {
            // A message that cannot be read must not take the game down from inside native code.
        }
    }
}
