using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.CompilerServices;

namespace Spectrascan.Desktop;

/// <summary>
/// What the game's command lines share on top of System.CommandLine: options that take one value
/// (given again, the last one counts), checked by the game's own rules with the game's own words, and
/// the first problem in the order the words were typed, so that one line says what is wrong.
/// </summary>
internal sealed class CommandLineReading
{
    /// <summary>Words are taken as typed: no response files, no bundled short options.</summary>
    public static readonly ParserConfiguration Configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>An option that is there or not, and takes no value (a word after it is a word of its own).</summary>
    public static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

    /// <summary>An option that takes one value; every given value is checked by <paramref name="check"/> (null when fine, else the problem).</summary>
    public static Option<string?> Valued(string name, Func<string, string?>? check = null, string? missing = null)
    {
        var option = new Option<string?>(name) { Arity = ArgumentArity.ZeroOrMore };
        option.CustomParser = result => result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;
        Rules.Add(option, new Rule(check, missing ?? $"{name} needs a value"));
        return option;
    }

    private sealed record Rule(Func<string, string?>? Check, string Missing);

    // Kept beside the options, and gone with them.
    private static readonly ConditionalWeakTable<Option, Rule> Rules = new();

    public ParseResult Result { get; }
    private readonly List<(int At, string Message)> _problems = new();

    public CommandLineReading(Command command, IReadOnlyList<string> args)
    {
        Result = command.Parse(args, Configuration);
        var claimed = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        foreach (var option in AllOptions(Result.CommandResult))
        {
            if (Result.GetResult(option) is not { } given) continue;
            foreach (var t in given.Tokens) claimed.Add(t);
            if (!Rules.TryGetValue(option, out var rule)) continue;
            foreach (var t in given.Tokens)
                if (rule.Check?.Invoke(t.Value) is { } problem) Problem(IndexOf(t), problem);
            if (given.IdentifierTokenCount > given.Tokens.Count)
                Problem(IndexOfName(option), rule.Missing);
            // "--name=" gives an empty value (the parser would take the next word instead).
            if (args.Contains(option.Name + "="))
                Problem(IndexOfName(option, first: true), rule.Check?.Invoke("") ?? rule.Missing);
        }
        // Words nothing took, in the order typed.
        int from = 0;
        foreach (string word in Result.UnmatchedTokens)
        {
            int at = Enumerable.Range(from, Math.Max(0, Result.Tokens.Count - from))
                .FirstOrDefault(i => Result.Tokens[i].Value == word && !claimed.Contains(Result.Tokens[i]), -1);
            Unmatched.Add((at < 0 ? int.MaxValue : at, word));
            if (at >= 0) from = at + 1;
        }
    }

    /// <summary>The words that no option or command took, with where they stand.</summary>
    public List<(int At, string Word)> Unmatched { get; } = new();

    /// <summary>Adds a problem at a place in the line (<see cref="int.MaxValue"/>: after everything typed).</summary>
    public void Problem(int at, string message) => _problems.Add((at, message));

    /// <summary>The first problem in the line, or null.</summary>
    public string? FirstProblem => _problems.Count == 0 ? null : _problems.MinBy(p => p.At).Message;

    /// <summary>Where the first problem stands, or null when there is none.</summary>
    public int? FirstProblemAt => _problems.Count == 0 ? null : _problems.Min(p => p.At);

    /// <summary>Where a word stands in the line (its place among the words read).</summary>
    public int IndexOf(Token token)
    {
        for (int i = 0; i < Result.Tokens.Count; i++) if (ReferenceEquals(Result.Tokens[i], token)) return i;
        return int.MaxValue;
    }

    /// <summary>Where an option was last (or first) named, or -1 when it was not.</summary>
    public int IndexOfName(Option option, bool first = false)
    {
        var tokens = Result.Tokens;
        for (int k = 0; k < tokens.Count; k++)
        {
            int i = first ? k : tokens.Count - 1 - k;
            if (tokens[i].Type == TokenType.Option && (tokens[i].Value == option.Name || option.Aliases.Contains(tokens[i].Value))) return i;
        }
        return -1;
    }

    private static IEnumerable<Option> AllOptions(CommandResult? command)
    {
        for (var c = command; c != null; c = c.Parent as CommandResult)
            foreach (var o in c.Command.Options) yield return o;
    }
}
