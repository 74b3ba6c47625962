using System.CommandLine;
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
            if (args.Length == 1 && args[0] == "--version")
            {
                stdout.WriteLine("spectrascan " + AppIcon.Version);
                return 0;
            }
            var line = new GameCommandLine();
            // The commands take the rest of the line as their own (each reads it by its own rules).
            var reading = line.Read(args);
            var command = reading.Result.CommandResult.Command;
            if (args.Length > 0 && args[0] != command.Name) command = line.Root; // a command only as the first word
            if (command == line.Bench) return Bench.Run(args[1..], stdout, stderr);
            if (command == line.Ghostdex) return GhostdexCommand.Run(args[1..], stdout, stderr);
            if (command == line.Icons) return Icons(args[1..], stdout, stderr);
            var options = line.Options(reading);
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
    public bool Help { get; internal set; }
    public bool Headless { get; internal set; }
    public long? Seed { get; internal set; }
    public double? GameSeconds { get; internal set; }
    public SystemLanguage? Language { get; internal set; }
    public string? DataDir { get; internal set; }
    public bool Watch { get; internal set; }
    public bool Quiet { get; internal set; }
    public string? Screenshot { get; internal set; }
    public double? ScreenshotAfter { get; internal set; }
    /// <summary>--fullscreen or --windowed; null keeps the player's own setting.</summary>
    public bool? Fullscreen { get; internal set; }
    public DeviceOptions Devices { get; } = new();

    /// <summary>The options of a line that plays the game (no command); <see cref="OptionException"/> says what is wrong.</summary>
    public static GameOptions Parse(string[] args)
    {
        var line = new GameCommandLine();
        var reading = line.Read(args);
        if (reading.Result.CommandResult.Command != line.Root)
            throw new OptionException($"unknown option '{reading.Result.CommandResult.Command.Name}'");
        return line.Options(reading);
    }

    /// <summary>The desktop's UI language on the game's list, unless --language says otherwise.</summary>
    public SystemLanguage ResolveLanguage() => Language ?? DesktopLanguage;

    /// <summary>The language a run plays in: --language, else the one chosen in the settings, else the desktop's.</summary>
    public SystemLanguage ResolveLanguage(ISettingsStore settings) => LanguageChoice.Resolve(Language, settings, DesktopLanguage);

    /// <summary>The desktop's UI language on the game's list.</summary>
    public static SystemLanguage DesktopLanguage => SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
}

/// <summary>
/// The game's command line as System.CommandLine reads it: the options of a game, and the commands
/// (bench, ghostdex, icons) that read the rest of the line themselves. The help text is the game's own
/// (<see cref="CommandLine.Usage"/>), and so are the messages.
/// </summary>
internal sealed class GameCommandLine
{
    public RootCommand Root { get; } = new("Spectrascan, a ghost hunt.");
    public Command Bench { get; } = PassThrough("bench");
    public Command Ghostdex { get; } = PassThrough("ghostdex");
    public Command Icons { get; } = PassThrough("icons");

    private readonly Option<bool> _help = CommandLineReading.Flag("--help", "-h");
    private readonly Option<bool> _headless = CommandLineReading.Flag("--headless"), _watch = CommandLineReading.Flag("--watch"),
        _quiet = CommandLineReading.Flag("--quiet"), _windowed = CommandLineReading.Flag("--windowed"), _fullscreen = CommandLineReading.Flag("--fullscreen");
    private readonly Option<string?> _screenshot = CommandLineReading.Valued("--screenshot",
        v => string.IsNullOrWhiteSpace(v) ? "--screenshot wants a file name" : null);
    private readonly Option<string?> _after = CommandLineReading.Valued("--after",
        v => Seconds(v) == null ? $"--after wants a number of seconds, not '{v}'" : null);
    private readonly Option<string?> _seed = CommandLineReading.Valued("--seed",
        v => WholeNumber(v) == null ? $"--seed wants a whole number, not '{v}'" : null);
    private readonly Option<string?> _gameSeconds = CommandLineReading.Valued("--game-seconds",
        v => Seconds(v) == null ? $"--game-seconds wants a number of seconds, not '{v}'" : null);
    private readonly Option<string?> _language = CommandLineReading.Valued("--language",
        v => SystemLanguages.TryParse(v, out _) ? null : $"unknown language '{v}'; one of: {string.Join(", ", SystemLanguages.Names)}");
    private readonly Option<string?> _dataDir = CommandLineReading.Valued("--data-dir",
        v => string.IsNullOrWhiteSpace(v) ? "--data-dir wants a folder" : null);
    private readonly DeviceArguments _devices = new();

    public GameCommandLine()
    {
        // The game's own help and version, no directives: every word is an option of the game or a command.
        Root.Options.Clear();
        Root.Directives.Clear();
        Root.SetAction(_ => 0);
        foreach (var o in new Option[] { _help, _headless, _watch, _quiet, _windowed, _fullscreen, _screenshot, _after, _seed, _gameSeconds, _language, _dataDir })
            Root.Add(o);
        _devices.AddTo(Root);
        Root.Add(Bench);
        Root.Add(Ghostdex);
        Root.Add(Icons);
    }

    /// <summary>A command that takes the rest of the line as it is.</summary>
    private static Command PassThrough(string name)
    {
        var command = new Command(name) { TreatUnmatchedTokensAsErrors = false };
        command.Add(new Argument<string[]>("words") { Arity = ArgumentArity.ZeroOrMore });
        command.SetAction(_ => 0);
        return command;
    }

    public CommandLineReading Read(string[] args)
    {
        var reading = new CommandLineReading(Root, args);
        // A command counts only as the first word; later it is an unknown word like any other.
        var command = reading.Result.CommandResult.Command;
        if (command != Root && (args.Length == 0 || args[0] != command.Name))
            reading.Problem(reading.Result.Tokens.ToList().FindIndex(t => t.Value == command.Name && t.Type == System.CommandLine.Parsing.TokenType.Command),
                $"unknown option '{command.Name}'");
        return reading;
    }

    /// <summary>The game's options from the line; <see cref="OptionException"/> with the first problem.</summary>
    public GameOptions Options(CommandLineReading reading)
    {
        foreach (var (at, word) in reading.Unmatched) reading.Problem(at, $"unknown option '{word}'");
        // "--" ends nothing here: the game takes no words other than its options.
        for (int i = 0; i < reading.Result.Tokens.Count; i++)
            if (reading.Result.Tokens[i].Type == System.CommandLine.Parsing.TokenType.DoubleDash) reading.Problem(i, "unknown option '--'");
        if (reading.FirstProblem is { } problem) throw new OptionException(problem);
        var r = reading.Result;
        var o = new GameOptions
        {
            Help = r.GetValue(_help),
            Headless = r.GetValue(_headless),
            Watch = r.GetValue(_watch),
            Quiet = r.GetValue(_quiet),
            Screenshot = r.GetValue(_screenshot),
            ScreenshotAfter = r.GetValue(_after) is { } after ? Seconds(after) : null,
            Seed = r.GetValue(_seed) is { } seed ? WholeNumber(seed) : null,
            GameSeconds = r.GetValue(_gameSeconds) is { } seconds ? Seconds(seconds) : null,
            DataDir = r.GetValue(_dataDir),
        };
        if (r.GetValue(_language) is { } name && SystemLanguages.TryParse(name, out var language)) o.Language = language;
        // The later of --windowed and --fullscreen counts.
        int windowed = reading.IndexOfName(_windowed), fullscreen = reading.IndexOfName(_fullscreen);
        if (windowed >= 0 || fullscreen >= 0) o.Fullscreen = fullscreen > windowed;
        _devices.Read(r, o.Devices);
        if (o.ScreenshotAfter != null && o.Screenshot == null) throw new OptionException("--after goes with --screenshot FILE");
        if (o.Headless && o.Screenshot != null) throw new OptionException("--screenshot needs the window; leave out --headless");
        return o;
    }

    private static double? Seconds(string v)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 ? s : null;

    private static long? WholeNumber(string v)
        => long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}
