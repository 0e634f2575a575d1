using System.Globalization;
using System.Text;
using Legwork.Engine.Ui;

namespace Legwork.Engine.Tests.Ui;

/// <summary>
/// A label shows either a string or characters written into its own buffer; whichever came last is
/// shown, whatever the path it came by, and the version moves only when what is shown changes.
/// </summary>
public sealed class UiTextTests
{
    private static readonly System.Reflection.FieldInfo ContentField = DesignerFields.Find(typeof(UiText), "text")!;

    [Fact]
    public void Written_characters_are_shown_and_the_version_moves_only_when_they_differ()
    {
        var label = new UiText { Text = "Level 1" };
        var v0 = label.Version;
        label.SetText("Level 1");
        Assert.Equal(v0, label.Version); // the same characters as the string: nothing to redraw
        label.SetText($"Level {2}");
        Assert.Equal("Level 2", label.Shown.ToString());
        Assert.Equal("Level 2", label.Text);
        var v1 = label.Version;
        Assert.NotEqual(v0, v1);
        label.SetText($"Level {2}");
        Assert.Equal(v1, label.Version);
        label.SetText("");
        Assert.Equal("", label.Text);
        Assert.NotEqual(v1, label.Version);
    }

    /// <summary>How the label's text changed after characters were written over "Great!".</summary>
    public enum Change { SameStringAgain, OtherString, ContentSetsField, ContentSetsSameString }

    [Theory]
    [InlineData(Change.SameStringAgain, "Great!")]
    [InlineData(Change.OtherString, "Okay")]
    [InlineData(Change.ContentSetsField, "edited")]
    [InlineData(Change.ContentSetsSameString, "Great!")]
    public void A_string_given_after_written_characters_is_shown_again(Change change, string expected)
    {
        var great = "Great!";
        var label = new UiText { Text = great };
        label.SetText($"+{25}");
        var written = label.Version;
        switch (change)
        {
            // The very string that was there before the write: a pooled label given its wording again.
            case Change.SameStringAgain: label.Text = great; break;
            case Change.OtherString: label.Text = "Okay"; break;
            // What a load, a hot reload or a copy does: the field is set without the property.
            case Change.ContentSetsField: ContentField.SetValue(label, "edited"); break;
            case Change.ContentSetsSameString: ContentField.SetValue(label, new string(great.AsSpan())); break;
        }
        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, label.Shown.ToString());
        Assert.NotEqual(written, label.Version);
    }

    [Fact]
    public void A_writer_grows_the_buffer_as_needed_and_keeps_room_once_reserved()
    {
        var label = new UiText();
        var longText = new string('x', 300);
        label.SetText(longText);
        Assert.Equal(longText, label.Text);
        label.ReserveCharacters(40);
        for (var i = 0; i < 5; i++)
        {
            label.SetText($"{i} of {long.MaxValue}");
            Assert.Equal($"{i} of {long.MaxValue}", label.Text);
        }
    }

    public static TheoryData<string, int, int> Formats => new()
    {
        { "{0} moves · par {1}", 12, 9 },
        { "{1}/{0}", 3, -4 },
        { "{0,6}|{1:000}", 42, 7 },
        { "{0,-6}|{1,2}|", -42, 12345 },
        { "{0 , -4}|{1,3:00}", 1, 2 },
        { "{0:N0} steps, {{braces}} }}", 1234567, 0 },
        { "{1:X4}{0:+0;-0;zero}", 0, 255 },
        { "no numbers", 1, 2 },
        { "", 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_composite_format_writes_what_string_Format_makes(string format, int a, int b)
    {
        var label = new UiText();
        label.ReserveCharacters(4); // too small: the writer grows it
        var parsed = CompositeFormat.Parse(format);
        label.SetText(CultureInfo.InvariantCulture, parsed, a, b);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, parsed, a, b), label.Text);
    }

    [Fact]
    public void A_format_naming_a_third_argument_fails_as_string_Format_does_and_the_label_keeps_its_text()
    {
        var label = new UiText { Text = "kept" };
        var parsed = CompositeFormat.Parse("{0} and {2}");
        Assert.Throws<FormatException>(() => string.Format(CultureInfo.InvariantCulture, parsed, 1, 2));
        Assert.Throws<FormatException>(() => label.SetText(CultureInfo.InvariantCulture, parsed, 1, 2));
        Assert.Equal("kept", label.Text);
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_thread_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture writing decimal commas (the process runs without culture data, so one is made).
            var commas = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            commas.NumberFormat.NumberDecimalSeparator = ",";
            commas.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = commas;
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
            var label = new UiText();
            label.SetText($"{1.5f} m, {-3}, {1234.5:0.0}");
            Assert.Equal("1.5 m, -3, 1234.5", label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_writer_started_on_one_label_cannot_finish_on_another()
    {
        var a = new UiText();
        var b = new UiText { Text = "kept" };
        Assert.Throws<ArgumentException>(() =>
        {
            var writer = a.StartText();
            writer.Append("x");
            b.SetText(ref writer);
        });
        Assert.Equal("kept", b.Text);
    }
}
