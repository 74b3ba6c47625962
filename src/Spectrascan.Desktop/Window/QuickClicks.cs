namespace Spectrascan.Desktop.Window;

/// <summary>
/// Gives back the clicks that the window's own input loses. The window reads each mouse button as a
/// state once per frame, so a press and its release that arrive between two frames (a quick click, a
/// touchpad tap, a click sent by a tool) leave the button up in both and are never seen. The display
/// server's own count of presses tells them apart: a press it counted that the window never reported
/// comes back as a press and a release in one frame.
/// <para>
/// The server's count is read at the start of a frame, before the window reads its events at the end
/// of it, so a press counted in one frame is due in the window by the next: it is compared one frame
/// later. Several lost presses in one frame come back as one click, and a window that runs ahead of the
/// count is caught up, so the two never drift apart.
/// </para>
/// </summary>
public sealed class QuickClicks
{
    private readonly long[] _counted, _due, _seen;
    private readonly bool[] _ahead;

    public QuickClicks(int buttons = 3)
    {
        _counted = new long[buttons];
        _due = new long[buttons];
        _seen = new long[buttons];
        _ahead = new bool[buttons];
    }

    /// <summary>
    /// One frame of one button: the presses the server counted since the last frame (over this window
    /// only), and what the window itself reported. True when a lost click must be reported in this frame.
    /// </summary>
    public bool Frame(int button, int countedNow, bool pressed, bool released, bool down)
    {
        // What was counted by the last frame is due now; what is counted now is due by the next.
        _due[button] = _counted[button];
        _counted[button] += Math.Max(0, countedNow);
        if (pressed) _seen[button]++;
        if (_counted[button] < _seen[button])
        {
            // The window saw a press the server has not counted yet: wait a frame for the count, then catch up.
            if (_ahead[button]) _seen[button] = _counted[button];
            _ahead[button] = true;
            return false;
        }
        _ahead[button] = false;
        if (_due[button] <= _seen[button]) return false;
        _seen[button] = _due[button];
        // A lost press can only be a whole click while the button is up and the window saw nothing of it.
        return !pressed && !released && !down;
    }
}
