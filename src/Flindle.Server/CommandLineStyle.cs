using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Flindle;

/// <summary>The command-line style every Flindle program shares: help for --help and -h with a line
/// per flag, "--flag value" and "--flag=value", a repeated flag's last value wins, values are typed
/// and a bad one is a single sentence, a misspelled flag gets a suggestion, and a bad command line
/// exits 2 with its problems and a pointer to --help on stderr. The game, the server, the bench and
/// the load test each compile this file in, so none of them depends on another for it.</summary>
internal static class CommandLineStyle
{
    public const int BadCommandLineExit = 2;

    /// <summary>A root command named <paramref name="name"/> in its help.</summary>
    public static RootCommand Root(string name, string description)
    {
        var root = new RootCommand(description) { HelpName = name };
        foreach (var version in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(version);
        var help = root.Options.OfType<HelpOption>().Single();
        help.Description = "Show this text and exit.";
        // A fixed width keeps the text the same in a terminal, a pipe and a test.
        if (help.Action is HelpAction action) action.MaxWidth = 100;
        return root;
    }

    /// <summary>Parses without response files: a value such as "@home" is taken as it is.</summary>
    public static ParseResult Read(RootCommand root, IReadOnlyList<string> args) =>
        root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    public static bool WantsHelp(ParseResult parsed) => parsed.Action is HelpAction;

    /// <summary>The help: usage, the description, a line per flag, then <paramref name="epilogue"/>.</summary>
    public static string HelpText(ParseResult parsed, string? epilogue = null)
    {
        var text = new StringWriter();
        parsed.Invoke(new InvocationConfiguration { Output = text, Error = text });
        var help = text.ToString().TrimEnd() + Environment.NewLine;
        return epilogue == null ? help : help + Environment.NewLine + epilogue.TrimEnd() + Environment.NewLine;
    }

    /// <summary>Every problem of the command line, one sentence each: unknown flags (with a
    /// suggestion when one is close), stray words, values a flag cannot use. Empty: it is usable.</summary>
    public static List<string> Problems(ParseResult parsed, IReadOnlyList<string> args)
    {
        var problems = new List<string>();
        var flags = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var o in parsed.RootCommandResult.Command.Options)
            foreach (var alias in o.Aliases.Prepend(o.Name)) flags[alias] = o;

        var strays = parsed.UnmatchedTokens.ToList();
        var strayCount = strays.Count;
        for (var i = 0; i < args.Count && strays.Count > 0; i++)
        {
            var arg = args[i];
            if (arg == "--") break;
            var (name, inline) = Split(arg);
            if (inline != null && flags.TryGetValue(name, out var known) && known.Arity.MaximumNumberOfValues == 0 && strays.Remove(inline))
            {
                problems.Add($"{name} takes no value.");
                continue;
            }
            if (!LooksLikeFlag(arg) || !strays.Remove(arg)) continue;
            problems.Add($"Unknown option '{name}'{Suggestion(name, flags.Keys)}");
            // In "--secnds 5" the 5 belongs to the misspelled flag; it is not a second problem.
            if (inline == null && i + 1 < args.Count && !LooksLikeFlag(args[i + 1]) && strays.Remove(args[i + 1])) i++;
        }
        foreach (var word in strays) problems.Add($"Unexpected argument '{word}'{Suggestion(word, flags.Keys)}");

        foreach (var e in parsed.Errors)
        {
            // Strays are reported above, with what a misspelled flag was meant to be.
            if (e.SymbolResult is CommandResult && strayCount > 0) continue;
            // The parser's own words for a flag left without its value, in the style of the others.
            if (e.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
                problems.Add($"{missing.Option.Name} needs a value ({missing.Option.HelpName}).");
            else problems.Add(e.Message);
        }
        return problems.Distinct().ToList();
    }

    /// <summary>Prints the problems and the pointer to --help on stderr; returns the exit code.</summary>
    public static int Fail(string program, IEnumerable<string> problems)
    {
        foreach (var p in problems) Console.Error.WriteLine($"{program}: {p}");
        Console.Error.WriteLine($"usage: {program} [options]  (--help describes them)");
        return BadCommandLineExit;
    }

    /// <summary>A flag without a value.</summary>
    public static Option<bool> Switch(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A flag whose value is a word; an empty one is refused unless <paramref name="allowEmpty"/>.</summary>
    public static Option<string?> Text(string name, string helpName, string description, bool allowEmpty = false) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            // One value for each use of the flag, so a repeated flag is allowed and its last value wins.
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                var text = r.Tokens[^1].Value;
                if (text.Length == 0 && !allowEmpty) r.AddError($"{name} needs a non-empty value ({helpName}).");
                return text;
            },
        };

    /// <summary>A flag whose value is one of <paramref name="choices"/>.</summary>
    public static Option<string?> OneOf(string name, string description, params string[] choices) =>
        new(name)
        {
            Description = description,
            HelpName = string.Join('|', choices),
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                var text = r.Tokens[^1].Value;
                if (!choices.Contains(text)) r.AddError($"{name} needs one of {string.Join(", ", choices)}, not '{text}'.");
                return text;
            },
        };

    /// <summary>A flag with a typed value: <paramref name="read"/> gives null for text it cannot use,
    /// and <paramref name="complaint"/> says why in one sentence.</summary>
    public static Option<T?> Value<T>(string name, string helpName, string description, Func<string, T?> read, Func<string, string> complaint)
        where T : struct =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                var text = r.Tokens[^1].Value;
                var value = read(text);
                if (value == null) r.AddError(complaint(text));
                return value;
            },
        };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<T?> Whole<T>(string name, string helpName, string description, T min, T max)
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T> =>
        Value(name, helpName, description, text => ReadWhole(text, min, max), text => WholeComplaint(name, text, min, max));

    public static T? ReadWhole<T>(string text, T min, T max) where T : struct, IBinaryInteger<T> =>
        T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    public static string WholeComplaint<T>(string name, string text, T min, T max) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var range = min == T.MinValue && max == T.MaxValue ? ""
            : max == T.MaxValue ? FormattableString.Invariant($" of at least {min}")
            : FormattableString.Invariant($" from {min} to {max}");
        return $"{name} needs a whole number{range}, not '{text}'.";
    }

    static (string Name, string? Inline) Split(string arg)
    {
        var at = arg.IndexOfAny(['=', ':']);
        return arg.StartsWith('-') && at > 0 ? (arg[..at], arg[(at + 1)..]) : (arg, null);
    }

    /// <summary>"-7" is a number, not a flag.</summary>
    static bool LooksLikeFlag(string arg) =>
        arg.Length > 1 && arg[0] == '-' && !double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>"; did you mean '--seconds'?" for the long flags closest to what was typed, else ".".</summary>
    static string Suggestion(string typed, IEnumerable<string> flags)
    {
        var bare = typed.TrimStart('-');
        if (bare.Length == 0) return ".";
        // Short words are only matched exactly: "5" is a stray value, not a try at "-h".
        var limit = bare.Length <= 2 ? 0 : bare.Length <= 5 ? 1 : 2;
        var longFlags = flags.Where(f => f.StartsWith("--", StringComparison.Ordinal)).Distinct().ToList();
        var close = longFlags.Select(f => (Flag: f, Distance: Distance(bare, f[2..])))
            .Where(c => c.Distance <= limit).OrderBy(c => c.Distance).ThenBy(c => c.Flag, StringComparer.Ordinal)
            .Select(c => c.Flag).ToList();
        // A flag cut short: "--sec" for "--seconds".
        if (close.Count == 0 && bare.Length >= 3)
            close = longFlags.Where(f => f[2..].StartsWith(bare, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        return close.Count == 0 ? "." : $"; did you mean {string.Join(" or ", close.Take(3).Select(f => $"'{f}'"))}?";
    }

    /// <summary>Edits between two words, a swap of neighbours counting as one.</summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
