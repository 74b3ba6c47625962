using System.Runtime.InteropServices;
using RKey = Raylib_cs.KeyboardKey;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Which key gives which letter on the player's keyboard. Raylib names keys by where they sit on an
/// American keyboard, so on a German one the key marked Z reads as Y and on a French one the key marked
/// A reads as Q: Ctrl+Z would redo, Ctrl+A would do nothing. Letters are read here from the display's
/// keyboard layout (its current group), so that a letter shortcut is the letter on the key, as in any
/// desktop program. A layout without Latin letters (Cyrillic, Greek...) keeps the American places, as
/// desktop programs do.
/// </summary>
internal static partial class KeyboardLetters
{
    /// <summary>The keys a..z in American places (for a layout read from nowhere).</summary>
    public static readonly RKey[] American = Enumerable.Range(0, 26).Select(i => RKey.A + i).ToArray();

    /// <summary>
    /// For each letter a..z, the key that gives it, from the letter each American letter place gives
    /// (<paramref name="letterAtPlace"/>[i] for the place of <c>'a' + i</c>, null where it gives no Latin
    /// letter). A letter no place gives keeps its American place; a layout that gives a letter on two
    /// places, or on none at all, keeps the American places throughout.
    /// </summary>
    public static RKey[] Map(IReadOnlyList<char?> letterAtPlace)
    {
        if (letterAtPlace.Count != 26) return American;
        var map = new RKey?[26];
        for (int place = 0; place < 26; place++)
        {
            if (letterAtPlace[place] is not { } c) continue;
            c = char.ToLowerInvariant(c);
            if (c is < 'a' or > 'z') continue;
            if (map[c - 'a'] != null) return American;
            map[c - 'a'] = RKey.A + place;
        }
        if (map.All(k => k == null)) return American;
        var result = new RKey[26];
        var taken = new HashSet<RKey>(map.Where(k => k != null).Select(k => k!.Value));
        for (int i = 0; i < 26; i++)
        {
            // A letter the layout puts elsewhere (on a key outside the letter places) stays where it was,
            // unless that place now gives another letter: then it is not on a letter place at all.
            result[i] = map[i] ?? (taken.Contains(RKey.A + i) ? RKey.Null : RKey.A + i);
        }
        return result;
    }

    // ---------------------------------------------------------------- the display's layout

    /// <summary>The X key codes of the American letter places a..z (the PC keyboard's codes as X numbers them).</summary>
    private static readonly byte[] PlaceCodes =
    [
        38, 56, 54, 40, 26, 41, 42, 43, 31, 44, 45, 46, 58, // a b c d e f g h i j k l m
        57, 32, 33, 24, 27, 39, 28, 30, 55, 25, 53, 29, 52, // n o p q r s t u v w x y z
    ];

    private const string Lib = "libX11.so.6";
    private const uint UseCoreKeyboard = 0x100;

    [LibraryImport(Lib)]
    private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    [LibraryImport(Lib)]
    private static unsafe partial int XkbGetState(nint display, uint device, byte* state);

    [LibraryImport(Lib)]
    private static partial int XkbSelectEvents(nint display, uint device, nuint affect, nuint values);

    [LibraryImport(Lib)]
    private static partial int XPending(nint display);

    [LibraryImport(Lib)]
    private static unsafe partial int XNextEvent(nint display, byte* ev);

    // The keyboard extension's notices of a new keyboard and of a changed key map.
    private const nuint NewKeyboardNotifyMask = 1 << 0, MapNotifyMask = 1 << 1;

    /// <summary>
    /// Asks the display to tell this connection when the key map changes (a layout chosen anew replaces
    /// it): the library then reads it again, which <see cref="Read"/> sees. Without it the connection keeps
    /// the map it first read.
    /// </summary>
    public static void Watch(nint display)
    {
        if (display == 0) return;
        try { XkbSelectEvents(display, UseCoreKeyboard, NewKeyboardNotifyMask | MapNotifyMask, NewKeyboardNotifyMask | MapNotifyMask); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The letters the American letter places give in the display's current layout group, or null when it
    /// cannot be read (no display, no keyboard extension).
    /// </summary>
    public static unsafe char?[]? Read(nint display)
    {
        if (display == 0) return null;
        try
        {
            // The notices of a changed map, taken in: the library marks its map to be read again.
            byte* ev = stackalloc byte[256];
            while (XPending(display) > 0) XNextEvent(display, ev);
            // The state record starts with the effective group; 32 bytes hold all of it.
            byte* state = stackalloc byte[32];
            int group = XkbGetState(display, UseCoreKeyboard, state) == 0 ? state[0] : 0;
            var letters = new char?[26];
            for (int i = 0; i < 26; i++)
            {
                var sym = XkbKeycodeToKeysym(display, PlaceCodes[i], group, 0);
                if (sym == 0 && group != 0) sym = XkbKeycodeToKeysym(display, PlaceCodes[i], 0, 0);
                // Latin letters' key symbols are their ASCII codes.
                letters[i] = sym is >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? (char)sym : null;
            }
            return letters;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
