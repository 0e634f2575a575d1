/*
 * Feeds UiText objects to a TextCache and reads the resulting labels back through Lines, which
 * undoes the encoding. One test checks how text is cut into lines; the other changes a single
 * UiText over and over and checks that the label object and its arrays stay the same ones while
 * the encoding count rises only on real changes.
 */
using System.Text;
using Legwork.Desktop.Rendering;
using Legwork.Engine.Ui;

namespace Legwork.Desktop.Tests.Rendering;

/// <summary>Labels are encoded as NUL-terminated UTF-8 lines, and re-encoded in place when their text changes.</summary>
public sealed class TextCacheTests
{
    private static string[] Lines(TextCache.Label label)
    {
        var lines = new string[label.lineCount];
        for (var i = 0; i < label.lineCount; i++)
        {
            var start = label.lineStarts[i];
            // The search begins at the line's own start, so bytes left after the last terminator
            // by an earlier, longer text are not read.
            var end = Array.IndexOf(label.bytes, (byte)0, start);
            lines[i] = Encoding.UTF8.GetString(label.bytes, start, end - start);
        }
        return lines;
    }

    [Theory]
    [InlineData("Great!", new[] { "Great!" })]
    [InlineData("Level 1\nfailed", new[] { "Level 1", "failed" })]
    [InlineData("a\r\nb\n", new[] { "a", "b", "" })]
    [InlineData("★ ★\n→ é", new[] { "★ ★", "→ é" })]
    [InlineData("", new[] { "" })]
    public void A_label_is_split_into_lines_of_utf8(string text, string[] expected)
    {
        var cache = new TextCache();
        var label = cache.Get(new UiText { Text = text });
        Assert.Equal(expected, Lines(label));
    }

    [Fact]
    public void A_text_that_keeps_changing_reuses_its_arrays()
    {
        var cache = new TextCache();
        var text = new UiText { Text = "Nice stride!" };
        cache.Get(text);
        string[] wordings = ["+25", "Great!", "+10", "Okay", "Two\nlines"];
        // Runs through each wording once, the two-line one included, so the arrays have already
        // met the largest need before they are captured.
        foreach (var w in wordings) { text.Text = w; cache.Get(text); }
        var warm = cache.Get(text);
        var (bytes, starts, widths) = (warm.bytes, warm.lineStarts, warm.widths);
        for (var i = 0; i < 100; i++)
        {
            text.Text = wordings[i % wordings.Length];
            cache.Get(text);
        }
        // The same label and arrays each time (what that saves is the bench's: alloc.text_cache_change_bytes).
        var label = cache.Get(text);
        Assert.Same(warm, label);
        Assert.Same(bytes, label.bytes);
        Assert.Same(starts, label.lineStarts);
        Assert.Same(widths, label.widths);
        Assert.Equal(["Two", "lines"], Lines(cache.Get(text)));
        // One encoding for the first text, 5 for the warm-up and 100 for the loop make 106.
        // Neighbouring wordings always differ, so each pass encodes, while the repeated Get calls
        // on unchanged text add nothing.
        Assert.Equal(105 + 1, cache.Encodings);
    }
}
