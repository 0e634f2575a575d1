using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Legwork.Engine.Storage;

/// <summary>
/// The text of prefs.json: one JSON object whose members are the keys, each holding a one-member
/// object that names the kind, e.g. <c>{"GameLevel": {"int": 3}, "MTII": {"float": 30}}</c>.
/// </summary>
public static class PrefsFileFormat
{
    public static byte[] Write(IReadOnlyDictionary<string, PrefsValue> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        new Writer().Write(values, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the file's text into a caller's buffer, reusing its JSON writer and key list between calls.</summary>
    internal sealed class Writer
    {
        private static readonly JsonWriterOptions Options = new() { Indented = true };
        private Utf8JsonWriter? json;
        private readonly List<string> keys = new(64);

        // List.Sort with an IComparer makes a delegate of it on every call; this one is made once.
        private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

        /// <summary>Makes the JSON writer now, aimed at <paramref name="buffer"/>, so the first save does not.</summary>
        public void Attach(IBufferWriter<byte> buffer) => json ??= new Utf8JsonWriter(buffer, Options);

        public void Write(IReadOnlyDictionary<string, PrefsValue> values, IBufferWriter<byte> buffer)
        {
            var w = json ??= new Utf8JsonWriter(buffer, Options);
            w.Reset(buffer);
            keys.Clear();
            // The concrete dictionary's own walk needs no enumerator object (nor, unlike its Keys, a key collection).
            if (values is Dictionary<string, PrefsValue> dictionary) foreach (var pair in dictionary) keys.Add(pair.Key);
            else foreach (var key in values.Keys) keys.Add(key);
            keys.Sort(Ordinal);
            w.WriteStartObject();
            foreach (var key in keys)
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefsKind.Int:
                        w.WriteNumber("int", v.Int);
                        break;
                    case PrefsKind.Float:
                        // JSON has no NaN or infinities; those are written as their names.
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", v.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
            keys.Clear();
            buffer.GetSpan(1)[0] = (byte)'\n';
            buffer.Advance(1);
        }
    }

    /// <summary>Parses a whole file; throws <see cref="FormatException"/> naming the fault.</summary>
    public static Dictionary<string, PrefsValue> Read(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }

        using (doc)
        {
            try { return ReadKeys(doc.RootElement); }
            catch (InvalidOperationException e)
            {
                throw new FormatException("a key or text is not valid UTF-8", e);
            }
        }
    }

    private static Dictionary<string, PrefsValue> ReadKeys(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is a {root.ValueKind}, not an object of keys");
        var result = new Dictionary<string, PrefsValue>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (result.ContainsKey(member.Name)) throw new FormatException($"key '{member.Name}' appears twice");
            result[member.Name] = ReadValue(member.Name, member.Value);
        }
        return result;
    }

    private static PrefsValue ReadValue(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"key '{key}' holds a {e.ValueKind}; expected {{\"int\"|\"float\"|\"string\": value}}");
        PrefsValue? found = null;
        foreach (var kind in e.EnumerateObject())
        {
            if (found != null) throw new FormatException($"key '{key}' names more than one kind");
            found = kind.Name switch
            {
                "int" => kind.Value.ValueKind == JsonValueKind.Number && kind.Value.TryGetInt32(out var i)
                    ? PrefsValue.Of(i)
                    : throw new FormatException($"key '{key}': int value {kind.Value.GetRawText()} is not a 32-bit integer"),
                "float" => PrefsValue.Of(ReadFloat(key, kind.Value)),
                "string" => kind.Value.ValueKind == JsonValueKind.String
                    ? PrefsValue.Of(kind.Value.GetString()!)
                    : throw new FormatException($"key '{key}': string value {kind.Value.GetRawText()} is not a string"),
                _ => throw new FormatException($"key '{key}': unknown kind '{kind.Name}' (int, float or string)"),
            };
        }
        return found ?? throw new FormatException($"key '{key}' holds no value");
    }

    private static float ReadFloat(string key, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (e.ValueKind == JsonValueKind.String
            && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
            && !float.IsFinite(named))
            return named;
        throw new FormatException($"key '{key}': float value {e.GetRawText()} is not a number");
    }
}
