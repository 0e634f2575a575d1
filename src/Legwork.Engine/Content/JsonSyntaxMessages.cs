namespace Legwork.Engine.Content;

/// <summary>
/// Says in a designer's words what a JSON syntax error is, and where the fix goes: a missing comma is
/// reported right after the value that needs it, not at the start of the line that follows.
/// </summary>
internal static class JsonSyntaxMessages
{
    /// <summary>The offending text the parser quotes at the start of its message ("'\"' is invalid ...").</summary>
    private static string Quoted(string raw)
    {
        if (raw.Length < 3 || raw[0] != '\'') return "";
        var end = raw.IndexOf("' ", 1, StringComparison.Ordinal);
        return end > 1 ? raw[1..end] : "";
    }

    /// <param name="raw">The parser's message, its own position already cut off.</param>
    /// <param name="at">Where the parser stopped.</param>
    /// <param name="afterPrevious">Just after the last complete token before it.</param>
    /// <returns>The message and the place to report it.</returns>
    /// <param name="next">Where the token it stopped in starts.</param>
    /// <param name="word">The letters and digits written there.</param>
    public static (string message, (int line, int column) place) Explain(string raw, (int line, int column) at, (int line, int column) afterPrevious,
        (int line, int column) next, string word)
    {
        var found = Quoted(raw);
        var first = found.Length > 0 ? found[0] : '\0';
        var startsValue = first is '"' or '{' or '[' or '-' or 't' or 'f' or 'n' || char.IsAsciiDigit(first);

        if (raw.Contains("is invalid after a value", StringComparison.Ordinal))
        {
            if (startsValue)
                return ($"a ',' is missing after this value: the next one starts at line {at.line}, column {at.column}", afterPrevious);
            return ($"unexpected {Describe(found)} after a value: expected ',' or a closing '}}' or ']'", at);
        }
        if (raw.Contains("invalid start of a property name", StringComparison.Ordinal))
            return (first == '\''
                ? "names are written in double quotes (\"name\"), not single quotes"
                : $"expected a property name in double quotes (\"name\"), found {Describe(found)}", at);
        if (raw.Contains("invalid after a property name", StringComparison.Ordinal))
            return ($"a ':' is missing between the property name and {Describe(found)}", at);
        if (raw.Contains("invalid start of a value", StringComparison.Ordinal))
        {
            if (first is '}' or ']') return ($"a value is missing before '{first}'", at);
            if (first == '\'') return ("strings are written in double quotes (\"text\"), not single quotes", at);
            if (word.Length > 0 && char.IsAsciiLetter(word[0]))
                return ($"'{word}' is not a value (true, false and null are written in lower case, strings in double quotes)", at);
            return ($"{Describe(found)} does not start a value: expected a number, a \"string\", true, false, null, an object {{…}} or a list […]", at);
        }
        if (raw.Contains("invalid JSON literal", StringComparison.Ordinal))
            return ($"'{(word.Length > 0 ? word : found)}' is not a value (true, false and null are written in lower case, strings in double quotes)", next);
        if (raw.Contains("is invalid within a JSON string", StringComparison.Ordinal))
            return (found is "0x0A" or "0x0D"
                ? "a string runs past the end of its line: close it with '\"' (write \\n for a line break inside it)"
                : $"{found} cannot stand in a string as it is: write it escaped", at);
        if (raw.Contains("is invalid after a single JSON value", StringComparison.Ordinal))
            return ($"unexpected {Describe(found)} after the end of the file's value (one '}}' or ']' too many?)", at);
        if (raw.Contains("is invalid without a matching open", StringComparison.Ordinal))
            return ($"'{first}' closes nothing: there is no matching '{(first == '}' ? '{' : '[')}' open here", at);
        return (raw, at);
    }

    private static string Describe(string found) => found.Length == 0 ? "text" : found.StartsWith("0x", StringComparison.Ordinal) ? $"the character {found}" : $"'{found}'";
}
