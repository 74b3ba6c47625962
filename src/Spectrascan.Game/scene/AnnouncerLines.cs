using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>What the announcer says when a ghost appears and when one fades, in each shipped language, and how it sounds.</summary>
public static class AnnouncerLines
{
    /// <summary>The announcer's base frequency: a calm, low, natural voice, well apart from the ghosts' 220 Hz whisper.</summary>
    public const int VoiceFrequency = 120;
    /// <summary>A little slower than the synthesizer's usual 175 words a minute, so every word is clear.</summary>
    public const int WordsPerMinute = 160;

    /// <summary>The sentences for a language (from its text table), English for languages the game does not ship.</summary>
    public static (string detected, string vanished) For(SystemLanguage language)
    {
        var texts = new GameTexts(language);
        return (texts["announcer.detected"], texts["announcer.vanished"]);
    }

    public static IEnumerable<SystemLanguage> Languages => GameTexts.Languages;

    /// <summary>
    /// The language the game's sentences are in, and so the language its voices speak: the system
    /// language when the game ships it, else English (the word lists and the announcer fall back to English,
    /// and English text read with another language's voice would be gibberish).
    /// </summary>
    public static SystemLanguage SpokenLanguage(SystemLanguage system) => GameTexts.InterfaceLanguage(system);
}
