using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Legwork.Desktop.Cli;

/// <summary>
/// Options that take a value, each with a parser that answers in the user's terms ("--frames takes a
/// whole number of frames, 0 or more, not 'abc'") instead of the library's type names. A value that is
/// another option ("--scene --headless") is refused rather than taken as the value. Commands that add
/// options make them here too, so every flag's errors read alike.
/// </summary>
public static class CliOptions
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ValueNames = new();

    /// <summary>What the option's value is ("a number of frames"), for messages; null for a switch.</summary>
    public static string? ValueNameOf(string option) => ValueNames.TryGetValue(option, out var what) ? what : null;

    /// <summary>A text value (a name or a path); <paramref name="valueName"/> says what it is in messages.</summary>
    public static Option<string?> Text(string name, string valueName, string description)
    {
        ValueNames[name] = valueName;
        return new(name) { Description = description, CustomParser = r => TakeText(r, name, valueName) };
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="what"/> names it in messages.</summary>
    public static Option<long?> WholeNumber(string name, string what, long min, long max, string description)
    {
        ValueNames[name] = what;
        return new(name) { Description = description, CustomParser = r => TakeNumber(r, name, what, min, max) };
    }

    /// <summary>Like <see cref="WholeNumber"/>, for values that are 32-bit in the program.</summary>
    public static Option<int?> Int(string name, string what, int min, int max, string description)
    {
        ValueNames[name] = what;
        return new(name)
        {
            Description = description,
            CustomParser = r => TakeNumber(r, name, what, min, max) is { } value ? (int)value : null,
        };
    }

    private static string? TakeText(ArgumentResult result, string name, string valueName)
    {
        if (!TakeToken(result, name, valueName, out var text)) return null;
        if (text.Length == 0)
        {
            result.AddError($"{name} needs {valueName}, not an empty text");
            return null;
        }
        return text;
    }

    private static long? TakeNumber(ArgumentResult result, string name, string what, long min, long max)
    {
        if (!TakeToken(result, name, what, out var text)) return null;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        result.AddError(max == long.MaxValue
            ? $"{name} takes {what}, a whole number {min} or more, not '{text}'"
            : $"{name} takes {what}, a whole number from {min} to {max}, not '{text}'");
        return null;
    }

    /// <summary>The option's one value; false, with the error added, when it is missing, repeated or another option.</summary>
    private static bool TakeToken(ArgumentResult result, string name, string what, out string text)
    {
        text = "";
        if (result.Parent is OptionResult { IdentifierTokenCount: > 1 })
        {
            result.AddError($"{name} is given more than once; give it once");
            return false;
        }
        if (result.Tokens.Count == 0)
        {
            result.AddError($"{name} needs {what} after it");
            return false;
        }
        text = result.Tokens[0].Value;
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{name} needs {what} after it, but '{text}' follows (an option)");
            return false;
        }
        return true;
    }
}
