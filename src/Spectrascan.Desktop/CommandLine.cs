using System.Globalization;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>The game's command line: the hunt in a terminal, benchmarks, and the catalogue.</summary>
public static class CommandLine
{
    public static string Usage => UsageText.Replace("  -h, --help", DeviceArguments.Usage.TrimEnd('\n') + "\n  -h, --help");

    private const string UsageText = """
        Spectrascan, a ghost hunt.

        Usage:
          spectrascan [options]                 play
          spectrascan --headless [options]      run the hunt without a window, printing the log
          spectrascan bench [hunt|update|frames|png|capture|story|play|speech|camera|playability]
                                        print speed figures (frames and capture need a display)
          spectrascan ghostdex list|show ID|delete ID [--data-dir DIR] [--json]
          spectrascan icons DIR                 draw the game's icon into an icon theme folder
                                        (DIR/NxN/apps/spectrascan.png at the usual sizes)
          spectrascan --version                 print the version

        Options:
          --headless            no window: the hunt runs in the terminal and prints its log lines
          --seed N              seed of the game's random numbers (default: from the clock; 1 headless)
          --game-seconds S      stop after S seconds of game time (game time runs at half speed)
          --language NAME       play in this language (English, French, German, Spanish, Italian,
                                Portuguese, ... any of the system language names); default: the desktop's
          --data-dir DIR        keep the Ghostdex and the log in DIR instead of the data folder
                                (a headless run without it uses a fresh temporary folder)
          --watch               keep looking at the newest ghost (scripted runs); in the window the
                                hunt starts by itself, as if the intro's start button were pressed
          --screenshot FILE     window: save the window's picture as a PNG file and quit
          --after SECONDS       ... after that much game time (default 0); with --screenshot the game
                                steps 1/60 s per frame, so a run with --seed repeats exactly
          --windowed            window: start in a window (by default as the player last left it)
          --fullscreen          window: start full screen (F11 switches and is remembered)
          --quiet               headless: print warnings and errors only
          -h, --help            show this help

        Data: the Ghostdex and the log live in $XDG_DATA_HOME/spectrascan (~/.local/share/spectrascan);
        settings in $XDG_CONFIG_HOME/spectrascan (~/.config/spectrascan).
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            if (args.Length > 0 && args[0] == "bench") return Bench.Run(args[1..], stdout, stderr);
            if (args.Length > 0 && args[0] == "ghostdex") return GhostdexCommand.Run(args[1..], stdout, stderr);
            if (args.Length > 0 && args[0] == "icons") return Icons(args[1..], stdout, stderr);
            if (args.Length == 1 && args[0] == "--version")
            {
                stdout.WriteLine("spectrascan " + AppIcon.Version);
                return 0;
            }
            var options = GameOptions.Parse(args);
            if (options.Help) { stdout.WriteLine(Usage); return 0; }
            if (options.Headless) return HeadlessRun.Run(options, stdout, stderr);
            return Window.WindowRun.Run(options, stdout, stderr);
        }
        catch (OptionException ex)
        {
            stderr.WriteLine("spectrascan: " + ex.Message);
            stderr.WriteLine("Try 'spectrascan --help'.");
            return 2;
        }
    }

    private static int Icons(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            stderr.WriteLine("spectrascan: icons wants one folder: spectrascan icons DIR");
            return 2;
        }
        try
        {
            foreach (var file in AppIcon.WriteAll(args[0])) stdout.WriteLine(file);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spectrascan: could not write the icons into {args[0]}: {ex.Message}");
            return 1;
        }
    }
}

public sealed class OptionException(string message) : Exception(message);

/// <summary>Options shared by every way of running the game.</summary>
public sealed class GameOptions
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public long? Seed { get; private set; }
    public double? GameSeconds { get; private set; }
    public SystemLanguage? Language { get; private set; }
    public string? DataDir { get; private set; }
    public bool Watch { get; private set; }
    public bool Quiet { get; private set; }
    public string? Screenshot { get; private set; }
    public double? ScreenshotAfter { get; private set; }
    /// <summary>--fullscreen or --windowed; null keeps the player's own setting.</summary>
    public bool? Fullscreen { get; private set; }
    public DeviceOptions Devices { get; } = new();

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "-h" or "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--watch": o.Watch = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) throw new OptionException("--screenshot wants a file name");
                        o.Screenshot = v;
                        break;
                    }
                case "--after":
                    {
                        var v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                            throw new OptionException($"--after wants a number of seconds, not '{v}'");
                        o.ScreenshotAfter = s;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new OptionException($"--seed wants a whole number, not '{v}'");
                        o.Seed = seed;
                        break;
                    }
                case "--game-seconds":
                    {
                        var v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                            throw new OptionException($"--game-seconds wants a number of seconds, not '{v}'");
                        o.GameSeconds = s;
                        break;
                    }
                case "--language":
                    {
                        var v = Value();
                        if (!SystemLanguages.TryParse(v, out var lang))
                            throw new OptionException($"unknown language '{v}'; one of: {string.Join(", ", SystemLanguages.Names)}");
                        o.Language = lang;
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) throw new OptionException("--data-dir wants a folder");
                        o.DataDir = v;
                        break;
                    }
                default:
                    if (DeviceArguments.TryParse(args, ref i, o.Devices)) break;
                    throw new OptionException($"unknown option '{a}'");
            }
        }
        if (o.ScreenshotAfter != null && o.Screenshot == null) throw new OptionException("--after goes with --screenshot FILE");
        if (o.Headless && o.Screenshot != null) throw new OptionException("--screenshot needs the window; leave out --headless");
        return o;
    }

    /// <summary>The desktop's UI language on the game's list, unless --language says otherwise.</summary>
    public SystemLanguage ResolveLanguage() => Language ?? DesktopLanguage;

    /// <summary>The language a run plays in: --language, else the one chosen in the settings, else the desktop's.</summary>
    public SystemLanguage ResolveLanguage(ISettingsStore settings) => LanguageChoice.Resolve(Language, settings, DesktopLanguage);

    /// <summary>The desktop's UI language on the game's list.</summary>
    public static SystemLanguage DesktopLanguage => SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
}
