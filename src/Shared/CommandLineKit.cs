using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace CreaseRush.CommandLineParsing;

/// <summary>
/// How the game and the league service read their flags through System.CommandLine: "--flag value" and "--flag=value",
/// every occurrence of a repeated flag checked and the last one kept, no response files, and errors worded by option.
/// </summary>
internal static class CommandLineKit
{
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>An option that takes no value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option that takes a text, optionally checked (the check returns an error or null).</summary>
    public static Option<string> Text(string name, string helpName, string description, Func<string, string?>? check = null, bool refuseEmpty = true) =>
        Value<string>(name, helpName, description, value => check?.Invoke(value) is { } error ? (null, error) : (value, null), refuseEmpty);

    /// <summary>An option whose text <paramref name="read"/> turns into a value or an error; a blank one is refused unless told.</summary>
    public static Option<T> Value<T>(string name, string helpName, string description, Func<string, (T? Value, string? Error)> read, bool refuseEmpty = true) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                T? value = default;
                foreach (var token in result.Tokens)
                {
                    // The parser would take the next flag as the value of one written without its value.
                    var (read1, error) = token.Value.StartsWith("--", StringComparison.Ordinal) ? (default, $"{name} needs a value")
                        : refuseEmpty && token.Value.Trim().Length == 0 ? (default, $"{name} needs a non-empty value")
                        : read(token.Value);
                    if (error is not null)
                    {
                        result.AddError(error);
                        return default;
                    }

                    value = read1;
                }

                return value;
            },
        };

    /// <summary>"--help" and "-h": the generated list of options, then <paramref name="epilogue"/>.</summary>
    public static HelpOption Help(string epilogue)
    {
        var option = new HelpOption("--help", "-h") { Description = "show this help" };
        option.Action = new HelpThenEpilogue(new HelpAction { MaxWidth = 100 }, epilogue);
        return option;
    }

    /// <summary>Writes <paramref name="root"/>'s generated help to <paramref name="output"/>.</summary>
    public static void WriteHelp(Command root, TextWriter output) =>
        root.Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>Parses <paramref name="args"/>; <paramref name="error"/> is the first fault, worded for a person, or null.</summary>
    public static ParseResult Parse(Command root, IReadOnlyList<string> args, out string? error)
    {
        error = InlineValueFault(root, args);
        var result = root.Parse(EmptyValuesSpelledOut(args), Configuration);
        if (error is not null)
        {
            return result;
        }

        // A flag's own fault first: a flag written without its value leaves the next word stray as well.
        foreach (var problem in result.Errors.OrderBy(problem => problem.SymbolResult is CommandResult))
        {
            error = problem.SymbolResult switch
            {
                OptionResult { Tokens.Count: 0 } missing => $"{missing.Option.Name} needs a value",
                CommandResult when result.UnmatchedTokens.Count > 0 => result.UnmatchedTokens[0] is var stray && stray.StartsWith('-')
                    ? $"unknown option '{stray}'"
                    : $"unexpected argument '{stray}'",
                _ => problem.Message,
            };
            break;
        }

        return result;
    }

    /// <summary>Calls <paramref name="take"/> with each value of the given options in the order the command line gave them.</summary>
    public static void ForEachValue(ParseResult result, IReadOnlyList<Option> options, Action<Option, string> take)
    {
        Option? taking = null;
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.Option)
            {
                taking = options.FirstOrDefault(option => option.Name == token.Value || option.Aliases.Contains(token.Value));
            }
            else if (taking is not null && token.Type == TokenType.Argument)
            {
                take(taking, token.Value);
                taking = null;
            }
        }
    }

    /// <summary>The fault of a flag written "--flag=value", which the parser would split into the flag and a stray argument.</summary>
    private static string? InlineValueFault(Command root, IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg == "--")
            {
                break;
            }

            var cut = arg.IndexOfAny(['=', ':']);
            if (!arg.StartsWith("--", StringComparison.Ordinal) || cut <= 2)
            {
                continue;
            }

            var option = root.Options.FirstOrDefault(option => option.Name == arg[..cut]);
            if (option?.Arity.MaximumNumberOfValues == 0)
            {
                return $"{option.Name} takes no value";
            }
        }

        return null;
    }

    /// <summary>The arguments with each "--flag=" written as "--flag" and "", which the parser would otherwise read as a flag without its value.</summary>
    private static List<string> EmptyValuesSpelledOut(IReadOnlyList<string> args)
    {
        var spelled = new List<string>(args.Count);
        var options = true;
        foreach (var arg in args)
        {
            options &= arg != "--";
            if (options && arg.Length > 3 && arg.StartsWith("--", StringComparison.Ordinal) && arg[^1] is '=' or ':' && arg.IndexOfAny(['=', ':']) == arg.Length - 1)
            {
                spelled.Add(arg[..^1]);
                spelled.Add("");
            }
            else
            {
                spelled.Add(arg);
            }
        }

        return spelled;
    }

    private sealed class HelpThenEpilogue(HelpAction help, string epilogue) : SynchronousCommandLineAction
    {
        // The command line's faults are reported even beside --help.
        public override bool ClearsParseErrors => false;

        public override int Invoke(ParseResult parseResult)
        {
            help.Invoke(parseResult);
            parseResult.InvocationConfiguration.Output.WriteLine(epilogue);
            return 0;
        }
    }
}
