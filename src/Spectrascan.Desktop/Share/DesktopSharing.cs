using Spectrascan.Engine;

namespace Spectrascan.Desktop.Share;

/// <summary>
/// The desktop's stand-ins for the phone's share sheet and rate prompt: the in-game share dialog
/// with the window's clipboard and the desktop's openers, and the rate prompt whose counters live in
/// the settings file.
/// </summary>
public static class DesktopSharing
{
    public static void Install(PlatformServices platform, Log log)
    {
        platform.ShareSheet = new DialogShareSheet(log);
        platform.Clipboard = new RaylibClipboard();
        platform.Opener = new DesktopOpener(new SystemProcessStarter(), platform.Identity);
        platform.RatePrompt = new SettingsRatePrompt(platform.Settings, platform.Time, log);
    }
}
