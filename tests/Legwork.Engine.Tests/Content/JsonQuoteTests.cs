using System.Text;
using System.Text.Json;
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>
/// Names written into content files (a new level's name in the level order, a pose's name, the keys in the
/// component reference) are quoted without the serializer, which a native image has no reflection for:
/// the text must be what the serializer wrote, and read back to the same string.
/// </summary>
public sealed class JsonQuoteTests
{
    [Theory]
    [InlineData("Level6")]
    [InlineData("")]
    [InlineData("say \"hi\" \\ there")]
    [InlineData("tab\tnew\nline\u0001bell")]
    [InlineData("<b>&'quoted'</b>")]
    [InlineData("Lévél ünï 日本 🙂")]
    public void A_quoted_string_is_the_serializers_text_and_reads_back(string text)
    {
        var quoted = JsonTextEdit.Quote(text);
        Assert.Equal(JsonSerializer.Serialize(text), quoted);
        Assert.Equal(text, JsonReaderWithPositions.Parse(Encoding.UTF8.GetBytes(quoted), "q.json").String);
    }
}
