using System.Globalization;
using System.Text;

namespace Legwork.Engine.Ui;

public sealed partial class UiText
{
    // Written characters: `shown` holds what is drawn, `next` is filled by a writer and then swapped in,
    // so writing the same characters again changes nothing and a write never reads what it overwrites.
    private char[] shown = [];
    private char[] next = [];
    private int shownLength;
    private bool showsWritten;
    private string? written;

    /// <summary>
    /// Makes room for that many written characters, so that writing no more than that later (in play)
    /// allocates nothing. Components that write a label call this while their scene loads.
    /// </summary>
    public void ReserveCharacters(int characters)
    {
        if (shown.Length < characters) shown = Grown(shown, shownLength, characters);
        if (next.Length < characters) next = new char[characters];
    }

    /// <summary>
    /// Shows <paramref name="characters"/>, copied into the label's buffer. Written characters are run-time
    /// state: a copy of the label (<see cref="GameEngine.Instantiate(SceneObject, Node?)"/>) starts from its string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        var writer = StartText();
        writer.Append(characters);
        SetText(ref writer);
    }

    /// <summary>
    /// Shows an interpolated text, written straight into the label's buffer: <c>label.SetText($"+{points}")</c>.
    /// Numbers are written in the invariant culture.
    /// </summary>
    public void SetText([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref UiTextWriter writer)
    {
        if (!ReferenceEquals(writer.Label, this)) throw new ArgumentException("the writer was started on another label", nameof(writer));
        var (buffer, length) = writer.Finish();
        next = buffer;
        Notice();
        if (Shown.SequenceEqual(buffer.AsSpan(0, length))) return;
        (shown, next) = (next, shown);
        shownLength = length;
        showsWritten = true;
        written = null;
        version++;
    }

    /// <summary>
    /// Shows <paramref name="format"/> with its two arguments, as <see cref="string.Format(IFormatProvider, CompositeFormat, object[])"/>
    /// would (<see cref="UiTextWriter.AppendFormat"/>), written into the label's buffer.
    /// </summary>
    public void SetText<T0, T1>(IFormatProvider? provider, CompositeFormat format, T0 arg0, T1 arg1)
        where T0 : ISpanFormattable where T1 : ISpanFormattable
    {
        var writer = StartText();
        writer.AppendFormat(provider, format, arg0, arg1);
        SetText(ref writer);
    }

    /// <summary>A writer over this label's buffer; finish it with <see cref="SetText(ref UiTextWriter)"/>.</summary>
    public UiTextWriter StartText() => new(0, 0, this);

    internal char[] TakeWriteBuffer() => next;

    private static char[] Grown(char[] buffer, int keep, int atLeast)
    {
        var grown = new char[Math.Max(atLeast, buffer.Length * 2)];
        buffer.AsSpan(0, keep).CopyTo(grown);
        return grown;
    }

    internal static char[] GrowForWrite(char[] buffer, int keep, int atLeast) => Grown(buffer, keep, atLeast);
}

/// <summary>
/// Writes characters into a label's own buffer (<see cref="UiText.StartText"/>, or an interpolated
/// <see cref="UiText.SetText(ref UiTextWriter)"/>), growing it only when it is too small. Numbers and
/// other formattable values are written in the invariant culture unless a provider is given.
/// </summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct UiTextWriter
{
    private char[] buffer;
    private int length;

    public UiTextWriter(int literalLength, int formattedCount, UiText label)
    {
        Label = label;
        buffer = label.TakeWriteBuffer();
        length = 0;
        Room(literalLength);
    }

    internal UiText Label { get; }

    public void Append(ReadOnlySpan<char> characters)
    {
        Room(characters.Length);
        characters.CopyTo(buffer.AsSpan(length));
        length += characters.Length;
    }

    public void Append(char character)
    {
        Room(1);
        buffer[length++] = character;
    }

    /// <summary>Writes <paramref name="value"/> formatted (a number, say), growing the buffer until it fits.</summary>
    public void Append<T>(T value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null) where T : ISpanFormattable
    {
        provider ??= CultureInfo.InvariantCulture;
        int count;
        while (!value.TryFormat(buffer.AsSpan(length), out count, format, provider)) Room(buffer.Length - length + 1);
        length += count;
    }

    /// <summary>
    /// Writes a composite format with two arguments ("{0} moves · par {1}": indexes, alignments, format
    /// strings and doubled braces, as <see cref="string.Format(IFormatProvider, CompositeFormat, object[])"/>
    /// reads them; no custom formatter), growing the buffer until it fits. Each argument is formatted
    /// through its own TryFormat, so nothing is boxed whatever the code's compilation tier.
    /// </summary>
    /// <exception cref="FormatException">The format names an argument past the second.</exception>
    public void AppendFormat<T0, T1>(IFormatProvider? provider, CompositeFormat format, T0 arg0, T1 arg1)
        where T0 : ISpanFormattable where T1 : ISpanFormattable
    {
        // The format was checked when it was parsed: only well-formed items reach here.
        var f = format.Format.AsSpan();
        var i = 0;
        while (i < f.Length)
        {
            var c = f[i];
            if (c is not ('{' or '}'))
            {
                var run = f[i..];
                var stop = run.IndexOfAny('{', '}');
                if (stop < 0) stop = run.Length;
                Append(run[..stop]);
                i += stop;
                continue;
            }
            var doubled = i + 1 < f.Length && f[i + 1] == c;
            if (c == '}' || doubled)
            {
                Append(c);
                i += doubled ? 2 : 1;
                continue;
            }
            i++;
            var index = Digits(f, ref i);
            Spaces(f, ref i);
            var alignment = 0;
            if (f[i] == ',')
            {
                i++;
                Spaces(f, ref i);
                var left = f[i] == '-';
                if (left) i++;
                alignment = Digits(f, ref i);
                if (left) alignment = -alignment;
                Spaces(f, ref i);
            }
            var itemFormat = ReadOnlySpan<char>.Empty;
            if (f[i] == ':')
            {
                var start = ++i;
                while (f[i] != '}') i++;
                itemFormat = f[start..i];
            }
            i++; // the item's closing brace
            var before = length;
            if (index == 0) Append(arg0, itemFormat, provider);
            else if (index == 1) Append(arg1, itemFormat, provider);
            else throw new FormatException($"the format '{format.Format}' names argument {index}; there are two");
            Pad(before, alignment);
        }
    }

    private static int Digits(ReadOnlySpan<char> f, ref int i)
    {
        var n = 0;
        while (i < f.Length && f[i] is >= '0' and <= '9') n = n * 10 + (f[i++] - '0');
        return n;
    }

    private static void Spaces(ReadOnlySpan<char> f, ref int i)
    {
        while (i < f.Length && f[i] == ' ') i++;
    }

    // A positive alignment right-aligns what was written since `from` in that many characters, a negative one left-aligns it.
    private void Pad(int from, int alignment)
    {
        var written = length - from;
        var width = Math.Abs(alignment);
        if (written >= width) return;
        var spaces = width - written;
        Room(spaces);
        if (alignment > 0)
        {
            buffer.AsSpan(from, written).CopyTo(buffer.AsSpan(from + spaces));
            buffer.AsSpan(from, spaces).Fill(' ');
        }
        else buffer.AsSpan(length, spaces).Fill(' ');
        length += spaces;
    }

    // What the compiler calls for an interpolated text.
    public void AppendLiteral(string value) => Append(value.AsSpan());
    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);
    public void AppendFormatted(string? value) => Append(value.AsSpan());
    public void AppendFormatted(char value) => Append(value);
    public void AppendFormatted<T>(T value) where T : ISpanFormattable => Append(value);
    public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable => Append(value, format.AsSpan());

    internal (char[] buffer, int length) Finish() => (buffer, length);

    private void Room(int more)
    {
        if (buffer.Length - length < more) buffer = UiText.GrowForWrite(buffer, length, length + more);
    }
}
