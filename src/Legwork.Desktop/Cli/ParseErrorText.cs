using System.CommandLine;
using System.CommandLine.Parsing;
using Legwork.Engine.Content;

namespace Legwork.Desktop.Cli;

/// <summary>
/// Turns the command-line library's parse errors into one line each in the user's terms: an unknown
/// option (with the nearest real one), an unexpected word, a flag given twice or without its value.
/// Errors the option parsers wrote themselves already read that way and pass through.
/// </summary>
public static class ParseErrorText
{
    public static IEnumerable<string> Lines(ParseResult parsed)
    {
        var lines = new List<string>();
        var strayWords = new List<string>();
        foreach (var error in parsed.Errors)
        {
            var line = Describe(parsed, error);
            if (line == null || lines.Contains(line) || strayWords.Contains(line)) continue;
            (line.StartsWith(UnexpectedArgument, StringComparison.Ordinal) ? strayWords : lines).Add(line);
        }
        // A stray word after a bad option is that option's value ("--frams 3", "--frames --data-dir D"):
        // the option's line says what is wrong, the word's would only mislead.
        return lines.Count > 0 ? lines : strayWords;
    }

    private const string UnexpectedArgument = "unexpected argument '";

    private static string? Describe(ParseResult parsed, ParseError error)
    {
        var option = error.SymbolResult switch
        {
            OptionResult o => o,
            ArgumentResult { Parent: OptionResult o } => o,
            _ => null,
        };
        if (option != null)
        {
            var name = option.Option.Name;
            if (error.Message.StartsWith(name + " ", StringComparison.Ordinal)) return error.Message;
            if (option.IdentifierTokenCount > 1) return $"{name} is given more than once; give it once";
            if (option.Tokens.Count == 0) return $"{name} needs {CliOptions.ValueNameOf(name) ?? "a value"} after it";
            return $"{name} does not take '{option.Tokens[0].Value}'";
        }

        var command = (error.SymbolResult as CommandResult)?.Command ?? parsed.CommandResult.Command;
        foreach (var token in parsed.UnmatchedTokens)
        {
            if (!error.Message.Contains($"'{token}'", StringComparison.Ordinal)) continue;
            if (!token.StartsWith('-')) return $"{UnexpectedArgument}{token}'{Subcommands(command)}";
            return $"unknown option '{token}'{Nearest(token, command)}";
        }
        return error.Message.TrimEnd('.');
    }

    private static string Subcommands(Command command)
    {
        var names = command.Subcommands.Select(c => c.Name).ToList();
        return names.Count == 0 ? "" : $" (commands: {string.Join(", ", names)})";
    }

    private static string Nearest(string token, Command command)
        => NameSuggestion.Hint(token, command.Options.Select(o => o.Name));
}
