using System.CommandLine;
using System.Globalization;

namespace Spectrascan.Desktop;

/// <summary>
/// A benchmark's own few words, read by System.CommandLine as the game's options are: flags, options
/// with one value, and plain words (a count, "cold"). Any problem prints the benchmark's one-line
/// usage, and the run ends with exit code 2.
/// </summary>
internal sealed class BenchLine
{
    private readonly Command _command;
    private readonly Argument<string[]> _words = new("words") { Arity = ArgumentArity.ZeroOrMore };
    private readonly string _usage;
    private readonly Option<bool> _help = CommandLineReading.Flag("--help", "-h");

    /// <param name="name">The benchmark's name, as typed after <c>bench</c>.</param>
    /// <param name="usage">What the benchmark takes, said when a line is wrong.</param>
    public BenchLine(string name, string usage)
    {
        _command = new Command(name);
        _command.Add(_words);
        _command.Add(_help);
        _usage = usage;
    }

    public Option<bool> Flag(string name)
    {
        var option = CommandLineReading.Flag(name);
        _command.Add(option);
        return option;
    }

    /// <summary>An option with one value that <paramref name="valid"/> accepts.</summary>
    public Option<string?> Valued(string name, Func<string, bool> valid)
    {
        var option = CommandLineReading.Valued(name, v => valid(v) ? null : "bad value");
        _command.Add(option);
        return option;
    }

    /// <summary>
    /// Reads the line; null when the benchmark is not to run: after its usage on standard output for
    /// <c>--help</c> (<see cref="ExitCode"/> 0), or on standard error when a word is unknown, a value is
    /// missing or wrong, or <paramref name="words"/> refuses the plain words (<see cref="ExitCode"/> 2).
    /// </summary>
    public System.CommandLine.ParseResult? Read(string[] args, TextWriter stdout, TextWriter stderr, Func<string[], bool>? words = null)
    {
        var reading = new CommandLineReading(_command, args);
        var result = reading.Result;
        if (result.GetValue(_help))
        {
            stdout.WriteLine(_usage);
            ExitCode = 0;
            return null;
        }
        ExitCode = 2;
        var plain = result.GetValue(_words) ?? [];
        bool wordsFine = words?.Invoke(plain) ?? plain.Length == 0;
        if (reading.FirstProblem != null || reading.Unmatched.Count > 0 || result.Errors.Count > 0 || !wordsFine)
        {
            stderr.WriteLine(_usage);
            return null;
        }
        return result;
    }

    /// <summary>How the run ends when <see cref="Read"/> said not to run it.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The plain words of a line <see cref="Read"/> took.</summary>
    public string[] Words(System.CommandLine.ParseResult result) => result.GetValue(_words) ?? [];

    public static bool TryNumber(string word, out double value)
        => double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
