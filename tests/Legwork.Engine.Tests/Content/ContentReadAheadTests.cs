/*
 * Compares files parsed in advance by the library's read-ahead with files read on demand.
 * ReadAheadAndWait starts the background work and blocks until it is done, so whatever a test
 * writes before it can be read ahead and whatever it writes after must be noticed by ReadJson
 * itself. The cases are an unchanged file, a changed one, a broken one and a late one.
 */
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>Files parsed ahead on other threads read exactly as files read when asked for, changed ones included.</summary>
public sealed class ContentReadAheadTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private void ReadAheadAndWait()
    {
        content.Library.StartReadingAhead();
        var ahead = content.Library.ReadAhead;
        Assert.NotNull(ahead);
        // The time limit turns a read-ahead that hangs into a failed test.
        Assert.True(SpinWait.SpinUntil(() => ahead.Done, TimeSpan.FromSeconds(10)), "the read-ahead never finished");
    }

    [Fact]
    public void A_file_read_ahead_is_the_file_and_one_changed_since_is_read_again()
    {
        content.Write("prefabs/Same.prefab.json", """{ "name": "Same" }""");
        content.Write("prefabs/Changed.prefab.json", """{ "name": "Before" }""");
        ReadAheadAndWait();
        // Longer, so the change shows in the stamp even where the clock is coarse.
        content.Write("prefabs/Changed.prefab.json", """{ "name": "After the edit" }""");

        Assert.Equal("Same", content.Library.ReadJson("prefabs/Same.prefab.json").Get("name")!.String);
        Assert.Equal("After the edit", content.Library.ReadJson("prefabs/Changed.prefab.json").Get("name")!.String);
    }

    [Fact]
    public void A_syntax_error_found_ahead_is_reported_as_a_read_reports_it()
    {
        // The comma after "X" is missing, so parsing fails at "other".
        const string broken = "{\n  \"name\": \"X\"\n  \"other\": 1\n}";
        content.Write("prefabs/Broken.prefab.json", broken);
        content.Write("prefabs/BrokenToo.prefab.json", broken);
        // Read before the read-ahead starts, so this is the on-demand error that the other file's
        // must equal once the names are matched.
        var unread = Assert.Throws<ContentException>(() => content.Library.ReadJson("prefabs/BrokenToo.prefab.json"));
        ReadAheadAndWait();

        var ahead = Assert.Throws<ContentException>(() => content.Library.ReadJson("prefabs/Broken.prefab.json"));
        Assert.Equal(unread.Errors.Single().ToString().Replace("BrokenToo", "Broken"), ahead.Errors.Single().ToString());
        // The error stays the file's answer until it changes, as for any read.
        Assert.Same(ahead, Assert.Throws<ContentException>(() => content.Library.ReadJson("prefabs/Broken.prefab.json")));
    }

    [Fact]
    public void A_file_that_appears_after_the_read_ahead_started_is_read_when_asked_for()
    {
        // The read-ahead has finished before the file exists, so only a read on demand can find
        // it.
        ReadAheadAndWait();
        content.Write("prefabs/Late.prefab.json", """{ "name": "Late" }""");
        Assert.Equal("Late", content.Library.ReadJson("prefabs/Late.prefab.json").Get("name")!.String);
    }
}
