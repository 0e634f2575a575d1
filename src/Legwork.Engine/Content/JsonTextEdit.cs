namespace Legwork.Engine.Content;

/// <summary>
/// Small edits of JSON-with-comments text that keep everything else as the designer wrote it (comments,
/// layout, trailing commas).
/// </summary>
public static class JsonTextEdit
{
    /// <summary>A JSON string literal, escaped as the serializer's defaults escape it.</summary>
    public static string Quote(string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(text.Length + 2);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) w.WriteStringValue(text);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Appends <paramref name="itemJson"/> to the array that starts at <paramref name="line"/>:<paramref name="column"/>
    /// (1-based, the position of its '['). Throws <see cref="FormatException"/> when no array starts there.
    /// </summary>
    public static string AppendToArray(string text, int line, int column, string itemJson)
    {
        var open = IndexOf(text, line, column);
        if (open < 0 || open >= text.Length || text[open] != '[') throw new FormatException($"no list starts at line {line}, column {column}");
        var depth = 0;
        var lastEnd = open + 1;  // just after the last significant character inside the array
        var lastChar = '[';
        for (var i = open; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/') { i = SkipTo(text, i, "\n") - 1; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*') { i = SkipTo(text, i + 2, "*/") + 1; continue; }
            if (c is ' ' or '\t' or '\r' or '\n') continue;
            if (c == '"')
            {
                i = EndOfString(text, i);
                if (depth == 1) { lastEnd = i + 1; lastChar = '"'; }
                continue;
            }
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}')
            {
                depth--;
                if (depth == 0)
                {
                    var insert = lastChar switch { '[' => itemJson, ',' => " " + itemJson, _ => ", " + itemJson };
                    return text.Insert(lastEnd, insert);
                }
            }
            if (depth >= 1 && !(depth == 1 && c == '[' && i == open)) { lastEnd = i + 1; lastChar = c; }
        }
        throw new FormatException($"the list at line {line}, column {column} is not closed");
    }

    private static int IndexOf(string text, int line, int column)
    {
        var index = 0;
        for (var l = 1; l < line; l++)
        {
            index = text.IndexOf('\n', index);
            if (index < 0) return -1;
            index++;
        }
        return index + column - 1;
    }

    private static int SkipTo(string text, int from, string end)
    {
        var i = text.IndexOf(end, from, StringComparison.Ordinal);
        return i < 0 ? text.Length : i;
    }

    private static int EndOfString(string text, int quote)
    {
        for (var i = quote + 1; i < text.Length; i++)
        {
            if (text[i] == '\\') { i++; continue; }
            if (text[i] == '"') return i;
        }
        return text.Length - 1;
    }
}
