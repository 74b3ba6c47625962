/*
 * Feeds argument arrays to the command line and checks exit code, standard output and standard
 * error together. Run calls CommandLine.Run with two string writers, so the texts come back as
 * values and no process is started. A refused line gives code 2 with its reason on the error side
 * and nothing on the output side; help and version give code 0 the other way round. Accepted game
 * options are checked through GameOptions.Parse instead, which yields the options without going
 * through CommandLine.Run. The bench rows depend on a bad line being refused before the benchmark
 * begins, and only the last test lets one run.
 */
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Tests;

/// <summary>The game's command line as typed: what it takes, what it refuses and in which words, and its exit codes.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Gives each call fresh writers, so one test can call it several times without texts adding
    /// up. The line ends stay in the texts, so callers trim or split them.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The rows fix how words are paired with options as well as the wording. A value option takes
    /// the next word even if it starts with a dash: in "--game-seconds -1" the -1 is read as the
    /// value and refused for being negative, not reported as an unknown option. The message is
    /// compared as a prefix because some reasons go on, as the list of languages does after "one
    /// of: ".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "ghosts" }, "unknown option 'ghosts'")]
    [InlineData(new[] { "--watch", "now" }, "unknown option 'now'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--headless", "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--seed", "seven" }, "--seed wants a whole number, not 'seven'")]
    [InlineData(new[] { "--seed", "1", "2" }, "unknown option '2'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed wants a whole number, not '1.5'")]
    [InlineData(new[] { "--game-seconds", "-1" }, "--game-seconds wants a number of seconds, not '-1'")]
    [InlineData(new[] { "--game-seconds", "Infinity" }, "--game-seconds wants a number of seconds, not 'Infinity'")]
    [InlineData(new[] { "--language", "Elvish" }, "unknown language 'Elvish'; one of: ")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir wants a folder")]
    [InlineData(new[] { "--camera", "" }, "--camera wants a camera's name")]
    [InlineData(new[] { "--camera-image", " " }, "--camera-image wants a picture file")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot wants a file name")]
    // The first problem as typed is the one said.
    [InlineData(new[] { "--seed", "x", "--fly" }, "--seed wants a whole number, not 'x'")]
    [InlineData(new[] { "--fly", "--seed", "x" }, "unknown option '--fly'")]
    [InlineData(new[] { "--seed", "1", "--seed", "x" }, "--seed wants a whole number, not 'x'")]
    // Problems come before the help; a command is a command only as the first word.
    [InlineData(new[] { "--help", "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "--help", "--after", "3" }, "--after goes with --screenshot FILE")]
    [InlineData(new[] { "--seed", "3", "ghostdex", "list" }, "unknown option 'ghostdex'")]
    [InlineData(new[] { "--seed", "3", "--version" }, "unknown option '--version'")]
    [InlineData(new[] { "--" }, "unknown option '--'")]
    [InlineData(new[] { "@options.txt" }, "unknown option '@options.txt'")]
    [InlineData(new[] { "-hq" }, "unknown option '-hq'")]
    public void A_line_it_cannot_take_is_one_reason_and_exit_code_2(string[] args, string message)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // TrimEntries also takes off the carriage return left when lines end in CR LF, so the
        // count of two and the exact comparison of the second line hold on each platform.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("spectrascan: " + message, lines[0]);
        Assert.Equal("Try 'spectrascan --help'.", lines[1]);
    }

    /// <summary>
    /// Each row pairs a line with a check of the options it must give. An option not given stays
    /// null or false, so "not said" can be told from a value. When an option is repeated the last
    /// one wins: "--seed 1 --seed 9" gives 9, and --windowed and --fullscreen overrule each other
    /// in the same way. A value may follow as the next word or after an equals sign, and "--seed
    /// -5" is a good negative number although "--game-seconds -1" is refused.
    /// </summary>
    public static TheoryData<string[], Action<GameOptions>> Lines => new()
    {
        { [], o => Assert.Equal((false, false, null, null, null, null), (o.Headless, o.Help, o.Seed, o.GameSeconds, o.DataDir, o.Fullscreen)) },
        { ["--headless", "--seed", "-5", "--game-seconds", "2.5", "--quiet", "--watch"],
            o => Assert.Equal((true, -5L, 2.5, true, true), (o.Headless, o.Seed, o.GameSeconds, o.Quiet, o.Watch)) },
        { ["--seed", "1", "--seed", "9"], o => Assert.Equal(9L, o.Seed) },
        { ["--seed=4", "--data-dir=/tmp/hunt"], o => Assert.Equal((4L, "/tmp/hunt"), (o.Seed, o.DataDir)) },
        { ["--fullscreen", "--windowed"], o => Assert.False(o.Fullscreen) },
        { ["--windowed", "--fullscreen"], o => Assert.True(o.Fullscreen) },
        { ["--screenshot", "shot.png", "--after", "3"], o => Assert.Equal(("shot.png", 3.0), (o.Screenshot, o.ScreenshotAfter)) },
        { ["--language", "french"], o => Assert.Equal(SystemLanguage.French, o.Language) },
        { ["-h"], o => Assert.True(o.Help) },
        { ["--camera", "Simulated back camera", "--camera-image", "room.png", "--grant-camera", "--no-gyro", "--editor"],
            o => Assert.Equal(("Simulated back camera", "room.png", true, true, true),
                (o.Devices.CameraName, o.Devices.CameraImage, o.Devices.GrantCamera, o.Devices.NoGyroscope, o.Devices.Editor)) },
    };

    /// <summary>
    /// The check is a delegate in the row because each line concerns different options; a single
    /// expected tuple would have to list them all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_good_line_gives_its_options(string[] args, Action<GameOptions> check) => check(GameOptions.Parse(args));

    [Fact]
    public void Help_and_version_go_to_standard_output_with_exit_code_0()
    {
        var (code, output, error) = Run("--help");
        // Asking for help is not an error, so the error side stays empty and a script can pipe the
        // text.
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("Spectrascan, a ghost hunt.", output);
        // The two spaces before and the one after tie a match to an entry of the option list.
        // "--camera NAME" is therefore not satisfied by the "--camera-image FILE" entry, nor by a
        // mention in running text without that spacing.
        foreach (var option in new[] { "--headless", "--seed N", "--game-seconds S", "--language NAME", "--data-dir DIR", "--watch", "--screenshot FILE",
                     "--after SECONDS", "--windowed", "--fullscreen", "--quiet", "--camera NAME", "--camera-image FILE", "--grant-camera", "--no-gyro", "--editor", "-h, --help" })
            Assert.Contains("  " + option + " ", output);
        // The device options sit in the option list, before the help's own line.
        Assert.True(output.IndexOf("--editor", StringComparison.Ordinal) < output.IndexOf("-h, --help", StringComparison.Ordinal));

        (code, output, error) = Run("--version");
        // The expected number comes from AppIcon.Version, so a new version needs no change here.
        // TrimEnd drops the line end.
        Assert.Equal((0, "", "spectrascan " + AppIcon.Version), (code, error, output.TrimEnd()));
    }

    /// <summary>
    /// Here the first word picks a command, and the reason begins with that command's name rather
    /// than with the general "unknown option". The icons rows give no folder and two folders, one
    /// on each side of the single one it wants.
    /// </summary>
    [Theory]
    [InlineData(new[] { "icons" }, "spectrascan: icons wants one folder: spectrascan icons DIR")]
    [InlineData(new[] { "icons", "a", "b" }, "spectrascan: icons wants one folder: spectrascan icons DIR")]
    [InlineData(new[] { "bench", "everything" }, "spectrascan bench: unknown benchmark 'everything'")]
    [InlineData(new[] { "ghostdex" }, "spectrascan ghostdex: no command given")]
    public void The_commands_read_the_rest_of_the_line_themselves(string[] args, string message)
    {
        var (code, output, error) = Run(args);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith(message, error);
    }

    // A benchmark's line is read before any window opens or any run starts: a wrong one ends at once.
    [Theory]
    [InlineData(new[] { "bench", "play", "abc" }, "spectrascan bench play: takes a number of game seconds")]
    [InlineData(new[] { "bench", "play", "0" }, "spectrascan bench play: takes a number of game seconds")]
    [InlineData(new[] { "bench", "play", "60", "--capture-strips" }, "spectrascan bench play: takes a number of game seconds")]
    [InlineData(new[] { "bench", "play", "--capture-strips", "-4" }, "spectrascan bench play: takes a number of game seconds")]
    [InlineData(new[] { "bench", "play", "--fast" }, "spectrascan bench play: takes a number of game seconds")]
    [InlineData(new[] { "bench", "story", "100", "hot" }, "spectrascan bench story: takes a number of captures")]
    [InlineData(new[] { "bench", "story", "20000" }, "spectrascan bench story: takes a number of captures")]
    [InlineData(new[] { "bench", "frames", "--screenshot" }, "spectrascan bench frames: the options are --screenshot FILE")]
    [InlineData(new[] { "bench", "frames", "shot.png" }, "spectrascan bench frames: the options are --screenshot FILE")]
    [InlineData(new[] { "bench", "frames", "--no-rehearsal", "--fast" }, "spectrascan bench frames: the options are --screenshot FILE")]
    [InlineData(new[] { "bench", "capture", "now" }, "spectrascan bench capture: takes no options")]
    [InlineData(new[] { "bench", "playability", "--minutes", "0" }, "spectrascan bench playability: takes --minutes M")]
    [InlineData(new[] { "bench", "playability", "--seed", "x" }, "spectrascan bench playability: takes --minutes M")]
    [InlineData(new[] { "bench", "playability", "7" }, "spectrascan bench playability: takes --minutes M")]
    [InlineData(new[] { "bench", "png", "big" }, "spectrascan bench png: takes no options")]
    [InlineData(new[] { "bench", "hunt", "--seed", "3" }, "spectrascan bench hunt: takes no options")]
    public void A_benchmark_refuses_a_wrong_line_with_what_it_takes(string[] args, string message)
    {
        // The bench rows go through the same entry point as a typed line. Empty output together
        // with code 2 shows that the benchmark printed no results before it refused.
        var (code, output, error) = Run(args);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// The word 60 stands before the help word on purpose. For capture and hunt, which take no
    /// options, 60 alone would be a wrong line, so the rows show that a request for help wins over
    /// a problem found earlier in the line. This differs from the game's own options, where "--help
    /// --fly" is refused.
    /// </summary>
    [Theory]
    [InlineData("play", "spectrascan bench play: takes a number of game seconds")]
    [InlineData("story", "spectrascan bench story: takes a number of captures")]
    [InlineData("frames", "spectrascan bench frames: the options are --screenshot FILE")]
    [InlineData("capture", "spectrascan bench capture: takes no options")]
    [InlineData("playability", "spectrascan bench playability: takes --minutes M")]
    [InlineData("hunt", "spectrascan bench hunt: takes no options")]
    public void A_benchmark_asked_for_help_says_what_it_takes_and_runs_nothing(string bench, string usage)
    {
        // Both spellings must give the same answer, and on the output side: the usage text that is
        // an error for a wrong line is here the result asked for.
        foreach (var help in new[] { "--help", "-h" })
        {
            var (code, output, error) = Run("bench", bench, "60", help);
            Assert.Equal((0, ""), (code, error));
            Assert.StartsWith(usage, output);
        }
    }

    /// <summary>
    /// Runs a real benchmark, kept short: 0.05 minutes are 3 game seconds. One option uses the
    /// equals sign and the other the next word, so both forms are read in one line.
    /// </summary>
    [Fact]
    public void A_benchmark_takes_its_options_by_name_and_with_an_equals_sign()
    {
        var (code, output, error) = Run("bench", "playability", "--minutes=0.05", "--seed", "3");
        Assert.Equal((0, ""), (code, error));
        // The seed in the report proves that the second option was taken and not just tolerated.
        Assert.Contains("seed 3", output);
        // The report gives the 0.05 minutes as 0, so this text belongs to the short run asked for.
        Assert.Contains("0 game min", output);
    }
}
