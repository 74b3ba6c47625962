using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>What the announcer says when a ghost appears and when one fades, in each shipped language.</summary>
public static class AnnouncerLines
{
    private static readonly Dictionary<SystemLanguage, (string detected, string vanished)> Lines = new()
    {
        [SystemLanguage.English] = ("A ghost is near. Look around you.", "The ghost has faded away."),
        [SystemLanguage.French] = ("Un fantôme est tout près. Regardez autour de vous.", "Le fantôme s'est évanoui."),
        [SystemLanguage.German] = ("Ein Geist ist in der Nähe. Sieh dich um.", "Der Geist ist verschwunden."),
        [SystemLanguage.Spanish] = ("Hay un fantasma cerca. Mira a tu alrededor.", "El fantasma se ha desvanecido."),
        [SystemLanguage.Italian] = ("C'è un fantasma qui vicino. Guardati intorno.", "Il fantasma è svanito."),
        [SystemLanguage.Portuguese] = ("Há um fantasma por perto. Olha à tua volta.", "O fantasma desvaneceu-se."),
    };

    /// <summary>The sentences for a language, English for languages the game does not ship.</summary>
    public static (string detected, string vanished) For(SystemLanguage language)
        => Lines.TryGetValue(language, out var l) ? l : Lines[SystemLanguage.English];

    public static IEnumerable<SystemLanguage> Languages => Lines.Keys;
}
