/*
 * Turns a sleep time-out setting into a request to keep the display on, and takes that request
 * back when the setting changes or the object is disposed. OnSleepTimeoutChanged leads to Inhibit
 * or Release, and _active makes repeated calls of either do nothing. Inhibit picks the platform's
 * means and records what it obtained in _windowsInhibited or in _suspender and _suspendedWindow;
 * Release undoes just what those fields record. A failure is logged and the game goes on.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Keeps the screen awake while the game asks it never to sleep, where the desktop allows: on X11
/// through xdg-screensaver with our window's id, on Windows through the thread's execution state.
/// Each change is logged in one line.
/// </summary>
internal sealed partial class ScreenSaverInhibitor : IDisposable
{
    private readonly Log _log;
    private readonly Func<ulong> _windowId;
    /// <summary>
    /// Set only while a started suspend command is held; null tells Release there is nothing to
    /// resume.
    /// </summary>
    private Process? _suspender;
    /// <summary>
    /// The id given to suspend, kept so that resume names the same window without asking for the id
    /// again.
    /// </summary>
    private ulong _suspendedWindow;
    private bool _windowsInhibited;
    /// <summary>
    /// Marks that inhibiting was asked for, not that it worked: after a failed try, further
    /// requests return at once until a release clears it.
    /// </summary>
    private bool _active;

    public ScreenSaverInhibitor(Log log, Func<ulong> windowId)
    {
        _log = log;
        _windowId = windowId;
    }

    /// <summary>Follows the game's sleep time-out (<see cref="ScreenInfo.SleepTimeoutChanged"/>).</summary>
    public void OnSleepTimeoutChanged(int timeout)
    {
        if (timeout == ScreenInfo.NeverSleep) Inhibit();
        else Release();
    }

    private void Inhibit()
    {
        if (_active) return;
        _active = true;
        if (OperatingSystem.IsWindows())
        {
            // The call returns the previous state, or zero on failure. The state belongs to the
            // calling thread, so Release has to run on this same thread to clear it.
            _windowsInhibited = SetThreadExecutionState(EsContinuous | EsDisplayRequired) != 0;
            _log.Info(_windowsInhibited ? "[Window] screen saver inhibited while the game runs"
                                        : "[Window] could not inhibit the screen saver: the system refused");
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            _log.Info("[Window] screen saver not inhibited: not supported on this system");
            return;
        }
        // The id is asked for at the request, not at construction; zero means no window was found.
        ulong id = _windowId();
        if (id == 0)
        {
            _log.Info("[Window] screen saver not inhibited: the game window's X11 id is unknown");
            return;
        }
        string? tool = FindOnPath("xdg-screensaver");
        if (tool == null)
        {
            _log.Info("[Window] screen saver not inhibited: xdg-screensaver is not installed (Debian package xdg-utils)");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("suspend");
            // The id goes as hexadecimal with its prefix, so 255 becomes 0xff.
            start.ArgumentList.Add("0x" + id.ToString("x"));
            _suspender = Process.Start(start);
            if (_suspender == null) throw new InvalidOperationException("it did not start");
            // Its output is not needed; keep the pipes drained so it never blocks on them.
            _suspender.OutputDataReceived += (_, _) => { };
            _suspender.ErrorDataReceived += (_, _) => { };
            _suspender.BeginOutputReadLine();
            _suspender.BeginErrorReadLine();
            _suspendedWindow = id;
            _log.Info($"[Window] screen saver inhibited while the game runs (xdg-screensaver, window 0x{id:x})");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Info($"[Window] screen saver not inhibited: xdg-screensaver failed: {ex.Message}");
            _suspender = null;
        }
    }

    private void Release()
    {
        if (!_active) return;
        _active = false;
        if (_windowsInhibited)
        {
            // The continuous flag alone replaces the earlier state, which drops the display
            // requirement.
            SetThreadExecutionState(EsContinuous);
            _windowsInhibited = false;
        }
        if (_suspender != null)
        {
            try
            {
                var tool = FindOnPath("xdg-screensaver");
                if (tool != null)
                {
                    var resume = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    resume.ArgumentList.Add("resume");
                    resume.ArgumentList.Add("0x" + _suspendedWindow.ToString("x"));
                    using var p = Process.Start(resume);
                    // Waits at most two seconds, so a hanging resume command cannot hold up the
                    // caller for longer.
                    p?.WaitForExit(2000);
                }
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
            // The suspend command may still be running, and is ended only after resume was tried.
            // It can also exit between the check and the kill, hence the catch.
            try { if (!_suspender.HasExited) _suspender.Kill(); } catch (InvalidOperationException) { }
            _suspender.Dispose();
            _suspender = null;
        }
    }

    /// <summary>
    /// May be called repeatedly, or without any earlier request, since Release returns when nothing
    /// is active.
    /// </summary>
    public void Dispose() => Release();

    /// <summary>
    /// Returns the first match in PATH order, or null when no rooted entry holds the file.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the current folder
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Combined they give 0x80000002: keep the display on until the next continuous call.
    /// </summary>
    private const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
