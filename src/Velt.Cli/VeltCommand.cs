using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Velt.Cli.Terminal;

namespace Velt.Cli;

/// <summary>
/// The velt command: its subcommands, each made by a file of its own (add one by adding it to
/// <see cref="Create"/>), with help on the command and every subcommand. A command line that does
/// not parse, or names a value or path that would not do, gets one line that names the problem and
/// exit code 2, before any work starts.
/// </summary>
internal static class VeltCommand
{
    public const int UsageError = 2;

    public static RootCommand Create()
    {
        var root = new RootCommand("Runs, packs, publishes and serves Velt games.")
        {
            Run.RunCommand.Create(),
            Pack.PackCommand.Create(),
            Publish.PublishCommand.Create(),
            Serve.ServeCommand.Create(),
        };
        root.HelpName = "velt";
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Without a subcommand velt says what it can do.
        root.SetAction(parse => new HelpAction().Invoke(parse));
        return root;
    }

    public static int Invoke(string[] arguments, TextWriter output, TextWriter errors)
    {
        var parse = Create().Parse(arguments);
        if (parse.Errors.Count > 0 && parse.Action is not CommandLineAction { ClearsParseErrors: true })
        {
            errors.WriteError(Describe(parse));
            return UsageError;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The first problem of a command line that does not parse, in one line that says where help is.</summary>
    private static string Describe(ParseResult parse)
    {
        var command = CommandPath(parse);
        var help = $"{command} --help";
        // A word that looks like an option was meant as one, wherever the parser put it.
        var optionLike = parse.UnmatchedTokens.Concat(parse.Tokens.Where(t => t.Type == TokenType.Argument).Select(t => t.Value))
            .FirstOrDefault(word => word.Length > 1 && word.StartsWith('-'));
        if (optionLike != null)
            return $"{command}: {optionLike} is not an option of {command} (see {help})";
        if (parse.UnmatchedTokens.FirstOrDefault() is { } unmatched)
        {
            if (parse.CommandResult.Command is RootCommand root)
                return $"velt: {unmatched} is not a velt command; the commands are {string.Join(", ", root.Subcommands.Select(c => c.Name))} (see {help})";
            return $"{command}: {unmatched} is one argument too many (see {help})";
        }
        var error = parse.Errors[0];
        return error.SymbolResult switch
        {
            OptionResult { IdentifierTokenCount: > 1 } option => $"{command}: {option.Option.Name} is given more than once (see {help})",
            OptionResult option when option.Tokens.Count < option.Option.Arity.MinimumNumberOfValues =>
                $"{command}: {option.Option.Name} needs {option.Option.HelpName} (see {help})",
            ArgumentResult { Tokens.Count: 0 } argument => $"{command}: {argument.Argument.Name} is missing (see {help})",
            _ => $"{command}: {error.Message} (see {help})",
        };
    }

    private static string CommandPath(ParseResult parse)
    {
        var names = new List<string>();
        for (var result = parse.CommandResult; result != null; result = result.Parent as CommandResult)
            names.Insert(0, result.Command is RootCommand ? "velt" : result.Command.Name);
        return string.Join(' ', names);
    }
}
