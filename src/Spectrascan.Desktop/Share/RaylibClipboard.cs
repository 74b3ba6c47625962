using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop.Share;

/// <summary>
/// The window's clipboard (X11 or Wayland through the window library). Called on the window's thread,
/// from the share dialog's buttons and the text boxes' paste. What is copied stays while the game runs.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool TrySetText(string text, out string? failure)
    {
        failure = null;
        if (!Raylib.IsWindowReady())
        {
            failure = "there is no window to copy from";
            return false;
        }
        // The clipboard carries text up to its first NUL; a text with one would be cut short silently.
        if (text.Contains('\0'))
        {
            failure = "the text cannot be copied";
            return false;
        }
        Raylib.SetClipboardText(text);
        string? back = Raylib.GetClipboardText_();
        if (back != text)
        {
            failure = "the desktop's clipboard did not take it";
            return false;
        }
        return true;
    }

    public bool TryGetText(out string? text)
    {
        text = Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;
        return !string.IsNullOrEmpty(text);
    }
}
