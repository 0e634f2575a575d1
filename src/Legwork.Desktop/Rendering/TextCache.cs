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
        Encode(text.text ?? "", label);
        Encodings++;
        return label;
    }

    private static void Encode(string text, Label label)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var size = 0;
        foreach (var line in lines) size += Encoding.UTF8.GetByteCount(line) + 1;
        label.bytes = new byte[size];
        label.lineStarts = new int[lines.Length];
        label.widths = new float[lines.Length];
        label.lineCount = lines.Length;
        label.measuredFontId = 0;
        var at = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            label.lineStarts[i] = at;
            at += Encoding.UTF8.GetBytes(lines[i], 0, lines[i].Length, label.bytes, at);
            label.bytes[at++] = 0;
        }
    }
}
