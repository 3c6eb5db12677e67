using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Broadside;

/// <summary>
/// The pieces every command line of ours is built from (the game's and the bench's): options for
/// whole numbers, numbers in a range and non-blank texts that say in plain words what a bad value
/// should have been, the parse problems in the same words, a one-line synopsis, and the run itself:
/// problems go to the error writer with the synopsis and exit code 1; help and version print and
/// exit 0. Values are read in the invariant culture, so "0.25" means the same on every desktop.
/// </summary>
public static class CommandLineValues
{
    public const int ExitUsage = 1;

    /// <summary>
    /// No response files: an argument that starts with '@' is a value like any other, not a file to
    /// read arguments from.
    /// </summary>
    public static ParserConfiguration Configuration { get; } = new() { ResponseFileTokenReplacer = null };

    /// <summary>A whole number of at least <paramref name="min"/> (and at most <paramref name="max"/>).</summary>
    public static Option<T> Whole<T>(string name, string description, string helpName, T min, T? max = null, T? defaultValue = null)
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, CustomParser = WholeParser(name, min, max) };
        if (defaultValue is { } d) option.DefaultValueFactory = _ => d;
        return option;
    }

    /// <summary>Reads a whole number for an option or an argument called <paramref name="name"/>.</summary>
    public static Func<ArgumentResult, T> WholeParser<T>(string name, T min, T? max = null)
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var range = min == T.MinValue && max == null ? "" :
            max == null ? $" from {min}" : $" from {min} to {max}";
        return r =>
        {
            if (!TrySingle(r, name, out var text)) return default;
            if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && (max == null || v <= max.Value))
                return v;
            r.AddError($"{name} needs a whole number{range}, not '{text}'");
            return default;
        };
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> Number(string name, string description, string helpName, double min, double max, double defaultValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            if (!TrySingle(r, name, out var text)) return default;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max)
                return v;
            r.AddError($"{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
            return default;
        },
    };

    /// <summary>A text that is not blank (a path, a directory); <paramref name="what"/> names it in the error.</summary>
    public static Option<string> Text(string name, string description, string helpName, string what) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            if (!TrySingle(r, name, out var text)) return null;
            if (text.Trim().Length > 0) return text;
            r.AddError($"{name} needs {what}");
            return null;
        },
    };

    /// <summary>One of an enum's names, lower case (the enum's first value is the default, and is not offered).</summary>
    public static Option<T> Choice<T>(string name, string description) where T : struct, Enum
    {
        var names = Enum.GetValues<T>().Skip(1).Select(v => v.ToString().ToLowerInvariant()).ToArray();
        return new Option<T>(name)
        {
            Description = description,
            HelpName = string.Join('|', names),
            CustomParser = r =>
            {
                if (!TrySingle(r, name, out var text)) return default;
                if (names.Contains(text) && Enum.TryParse<T>(text, ignoreCase: true, out var v)) return v;
                r.AddError($"{name} needs one of {string.Join(", ", names)}, not '{text}'");
                return default;
            },
        };
    }

    /// <summary>A switch: present or not.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>
    /// What is wrong with a command line, in our words: an option without its value, an argument
    /// nobody asked for, then the values' own complaints. Empty when the line is good.
    /// </summary>
    public static List<string> Problems(ParseResult result)
    {
        var problems = new List<string>();
        // A command that passes what it does not know on (to another tool) takes those as they come.
        var unmatchedAreErrors = result.CommandResult.Command.TreatUnmatchedTokensAsErrors;
        if (unmatchedAreErrors)
            foreach (var token in result.UnmatchedTokens) problems.Add($"unknown argument '{token}'");
        foreach (var error in result.Errors)
        {
            switch (error.SymbolResult)
            {
                case OptionResult { IdentifierTokenCount: 0 } o when o.Option.Required:
                    problems.Add($"{o.Option.Name} is required");
                    break;
                case ArgumentResult { Tokens.Count: 0 } a when a.Argument.Arity.MinimumNumberOfValues > 0:
                    problems.Add($"{a.Argument.Name} is required");
                    break;
                case OptionResult { Implicit: false, Tokens.Count: 0 } o:
                    problems.Add($"{o.Option.Name} needs a value");
                    break;
                case CommandResult when unmatchedAreErrors && result.UnmatchedTokens.Count > 0:
                    break; // the unknown argument, already said
                default:
                    problems.Add(error.Message);
                    break;
            }
        }
        return problems.Distinct().ToList();
    }

    /// <summary>"usage: NAME --required V [--optional V] [--switch]": the options of a command on one line.</summary>
    public static string Synopsis(Command command, string name)
    {
        var parts = new List<string> { "usage: " + name };
        foreach (var a in command.Arguments)
            parts.Add(a.Arity.MinimumNumberOfValues > 0 ? a.HelpName ?? a.Name : $"[{a.HelpName ?? a.Name}]");
        foreach (var o in command.Options)
        {
            if (o.Hidden || o is HelpOption || o is VersionOption) continue;
            var text = o.ValueType == typeof(bool) ? o.Name : $"{o.Name} {o.HelpName ?? "VALUE"}";
            parts.Add(o.Required ? text : $"[{text}]");
        }
        if (command.Subcommands.Count > 0) parts.Add("[" + string.Join(" | ", command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name)) + "]");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Parses and runs: a bad line prints its problems, the synopsis of the command it was meant for
    /// and where help is, and answers <see cref="ExitUsage"/>; otherwise the chosen command's action
    /// (or help, or the version) runs and its code is returned.
    /// </summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, string name, TextWriter output, TextWriter errors) =>
        Finish(Read(root, args), name, output, errors);

    /// <summary>A command line parsed, with what is wrong with it (<see cref="Problems(ParseResult)"/>; none when it is good).</summary>
    public sealed record ParsedLine(ParseResult Result, IReadOnlyList<string> Problems);

    /// <summary>Parses a line without running anything: safe on any thread, and touches nothing.</summary>
    public static ParsedLine Read(RootCommand root, IReadOnlyList<string> args)
    {
        var result = root.Parse(args, Configuration);
        return new ParsedLine(result, Problems(result));
    }

    /// <summary>The second half of <see cref="Run"/>: reports a bad line, or runs the good one's action.</summary>
    public static int Finish(ParsedLine line, string name, TextWriter output, TextWriter errors)
    {
        var result = line.Result;
        if (line.Problems.Count > 0)
        {
            var command = result.CommandResult.Command;
            // A command of a tool is named alone ("usage: sim ..."): it is how the tool's commands are spoken of.
            var path = command == result.RootCommandResult.Command ? name : command.Name;
            foreach (var p in line.Problems) errors.WriteLine(p);
            errors.WriteLine(Synopsis(command, path));
            errors.WriteLine($"run '{path} --help' for what each option does");
            return ExitUsage;
        }
        // A fault inside the action is the program's own: it is not caught here and reported as a usage error.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
    }

    private static bool TrySingle(ArgumentResult r, string name, out string text)
    {
        text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (r.Tokens.Count > 0) return true;
        r.AddError($"{name} needs a value");
        return false;
    }
}
