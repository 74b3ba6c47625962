/*
 * Plays the game in the real window in French and in German, and checks the texts shown in the
 * intro and in the settings panel. The test hands Play to the window fixture's RunGame; Play steps
 * the game frame by frame and returns two pictures with the texts active at each. The pictures are
 * only saved for a person to look at, while the assertions rest on the texts.
 */
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>The intro and the settings drawn in the window in another language.</summary>
[Collection("window")]
public sealed class LanguageWindowTests(WindowThread window, ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(SystemLanguage.French, "Commencer la chasse", "Réglages")]
    [InlineData(SystemLanguage.German, "Jagd starten", "Einstellungen")]
    public void The_intro_and_the_settings_are_drawn_in_the_games_language(SystemLanguage language, string start, string settingsTitle)
    {
        var (intro, settings, introTexts, settingsTexts) = window.RunGame(w => Play(w, language));
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        Assert.Null(ScreenshotFile.Save(Path.Combine(folder, $"intro-{language}.png"), intro));
        Assert.Null(ScreenshotFile.Save(Path.Combine(folder, $"settings-{language}.png"), settings));
        output.WriteLine($"screenshots in {folder}");
        Assert.Contains(start, introTexts);
        // The English text must be gone too, so a scene showing both languages fails.
        Assert.DoesNotContain("Start the hunt", introTexts);
        Assert.Contains(settingsTitle, settingsTexts);
        Assert.DoesNotContain("Settings", settingsTexts);
    }

    private static (RgbaImage intro, RgbaImage settings, List<string> introTexts, List<string> settingsTexts) Play(GameWindow gameWindow, SystemLanguage language)
    {
        var store = new MemorySettingsStore();
        store.SetInt(WebcamQuadController.IsFirstKey, 1);
        using var log = new Log();
        using var game = new WindowGame(gameWindow, log, new WindowGameOptions
        {
            Seed = 3,
            Language = language,
            DesktopDevices = false,
            Sound = false,
            Fullscreen = false,
            Settings = store,
            Devices = new DeviceOptions { GrantCamera = true },
            ScriptedInput = new ScriptedInput(),
        });
        // Steps until the resources path is set, for at most 600 frames, which is 10 seconds of
        // game time.
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) game.StepFrame(1f / 60f);
        for (int i = 0; i < 10; i++) game.StepFrame(1f / 60f);

        (RgbaImage, List<string>) Take()
        {
            RgbaImage? picture = null;
            // Asks for a picture only until one has arrived; the single step below has to deliver
            // it.
            game.Renderer.WantsScreenPicture = () => picture == null;
            game.Renderer.ScreenPicture = p => picture = p;
            game.StepFrame(1f / 60f);
            game.Renderer.WantsScreenPicture = null;
            // Read right after the pictured frame, so texts and picture belong together; disabled
            // or inactive texts are left out.
            var texts = game.Scene.AllComponents<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.text).ToList();
            return (picture!, texts);
        }
        var (intro, introTexts) = Take();
        // Single throws unless the scene holds exactly one settings panel.
        game.Scene.AllComponents<SettingsPanelController>().Single().Open();
        for (int i = 0; i < 5; i++) game.StepFrame(1f / 60f);
        var (settings, settingsTexts) = Take();
        return (intro, settings, introTexts, settingsTexts);
    }
}
