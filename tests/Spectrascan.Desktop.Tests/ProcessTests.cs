/*
 * Runs the game from its command line and judges it by its exit code, its output streams and the
 * files it leaves. Most tests start a GameProcess, pass arguments and sometimes an environment
 * callback to Run, then check the returned code, stdout and stderr, using the process's Root for
 * paths. The option test calls CommandLine.Run directly with string writers instead. Log lines and
 * messages are matched by their wording, so changing that wording in the game means changing it
 * here too.
 */
using StbImageSharp;

namespace Spectrascan.Desktop.Tests;

/// <summary>The game's executable as players and scripts run it.</summary>
public sealed class ProcessTests
{
    /// <summary>
    /// The cases differ in what the environment offers: neither display variable, only a Wayland
    /// one, or an X display that is named but cannot be opened. Each must give its own reason.
    /// </summary>
    [Theory]
    [InlineData(null, null, "there is no display")]
    [InlineData(null, "wayland-0", "Xwayland is needed")]
    [InlineData(":4242", null, "cannot open the X display ':4242'")]
    public void Without_a_reachable_display_the_game_says_so_and_exits_with_1(string? display, string? wayland, string reason)
    {
        using var game = new GameProcess();
        var (code, stdout, stderr) = game.Run(["--seed", "1"], env =>
        {
            env["DISPLAY"] = display;
            env["WAYLAND_DISPLAY"] = wayland;
            // A null case has to mean that the variable is absent, so that a display inherited
            // from the desktop running the tests cannot let the window open.
            if (display == null) env.Remove("DISPLAY");
            if (wayland == null) env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails the
        // test even when the right reason is among them.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("spectrascan: cannot open the game window: ", line);
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_keeps_to_a_fresh_temporary_one()
    {
        using var game = new GameProcess();
        string playerData = Path.Combine(game.Root, "data", "spectrascan");
        string playerConfig = Path.Combine(game.Root, "config", "spectrascan");
        var (code, _, stderr) = game.Run(["--headless", "--game-seconds", "40", "--watch", "--seed", "2"]);
        Assert.True(code == 0, stderr);
        Assert.False(Directory.Exists(playerData), "the player's data folder was touched");
        Assert.False(Directory.Exists(playerConfig), "the player's settings folder was touched");
        const string said = "spectrascan: headless run without --data-dir: the Ghostdex, log and settings are kept in ";
        // The folder's name is known only from this message: what follows the fixed prefix is the
        // path, trimmed of any line ending.
        var line = stderr.Split('\n').Single(l => l.StartsWith(said, StringComparison.Ordinal));
        string temp = line[said.Length..].Trim();
        try
        {
            Assert.StartsWith(Path.GetTempPath(), temp + Path.DirectorySeparatorChar);
            Assert.True(File.Exists(Path.Combine(temp, "data", "spectrascan.log")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(temp, "data", "Ghostdex"), "*.png"));
        }
        finally { try { Directory.Delete(temp, recursive: true); } catch (IOException) { } }
    }

    [DisplayFact]
    public void The_window_opens_draws_frames_and_ends_after_its_game_time()
    {
        using var game = new GameProcess();
        var (code, _, stderr) = game.Run(["--game-seconds", "1", "--seed", "4", "--data-dir", Path.Combine(game.Root, "data")]);
        Assert.True(code == 0, stderr);
        var ended = stderr.Split('\n').Single(l => l.Contains("[Window] run ended;"));
        // The frame count is the first word after the first "; " of the log line: a piece starting
        // "58 " gives 58. Anything but an integer there makes the parse throw.
        int frames = int.Parse(ended.Split("; ")[1].Split(' ')[0]);
        Assert.True(frames >= 10, ended);
        Assert.Contains("[Window] seed 4", stderr);
        // The log file in the data folder holds the same lines, flushed at shutdown.
        var logFile = File.ReadAllText(Path.Combine(game.Root, "data", "spectrascan.log"));
        Assert.Contains("[Window] run ended;", logFile);
    }

    [DisplayFact]
    public void A_scripted_screenshot_is_a_png_of_the_window_with_a_picture_on_it()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Root, "shot.png");
        var (code, stdout, stderr) = game.Run(["--screenshot", shot, "--after", "3", "--seed", "2", "--watch", "--grant-camera"]);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
        // Asking for RGB fixes three bytes a pixel whatever the PNG holds, which the loop's step
        // of 3 relies on.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        double sum = 0, sumSq = 0;
        int n = img.Width * img.Height;
        for (int i = 0; i < img.Data.Length; i += 3)
        {
            double l = 0.299 * img.Data[i] + 0.587 * img.Data[i + 1] + 0.114 * img.Data[i + 2];
            sum += l;
            sumSq += l * l;
        }
        // The deviation is the root of the mean square less the squared mean. Half the pixels at 0
        // and half at 20 give mean 10 and √(200 − 100) = 10, which passes; an even grey of 20
        // gives 0 and fails, however bright.
        double mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.True(mean > 5 && sd > 4, $"a blank picture (mean {mean:F1}, deviation {sd:F1})");
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_one_clear_line_and_exit_code_1()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Root, "no such folder", "shot.png");
        var (code, _, stderr) = game.Run(["--screenshot", shot, "--after", "1"]);
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"spectrascan: cannot save the screenshot to {shot}: the folder {Path.GetDirectoryName(shot)} does not exist", line);
    }

    [Theory]
    [InlineData(new[] { "--after", "3" }, "--after goes with --screenshot FILE")]
    [InlineData(new[] { "--screenshot", "x.png", "--after", "soon" }, "--after wants a number of seconds, not 'soon'")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window; leave out --headless")]
    public void Bad_window_options_are_refused_with_a_reason(string[] args, string message)
    {
        // Bad options give code 2, apart from the 1 of a run that fails later.
        var err = new StringWriter();
        int code = CommandLine.Run(args, new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }
}
