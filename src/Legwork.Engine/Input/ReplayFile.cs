/*
 * Turns replay text into an InputScript and back. Parse pulls bounded lines, ParseLine checks the
 * JSON and the fields shared by all lines, and one of ParseTouch, ParseKey or ParseScreen builds
 * the event. These helpers report a problem by returning its text, or null when the line is good,
 * and Parse turns that text into a ReplayFormatException. Two things carry over between lines: the
 * last frame seen and which fingers are down. Writing goes through FormatLine, which InputState
 * also uses for its debug log; InputState stops recording at the same frame and line limits that
 * are enforced here.
 */
using System.Text;
using System.Text.Json;

namespace Legwork.Engine.Input;

/// <summary>
/// Replay files: JSON Lines, one input event per line, in frame order (docs/replay-format.md).
/// Reading checks every line and names the file and line of the first problem.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Inclusive, so ids run from 0 to 63.
    /// </summary>
    public const int MaxFingerId = 63;

    /// <summary>The longest line read, in characters; a real line is under a hundred.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>The most lines a file may have (blank ones too): over 23 hours of a finger moving every frame.</summary>
    public const int MaxLines = 5_000_000;

    /// <summary>The latest frame an event may have: over 46 hours at 60 frames per second.</summary>
    public const long MaxFrame = 10_000_000;

    public static InputScript Read(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Parse(reader, path);
    }

    /// <summary>Reads replay lines; <paramref name="name"/> is the file name errors give.</summary>
    public static InputScript Parse(TextReader reader, string name)
    {
        var script = new InputScript();
        var fingersDown = new Dictionary<int, int>(); // finger id -> line of its down
        long previousFrame = 0;
        var lineNumber = 0;
        var lines = new BoundedLineReader(reader, MaxLineLength);
        while (true)
        {
            var read = lines.Next(out var line);
            if (read == BoundedLineReader.Result.End) break;
            // Counted before blank lines are skipped, so the number in an error matches the line
            // in the file.
            lineNumber++;
            if (lineNumber > MaxLines)
                throw new ReplayFormatException(name, lineNumber, $"the file has more than {MaxLines} lines, the most a replay may have");
            if (read == BoundedLineReader.Result.TooLong)
                throw new ReplayFormatException(name, lineNumber, $"the line is longer than {MaxLineLength} characters (a replay line is one short JSON object)");
            if (string.IsNullOrWhiteSpace(line)) continue;
            var problem = ParseLine(line, lineNumber, fingersDown, ref previousFrame, out var recorded);
            if (problem != null) throw new ReplayFormatException(name, lineNumber, problem);
            // Frames never fall from line to line here, so Add finds its place at the end at once
            // and events of one frame keep their file order.
            script.Add(recorded.Frame, recorded.Event);
        }
        return script;
    }

    /// <summary>
    /// Returns null on success, otherwise the problem text with recorded left at default. The
    /// previous frame moves on only when the whole line is accepted.
    /// </summary>
    private static string? ParseLine(string line, int lineNumber, Dictionary<int, int> fingersDown, ref long previousFrame, out RecordedInput recorded)
    {
        recorded = default;
        JsonDocument document;
        try { document = JsonDocument.Parse(line); }
        catch (JsonException error) { return $"not a JSON object ({JsonProblem(error.Message)})"; }
        // The document is disposed on return, so the event must take plain values out of it and
        // keep no JsonElement.
        using var _ = document;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";

        // Duplicates are refused because a JsonElement lookup would quietly pick one of them.
        // Field names are matched exactly, case included.
        var seen = new HashSet<string>();
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return $"\"{p.Name}\" appears twice";
            if (p.Name is not ("frame" or "touch" or "key" or "screen" or "id" or "x" or "y" or "name" or "width" or "height"))
                return $"unknown field \"{p.Name}\"";
        }

        if (!root.TryGetProperty("frame", out var frameElement)) return "missing \"frame\"";
        // The kind is tested first because TryGetInt64 throws on anything but a number; for a
        // number such as 1.5 it returns false.
        if (frameElement.ValueKind != JsonValueKind.Number || !frameElement.TryGetInt64(out var frame) || frame < 0)
            return "\"frame\" must be a whole number, 0 or more";
        if (frame > MaxFrame) return $"frame {frame} is past {MaxFrame}, the latest frame a replay may have (over 46 hours at 60 frames per second)";
        // Equal frames are fine: 3, 3, 5 passes, but a 4 after the 5 is refused.
        if (frame < previousFrame) return $"frame {frame} is earlier than frame {previousFrame} above; lines must be in frame order";

        // Counts the kind fields present, so a line with none (0) and a line with both "touch" and
        // "key" (2) fail alike.
        var kinds = (seen.Contains("touch") ? 1 : 0) + (seen.Contains("key") ? 1 : 0) + (seen.Contains("screen") ? 1 : 0);
        if (kinds != 1) return "each line needs exactly one of \"touch\", \"key\" or \"screen\"";

        string? problem;
        InputEvent e;
        if (seen.Contains("touch")) problem = ParseTouch(root, lineNumber, fingersDown, out e);
        else if (seen.Contains("key")) problem = ParseKey(root, out e);
        else problem = ParseScreen(root, out e);
        if (problem != null) return problem;

        previousFrame = frame;
        recorded = new RecordedInput(frame, e);
        return null;
    }

    /// <summary>
    /// Checks a touch against the fingers earlier lines left down: a down adds its finger, an up or
    /// cancel removes it, and a move needs it there. Fingers still down when the file ends are
    /// accepted.
    /// </summary>
    private static string? ParseTouch(JsonElement root, int lineNumber, Dictionary<int, int> fingersDown, out InputEvent e)
    {
        e = default;
        if (!Allowed(root, out var stray, "frame", "touch", "id", "x", "y")) return $"\"{stray}\" does not belong on a touch line";
        var kind = root.GetProperty("touch");
        if (kind.ValueKind != JsonValueKind.String) return "\"touch\" must be \"down\", \"move\", \"up\" or \"cancel\"";
        // A line without "id" means finger 0, which FormatLine relies on when it leaves the field
        // out.
        var id = 0;
        if (root.TryGetProperty("id", out var idElement) &&
            (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out id) || id < 0 || id > MaxFingerId))
            return $"\"id\" must be a whole number from 0 to {MaxFingerId}";

        var hasX = root.TryGetProperty("x", out var xElement);
        var hasY = root.TryGetProperty("y", out var yElement);
        if (hasX != hasY) return "\"x\" and \"y\" go together";
        // The zero stays only when the line has no coordinates; down and move then fail, and up
        // and cancel build their event without it.
        var position = Vec2.Zero;
        if (hasX)
        {
            if (!Number(xElement, out var x) || !Number(yElement, out var y)) return "\"x\" and \"y\" must be numbers (pixels)";
            position = new Vec2(x, y);
        }

        var isDown = fingersDown.TryGetValue(id, out var downLine);
        if (hasX && kind.GetString() == "cancel") return "a \"cancel\" has no \"x\" or \"y\" (the finger leaves where it was)";
        switch (kind.GetString())
        {
            case "down":
                if (!hasX) return "a \"down\" needs \"x\" and \"y\"";
                if (isDown) return $"finger {id} is already down (since line {downLine})";
                // The line number is kept so that a second down of the same finger can point back
                // to the first.
                fingersDown[id] = lineNumber;
                e = InputEvent.TouchDown(id, position);
                return null;
            case "move":
                if (!hasX) return "a \"move\" needs \"x\" and \"y\"";
                if (!isDown) return $"finger {id} moves but is not down";
                e = InputEvent.TouchMove(id, position);
                return null;
            case "up":
            case "cancel":
                var up = kind.GetString() == "up";
                if (!isDown) return $"finger {id} comes {(up ? "up" : "off (cancel)")} but is not down";
                fingersDown.Remove(id);
                // An up may carry a last position or none; for an event without one, InputState
                // ends the finger where it last was.
                e = up ? (hasX ? InputEvent.TouchUp(id, position) : InputEvent.TouchUp(id)) : InputEvent.TouchCancel(id);
                return null;
            default:
                return $"unknown touch \"{kind.GetString()}\" (use \"down\", \"move\", \"up\" or \"cancel\")";
        }
    }

    /// <summary>
    /// Unlike touches, keys are not tracked across lines: a second down of a held key parses, and
    /// InputState ignores the repeat.
    /// </summary>
    private static string? ParseKey(JsonElement root, out InputEvent e)
    {
        e = default;
        if (!Allowed(root, out var stray, "frame", "key", "name")) return $"\"{stray}\" does not belong on a key line";
        var kind = root.GetProperty("key");
        var down = kind.ValueKind == JsonValueKind.String && kind.GetString() == "down";
        var up = kind.ValueKind == JsonValueKind.String && kind.GetString() == "up";
        if (!down && !up) return "\"key\" must be \"down\" or \"up\"";
        if (!root.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            return "a key line needs \"name\", a key name such as \"LeftControl\"";
        if (!TryParseKey(nameElement.GetString()!, out var key)) return $"unknown key \"{nameElement.GetString()}\"";
        e = down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key);
        return null;
    }

    private static string? ParseScreen(JsonElement root, out InputEvent e)
    {
        e = default;
        if (!Allowed(root, out var stray, "frame", "screen", "width", "height")) return $"\"{stray}\" does not belong on a screen line";
        var kind = root.GetProperty("screen");
        if (kind.ValueKind != JsonValueKind.String || kind.GetString() != "size") return "\"screen\" must be \"size\"";
        // The order matters: the lookups fill w and h, and the kind checks keep TryGetInt32 from
        // throwing on a string or null.
        if (!root.TryGetProperty("width", out var w) || !root.TryGetProperty("height", out var h) ||
            w.ValueKind != JsonValueKind.Number || h.ValueKind != JsonValueKind.Number ||
            !w.TryGetInt32(out var width) || !h.TryGetInt32(out var height) || width <= 0 || height <= 0)
            return "a screen size needs whole, positive \"width\" and \"height\" (pixels)";
        e = InputEvent.ScreenSize(width, height);
        return null;
    }

    /// <summary>A key by its exact name (letters, "Digit1", "LeftControl", "F3", ...), ignoring case.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse also accepts numbers as text, so "65" would pass as a key without this
        // check.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false; // no numeric values
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>The reader's message without its position (it counts within the line, from 0).</summary>
    private static string JsonProblem(string message)
    {
        // Cuts at whichever marker is present: "Bad value. LineNumber: 0 | BytePositionInLine: 4."
        // becomes "Bad value".
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
        }
        return message.TrimEnd('.', ' ');
    }

    private static bool Number(JsonElement element, out float value)
    {
        value = 0;
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // failing, hence the finite check.
        return element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>
    /// Gives the first field in line order that is not in names; on success stray is empty.
    /// </summary>
    private static bool Allowed(JsonElement root, out string stray, params string[] names)
    {
        foreach (var p in root.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0) { stray = p.Name; return false; }
        stray = "";
        return true;
    }

    // ---- writing ----

    public static void Write(string path, InputScript script)
    {
        // The full path gives even a bare file name a directory, which is created if missing. An
        // existing file is replaced.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Writes UTF-8 without a byte order mark.
        using var writer = new StreamWriter(full, append: false, new UTF8Encoding(false));
        Write(writer, script);
    }

    /// <summary>
    /// Keeps the order of Events and leaves the writer open for its caller. Parse accepts the
    /// result only if those frames never go down.
    /// </summary>
    public static void Write(TextWriter writer, InputScript script)
    {
        foreach (var recorded in script.Events) writer.WriteLine(FormatLine(recorded));
    }

    /// <summary>One event as a replay line.</summary>
    public static string FormatLine(RecordedInput recorded)
    {
        var e = recorded.Event;
        using var stream = new MemoryStream();
        // The inner block disposes the JSON writer, which flushes it; reading the stream before
        // that could give an empty or cut-off line.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", recorded.Frame);
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                case InputEventKind.KeyUp:
                    w.WriteString("key", e.Kind == InputEventKind.KeyDown ? "down" : "up");
                    // Written as the enum's name, the form TryParseKey reads back.
                    w.WriteString("name", e.Key.ToString());
                    break;
                case InputEventKind.ScreenSize:
                    w.WriteString("screen", "size");
                    w.WriteNumber("width", e.Width);
                    w.WriteNumber("height", e.Height);
                    break;
                // Takes the four touch kinds. A first down at (10, 20) on frame 3 gives
                // {"frame":3,"touch":"down","x":10,"y":20}.
                default:
                    w.WriteString("touch", e.Kind switch
                    {
                        InputEventKind.TouchDown => "down",
                        InputEventKind.TouchMove => "move",
                        InputEventKind.TouchUp => "up",
                        _ => "cancel",
                    });
                    if (e.FingerId != 0) w.WriteNumber("id", e.FingerId);
                    // Coordinates are left out when the event has none, so reading does not invent
                    // a position; a cancel line with them would be refused.
                    if (e.HasPosition)
                    {
                        w.WriteNumber("x", e.Position.X);
                        w.WriteNumber("y", e.Position.Y);
                    }
                    break;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
