/*
 * Checks that JsonReaderWithPositions accepts relaxed JSON and ties values, property names and
 * errors to a line and column. Most tests hand text to the Parse helper, which encodes it as UTF-8
 * and reads it under the file name f.json; tests about raw bytes call the reader directly. Bad
 * input is expected to throw a ContentException holding a single error. Lines and columns count
 * from 1, so the expected numbers must be recounted when a sample text is edited.
 */
using System.Text;
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

public sealed class JsonReaderTests
{
    private static JsonValue Parse(string text) => JsonReaderWithPositions.Parse(Encoding.UTF8.GetBytes(text), "f.json");

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_positions_are_kept()
    {
        var doc = Parse("""
            // a comment
            {
              /* block */ "a": [1, 2.5, "x",],
              "ünï": { "b": true, "c": null, },
            }
            """);
        // The position of a value is that of its first character, here the opening bracket and not
        // the name before it.
        var a = doc.Get("a")!;
        Assert.Equal((3, 20), (a.Line, a.Column));
        Assert.Equal([1.0, 2.5], a.Items.Take(2).Select(i => i.Number));
        // Integer is set for 1 but null for 2.5, so a caller can tell whole numbers from fractions
        // while Number works for both.
        Assert.Equal(1L, a.Items[0].Integer);
        Assert.Null(a.Items[1].Integer);
        // GetProperty gives the position of the name, while its Value has a position of its own.
        // Counted in bytes, the value true would be at column 19 and not 17, because ü and ï take
        // two bytes each.
        var property = doc.GetProperty("ünï")!;
        Assert.Equal((4, 3), (property.Line, property.Column));
        // Columns count characters, not bytes.
        Assert.Equal((4, 17), (property.Value.Get("b")!.Line, property.Value.Get("b")!.Column));
        Assert.True(property.Value.Get("c")!.IsNull);
    }

    /// <summary>
    /// Each row gives the text, the expected line and column, and a part of the message. Blank text
    /// is reported at 1, 1 however many line breaks it holds. A missing comma is placed just after
    /// the value: in the "é" row the 1 stands at column 8, so the error is at 9 although the next
    /// name starts at 10.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1, "the file is empty")]
    [InlineData("  \n\n ", 1, 1, "the file is empty")]
    [InlineData("{ \"a\": 1 } x", 1, 12, "unexpected 'x' after the end of the file's value")]
    [InlineData("{ \"a\": 1,\n  \"a\": 2 }", 2, 3, "\"a\" is given twice in this object (first at line 1)")]
    [InlineData("{\n  \"a\": [1, 2\n", 3, 1, "the file ends too early")]
    // A missing comma is reported where it belongs, after the value, not where the parser noticed it.
    [InlineData("{ \"é\": 1 \"b\": 2 }", 1, 9, "a ',' is missing after this value: the next one starts at line 1, column 10")]
    [InlineData("{\n  \"a\": { \"x\": 1 }  // note\n  \"b\": 2\n}", 2, 18, "a ',' is missing after this value: the next one starts at line 3, column 3")]
    [InlineData("[1, 2\n 3]", 1, 6, "a ',' is missing after this value")]
    [InlineData("{ \"a\": 1 ) }", 1, 10, "unexpected ')' after a value: expected ','")]
    [InlineData("{ 'a': 1 }", 1, 3, "names are written in double quotes")]
    [InlineData("{ a: 1 }", 1, 3, "expected a property name in double quotes (\"name\"), found 'a'")]
    [InlineData("{ \"a\" 1 }", 1, 7, "a ':' is missing between the property name and '1'")]
    [InlineData("{ \"a\": }", 1, 8, "a value is missing before '}'")]
    [InlineData("{ \"a\": 'x' }", 1, 8, "strings are written in double quotes")]
    [InlineData("{ \"a\": True }", 1, 8, "'True' is not a value")]
    [InlineData("{ \"a\": tru }", 1, 8, "'tru' is not a value")]
    [InlineData("{ \"a\": \"x\ny\" }", 1, 10, "a string runs past the end of its line")]
    [InlineData("{ \"a\": 1 }}", 1, 11, "one '}' or ']' too many")]
    [InlineData("[1e999]", 1, 2, "out of range")]
    public void Syntax_errors_name_the_line_and_column(string text, int line, int column, string fragment)
    {
        var e = Assert.Throws<ContentException>(() => Parse(text));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("f.json", line, column), (error.File, error.Line, error.Column));
        Assert.Contains(fragment, error.Message);
        // Messages of System.Text.Json's own exceptions carry a LineNumber text counted from zero,
        // which would contradict the position given here.
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    [Theory]
    [InlineData("{ \"name\": \"caf\xE9\" }", 1, 11)]            // Latin-1 'é' inside a value
    [InlineData("{\n  \"na\xFFme\": 1 }", 2, 3)]               // inside a property name
    [InlineData("{ \"a\": [\"ok\", \"\xC3\"] }", 1, 15)]       // a cut-off two-byte sequence
    public void Text_that_is_not_utf8_is_an_error_at_the_string(string latin1, int line, int column)
    {
        // Each character becomes one byte, so \xE9 arrives as the lone byte E9. The Parse helper
        // would encode it as two bytes of valid UTF-8 and there would be no error to find.
        var bytes = latin1.Select(c => (byte)c).ToArray();
        var e = Assert.Throws<ContentException>(() => JsonReaderWithPositions.Parse(bytes, "f.json"));
        var error = Assert.Single(e.Errors);
        // The error is placed at the opening quote of the string, not at the bad byte within it.
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains("not valid UTF-8", error.Message);
    }

    [Fact]
    public void A_name_repeated_in_a_large_object_is_still_found()
    {
        var members = Enumerable.Range(0, 40).Select(i => $"\"k{i}\": {i}").Append("\n\"k7\": 0");
        var e = Assert.Throws<ContentException>(() => Parse("{ " + string.Join(", ", members) + " }"));
        Assert.Equal("f.json:2:1: \"k7\" is given twice in this object (first at line 1)", Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        // GetBytes adds no byte order mark, so the preamble is put in front by hand. The name must
        // still be at column 3, as if the mark were not there.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{ \"a\": 1 }")).ToArray();
        var doc = JsonReaderWithPositions.Parse(bytes, "f.json");
        Assert.Equal((1, 3), (doc.GetProperty("a")!.Line, doc.GetProperty("a")!.Column));
    }
}
