using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>What the announcer says when a ghost appears and when one fades, in each shipped language, and how it sounds.</summary>
public static class AnnouncerLines
{
    /// <summary>The announcer's base frequency: a calm, low, natural voice, well apart from the ghosts' 220 Hz whisper.</summary>
    public const int VoiceFrequency = 120;
    /// <summary>A little slower than the synthesizer's usual 175 words a minute, so every word is clear.</summary>
    public const int WordsPerMinute = 160;

    private static readonly Dictionary<SystemLanguage, (string detected, string vanished)> Lines = new()
    {
        [SystemLanguage.English] = ("A ghost is near. Look around you.", "The ghost has faded away."),
        [SystemLanguage.French] = ("Un fantôme est tout près. Regardez autour de vous.", "Le fantôme s'est dissipé."),
        [SystemLanguage.German] = ("Ein Geist ist in der Nähe. Sieh dich um.", "Der Geist ist verschwunden."),
        [SystemLanguage.Spanish] = ("Hay un fantasma cerca. Mira a tu alrededor.", "El fantasma se ha desvanecido."),
        [SystemLanguage.Italian] = ("C'è un fantasma qui vicino. Guardati intorno.", "Il fantasma è svanito."),
        [SystemLanguage.Portuguese] = ("Há um fantasma por perto. Olha à tua volta.", "O fantasma desapareceu."),
    };

    /// <summary>The sentences for a language, English for languages the game does not ship.</summary>
    public static (string detected, string vanished) For(SystemLanguage language)
        => Lines.TryGetValue(language, out var l) ? l : Lines[SystemLanguage.English];

    public static IEnumerable<SystemLanguage> Languages => Lines.Keys;

    /// <summary>
    /// The language the game's sentences are in, and so the language its voices speak: the system
    /// language when the game ships it, else English (the word lists and the announcer fall back to English,
    /// and English text read with another language's voice would be gibberish).
    /// </summary>
    public static SystemLanguage SpokenLanguage(SystemLanguage system) => Lines.ContainsKey(system) ? system : SystemLanguage.English;
}
