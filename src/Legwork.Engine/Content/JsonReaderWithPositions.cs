using System.Text;
using System.Text.Json;

namespace Legwork.Engine.Content;

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="JsonValue"/>s that keep their line and
/// column (System.Text.Json's own document forgets them).
/// </summary>
public static class JsonReaderWithPositions
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses <paramref name="utf8"/>; throws <see cref="ContentException"/> naming the place of a syntax error.</summary>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[3..];
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) throw new ContentException(new ContentError(file, 1, 1, "the file is empty; expected a JSON value"));
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) throw new ContentException(new ContentError(file, 1, 1, "the file is empty; expected a JSON value"));
            var value = ReadValue(ref reader, utf8, lines, file);
            if (reader.Read())
            {
                var (line, column) = lines.At(utf8, (int)reader.TokenStartIndex);
                throw new ContentException(new ContentError(file, line, column, "unexpected text after the end of the JSON value"));
            }
            return value;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var bytesInLine = (int)(e.BytePositionInLine ?? 0);
            var column = lines.ColumnOfBytes(utf8, line, bytesInLine);
            if (lines.IsAtEnd(utf8, line, bytesInLine))
                throw new ContentException(new ContentError(file, line, column, "the file ends too early: a closing '}', ']' or '\"' is missing"));
            // The token the parser choked on starts at the first non-blank byte after the last good one.
            var next = lines.LastEnd;
            while (next < utf8.Length && utf8[next] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') next++;
            var (message, place) = JsonSyntaxMessages.Explain(CleanMessage(e.Message), (line, column), lines.At(utf8, lines.LastEnd), lines.At(utf8, next), LineMap.WordAt(utf8, next));
            throw new ContentException(new ContentError(file, place.line, place.column, message));
        }
    }

    /// <summary>The largest content file read, in bytes: far above any hand-made file, small enough to read at once.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Reads and parses a file; a file too large or that cannot be read is a <see cref="ContentException"/> too.</summary>
    public static JsonValue ParseFile(string path, string displayName) => Parse(ReadFile(path, displayName), displayName);

    /// <summary>A file's bytes; throws <see cref="ContentException"/> when it is too large or cannot be read.</summary>
    public static byte[] ReadFile(string path, string displayName)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxFileBytes)
                throw new ContentException(new ContentError(displayName, 1, 1,
                    $"the file is {stream.Length / (1024 * 1024)} MB; content files are at most {MaxFileBytes / (1024 * 1024)} MB"));
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(displayName, 1, 1, $"cannot read the file: {e.Message}"));
        }
    }

    private static JsonValue ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, LineMap lines, string file)
    {
        var (line, column) = lines.At(utf8, (int)reader.TokenStartIndex);
        lines.LastEnd = (int)reader.BytesConsumed;
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return JsonValue.MakeNull(file, line, column);
            case JsonTokenType.True: return JsonValue.MakeBool(true, file, line, column);
            case JsonTokenType.False: return JsonValue.MakeBool(false, file, line, column);
            case JsonTokenType.String: return JsonValue.MakeString(ReadText(ref reader, file, line, column), file, line, column);
            case JsonTokenType.Number:
            {
                long? integer = reader.TryGetInt64(out var l) ? l : null;
                if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
                    throw new ContentException(new ContentError(file, line, column, "the number is out of range"));
                return JsonValue.MakeNumber(d, integer, file, line, column);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonValue>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, utf8, lines, file));
                lines.LastEnd = (int)reader.BytesConsumed;
                return JsonValue.MakeArray(items, file, line, column);
            }
            case JsonTokenType.StartObject:
            {
                var properties = new List<JsonProperty>();
                // Large objects look names up by hash, so a file with many keys still reads in linear time.
                Dictionary<string, int>? names = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (nameLine, nameColumn) = lines.At(utf8, (int)reader.TokenStartIndex);
                    var name = ReadText(ref reader, file, nameLine, nameColumn);
                    lines.LastEnd = (int)reader.BytesConsumed;
                    var firstLine = FindName(properties, ref names, name);
                    if (firstLine > 0)
                        throw new ContentException(new ContentError(file, nameLine, nameColumn, $"\"{name}\" is given twice in this object (first at line {firstLine})"));
                    reader.Read();
                    properties.Add(new JsonProperty(name, ReadValue(ref reader, utf8, lines, file), nameLine, nameColumn));
                    names?.Add(name, nameLine);
                }
                lines.LastEnd = (int)reader.BytesConsumed;
                return JsonValue.MakeObject(properties, file, line, column);
            }
            default:
                throw new ContentException(new ContentError(file, line, column, $"unexpected {reader.TokenType}"));
        }
    }

    /// <summary>A string or property name; text that is not UTF-8 is reported where it starts.</summary>
    private static string ReadText(ref Utf8JsonReader reader, string file, int line, int column)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(new ContentError(file, line, column,
                "this text is not valid UTF-8 (a byte that belongs to another encoding); save the file as UTF-8"));
        }
    }

    /// <summary>The line where <paramref name="name"/> was first given in the object, or 0.</summary>
    private static int FindName(List<JsonProperty> properties, ref Dictionary<string, int>? names, string name)
    {
        if (names != null) return names.TryGetValue(name, out var at) ? at : 0;
        foreach (var p in properties)
            if (p.Name == name) return p.Line;
        if (properties.Count >= 16)
        {
            names = new Dictionary<string, int>(properties.Count * 2, StringComparer.Ordinal);
            foreach (var p in properties) names[p.Name] = p.Line;
        }
        return 0;
    }

    // The reader appends its own position ("Path: $ | LineNumber: 2 | BytePositionInLine: 4."); ours goes in front.
    private static string CleanMessage(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut >= 0 ? message[..cut] : message;
        return text.TrimEnd(' ', '.', '|');
    }

    /// <summary>Byte offsets of line starts, for turning offsets into 1-based lines and character columns.</summary>
    private sealed class LineMap
    {
        private readonly List<int> starts = [0];

        /// <summary>The byte just after the last complete token read, where a missing separator belongs.</summary>
        public int LastEnd;

        public LineMap(ReadOnlySpan<byte> utf8)
        {
            for (var at = utf8.IndexOf((byte)'\n'); at >= 0;)
            {
                starts.Add(at + 1);
                var next = utf8[(at + 1)..].IndexOf((byte)'\n');
                at = next < 0 ? -1 : at + 1 + next;
            }
        }

        // Tokens come in order, so the line search and the character count resume from the previous token.
        private int lastLine = -1, lastOffset, lastCharacters;

        public (int line, int column) At(ReadOnlySpan<byte> utf8, int offset)
        {
            int index;
            if (lastLine >= 0 && offset >= lastOffset)
            {
                index = lastLine;
                while (index + 1 < starts.Count && starts[index + 1] <= offset) index++;
            }
            else
            {
                index = starts.BinarySearch(offset);
                if (index < 0) index = ~index - 1;
            }
            int characters;
            if (index == lastLine && offset >= lastOffset) characters = lastCharacters + Characters(utf8, lastOffset, offset);
            else characters = Characters(utf8, starts[index], offset);
            (lastLine, lastOffset, lastCharacters) = (index, offset, characters);
            return (index + 1, characters + 1);
        }

        public int ColumnOfBytes(ReadOnlySpan<byte> utf8, int line, int bytesInLine)
        {
            if (line - 1 >= starts.Count) return bytesInLine + 1;
            var start = starts[line - 1];
            return Characters(utf8, start, Math.Min(utf8.Length, start + bytesInLine)) + 1;
        }

        /// <summary>The run of ASCII letters and digits at a position (a misspelt literal, say).</summary>
        public static string WordAt(ReadOnlySpan<byte> utf8, int from)
        {
            var to = from;
            while (to < utf8.Length && to - from < 40 && (char.IsAsciiLetterOrDigit((char)utf8[to]) || utf8[to] == (byte)'_')) to++;
            return System.Text.Encoding.ASCII.GetString(utf8[from..to]);
        }

        /// <summary>Whether only white space (or nothing) follows the position: the text was cut short.</summary>
        public bool IsAtEnd(ReadOnlySpan<byte> utf8, int line, int bytesInLine)
        {
            if (line - 1 >= starts.Count) return true;
            for (var i = starts[line - 1] + bytesInLine; i < utf8.Length; i++)
                if (utf8[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
            return true;
        }

        // Continuation bytes (10xxxxxx) do not start a character.
        private static int Characters(ReadOnlySpan<byte> utf8, int from, int to)
        {
            to = Math.Min(to, utf8.Length);
            if (from >= to) return 0;
            var run = utf8[from..to];
            // Content is nearly all ASCII, where a byte is a character.
            if (System.Text.Ascii.IsValid(run)) return run.Length;
            var n = 0;
            foreach (var b in run)
                if ((b & 0xC0) != 0x80) n++;
            return n;
        }
    }
}
