using System.Runtime.CompilerServices;
using System.Text;
using Legwork.Engine.Ui;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Each label's text as NUL-terminated UTF-8 lines, encoded again only when the text changes, so
/// drawing a frame allocates nothing.
/// </summary>
internal sealed class TextCache
{
    public sealed class Label
    {
        public int version = -1;
        public byte[] bytes = [];
        /// <summary>Start of each line in <see cref="bytes"/>.</summary>
        public int[] lineStarts = [];
        public int lineCount;
        /// <summary>Line widths measured with <see cref="measuredFontId"/> at <see cref="measuredSize"/>.</summary>
        public float[] widths = [];
        public uint measuredFontId;
        public float measuredSize;
    }

    private readonly ConditionalWeakTable<UiText, Label> labels = new();

    public long Encodings { get; private set; }

    public Label Get(UiText text)
    {
        var label = labels.GetOrCreateValue(text);
        var version = text.Version;
        if (label.version == version) return label;
        label.version = version;
        Encode(text.Shown, label);
        Encodings++;
        return label;
    }

    // Labels whose text changes often (floating scores, counters) re-encode into the arrays they already
    // have: nothing is allocated once they are large enough.
    private static void Encode(ReadOnlySpan<char> text, Label label)
    {
        // Every '\n' becomes a line's terminating 0 and a '\r' before it is dropped: the text's bytes and
        // one terminator more are always enough.
        var lines = 1;
        for (var i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        var size = Encoding.UTF8.GetByteCount(text) + 1;
        if (label.bytes.Length < size) label.bytes = new byte[Math.Max(size, label.bytes.Length * 2)];
        if (label.lineStarts.Length < lines)
        {
            label.lineStarts = new int[lines];
            label.widths = new float[lines];
        }
        label.lineCount = lines;
        label.measuredFontId = 0;
        var at = 0;
        var line = 0;
        var start = 0;
        label.lineStarts[0] = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var end = i == text.Length || text[i] == '\n';
            if (!end) continue;
            var stop = i > start && text[i - 1] == '\r' ? i - 1 : i;
            at += Encoding.UTF8.GetBytes(text.Slice(start, stop - start), label.bytes.AsSpan(at));
            label.bytes[at++] = 0;
            start = i + 1;
            if (++line < lines) label.lineStarts[line] = at;
        }
    }
}
