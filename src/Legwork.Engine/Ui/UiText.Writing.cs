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

    /// <summary>Shows <paramref name="characters"/>, copied into the label's buffer.</summary>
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
    /// would, written into the label's buffer. Throws <see cref="FormatException"/> as string.Format does.
    /// </summary>
    public void SetText<T0, T1>(IFormatProvider? provider, CompositeFormat format, T0 arg0, T1 arg1)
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

    /// <summary>Writes a composite format with two arguments, growing the buffer until it fits.</summary>
    public void AppendFormat<T0, T1>(IFormatProvider? provider, CompositeFormat format, T0 arg0, T1 arg1)
    {
        int count;
        while (!buffer.AsSpan(length).TryWrite(provider ?? CultureInfo.InvariantCulture, format, out count, arg0, arg1))
            Room(buffer.Length - length + 1);
        length += count;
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
