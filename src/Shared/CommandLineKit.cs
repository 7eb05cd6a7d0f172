using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace CreaseRush.CommandLineParsing;

/// <summary>
/// How the game and the league service read their flags through System.CommandLine: "--flag value" and "--flag=value",
/// every occurrence of a repeated flag checked and the last one kept, no response files, and errors worded by option.
/// </summary>
internal static class CommandLineKit
{
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>An option that takes no value: <see cref="IsGiven"/> tells whether the command line names it.</summary>
    /// <remarks>Every option is an <c>Option&lt;string&gt;</c>: its code is shared and precompiled, where one of a value type would be compiled at each start.</remarks>
    public static Option<string> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option that takes a text, checked by <paramref name="check"/> (an error, or null); a blank one is refused unless told.</summary>
    public static Option<string> Text(string name, string helpName, string description, Func<string, string?>? check = null, bool refuseEmpty = true) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                string? value = null;
                foreach (var token in result.Tokens)
                {
                    // The parser would take the next flag as the value of one written without its value.
                    var error = token.Value.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value"
                        : refuseEmpty && token.Value.Trim().Length == 0 ? $"{name} needs a non-empty value"
                        : check?.Invoke(token.Value);
                    if (error is not null)
                    {
                        result.AddError(error);
                        return null;
                    }

                    value = token.Value;
                }

                return value;
            },
        };

    /// <summary>"--help" and "-h".</summary>
    public static Option<string> Help() => Flag("--help", "show this help", "-h");

    /// <summary>A command of <paramref name="options"/> whose help is the generated list of them, then <paramref name="epilogue"/>.</summary>
    public static Command Root(string name, string description, string epilogue, params Option[] options)
    {
        var root = new Command(name, description);
        foreach (var option in options)
        {
            root.Options.Add(option);
        }

        root.SetAction(result =>
        {
            new HelpAction { MaxWidth = 100 }.Invoke(result);
            result.InvocationConfiguration.Output.WriteLine(epilogue);
            return 0;
        });
        return root;
    }

    /// <summary>Writes <paramref name="root"/>'s help to <paramref name="output"/>.</summary>
    public static void WriteHelp(Command root, TextWriter output) =>
        root.Parse([], Configuration).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>Whether the command line names <paramref name="option"/>.</summary>
    public static bool IsGiven(ParseResult result, Option option) => result.GetResult(option) is not null;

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
        foreach (var problem in result.Errors)
        {
            if (problem.SymbolResult is not CommandResult)
            {
                error = problem.SymbolResult is OptionResult { Tokens.Count: 0 } missing ? $"{missing.Option.Name} needs a value" : problem.Message;
                return result;
            }
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            var stray = result.UnmatchedTokens[0];
            error = stray.StartsWith('-') ? $"unknown option '{stray}'" : $"unexpected argument '{stray}'";
        }
        else if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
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
}
