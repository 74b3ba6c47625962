using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Opens the settings again on the first frame of a scene built anew for a language the player chose there.</summary>
public sealed class ReopenSettingsAfterLanguage : Behaviour
{
    public SettingsPanelController settings = null!;

    protected override void OnFirstFrame()
    {
        var choice = LanguageChoice.For(Scene);
        if (!choice.ReopenSettings) return;
        choice.ReopenSettings = false;
        settings.Open();
    }
}
