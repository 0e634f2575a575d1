using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Input;

public sealed class ReplayFileTests
{
    private static readonly string[] Replay =
    [
        """{"frame":0,"screen":"size","width":720,"height":1280}""",
        """{"frame":10,"touch":"down","x":270,"y":400}""",
        """{"frame":11,"touch":"move","x":280.5,"y":420.25}""",
        """{"frame":12,"touch":"down","id":1,"x":600,"y":90}""",
        """{"frame":20,"touch":"cancel","id":1}""",
        """{"frame":40,"touch":"up"}""",
        """{"frame":41,"touch":"down","x":1,"y":2}""",
        """{"frame":43,"touch":"up","x":3,"y":4}""",
        """{"frame":50,"key":"down","name":"LeftControl"}""",
        """{"frame":50,"key":"down","name":"Digit1"}""",
        """{"frame":52,"key":"up","name":"LeftControl"}""",
        """{"frame":53,"key":"up","name":"Digit1"}""",
    ];

    [Fact]
    public void Recording_a_replayed_file_gives_the_same_lines()
    {
        var script = ReplayFile.Parse(new StringReader(string.Join('\n', Replay)), "walk.jsonl");
        using var harness = new EngineHarness();
        var recording = new InputScript();
        harness.Engine.Input.Source = script;
        harness.Engine.Input.Recording = recording;
        harness.Tick(60);

        var written = new StringWriter();
        ReplayFile.Write(written, recording);
        Assert.Equal(Replay, written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(720, harness.Engine.Input.ScreenWidth);
        Assert.Equal(3, harness.Engine.Input.TouchesBegan);
    }

    [Fact]
    public void Blank_lines_are_skipped_and_names_ignore_case()
    {
        var script = ReplayFile.Parse(new StringReader("\n{\"frame\":3,\"key\":\"down\",\"name\":\"escape\"}\n\n"), "k.jsonl");
        Assert.Equal([new RecordedInput(3, InputEvent.KeyDown(Key.Escape))], script.Events);
    }

    [Theory]
    [InlineData("""{"frame":5,"touch":"down"}""", "a \"down\" needs \"x\" and \"y\"")]
    [InlineData("""{"frame":5,"touch":"tap","x":1,"y":1}""", "unknown touch \"tap\"")]
    [InlineData("""{"frame":0,"touch":"up","id":1}""", "frame 0 is earlier than frame 1 above")]
    [InlineData("""{"frame":5,"touch":"down","x":1,"y":1}""", "finger 0 is already down (since line 1)")]
    [InlineData("""{"frame":5,"touch":"move","id":2,"x":1,"y":1}""", "finger 2 moves but is not down")]
    [InlineData("""{"frame":5,"touch":"up","id":3}""", "finger 3 comes up but is not down")]
    [InlineData("""{"frame":5,"touch":"move","x":"1","y":1}""", "\"x\" and \"y\" must be numbers")]
    [InlineData("""{"frame":5,"touch":"move","x":1}""", "\"x\" and \"y\" go together")]
    [InlineData("""{"frame":5,"touch":"up","id":64}""", "\"id\" must be a whole number from 0 to 63")]
    [InlineData("""{"frame":1.5,"touch":"up"}""", "\"frame\" must be a whole number")]
    [InlineData("""{"touch":"up"}""", "missing \"frame\"")]
    [InlineData("""{"frame":5,"key":"down","name":"Hyper"}""", "unknown key \"Hyper\"")]
    [InlineData("""{"frame":5,"key":"down","name":"5"}""", "unknown key \"5\"")]
    [InlineData("""{"frame":5,"key":"press","name":"P"}""", "\"key\" must be \"down\" or \"up\"")]
    [InlineData("""{"frame":5,"key":"down","name":"P","x":1}""", "\"x\" does not belong on a key line")]
    [InlineData("""{"frame":5,"touch":"up","key":"up"}""", "exactly one of")]
    [InlineData("""{"frame":5,"touhc":"up"}""", "unknown field \"touhc\"")]
    [InlineData("""{"frame":5,"screen":"size","width":0,"height":10}""", "whole, positive \"width\" and \"height\"")]
    [InlineData("""{"frame":5,"touch":"up",}""", "not a JSON object")]
    [InlineData("""[5]""", "not a JSON object")]
    public void A_malformed_line_is_reported_with_file_and_line(string badLine, string problem)
    {
        var text = """{"frame":1,"touch":"down","x":0,"y":0}""" + "\n\n" + badLine + "\n";
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(new StringReader(text), "levels/walk.jsonl"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("levels/walk.jsonl:3: ", e.Message);
        Assert.Contains(problem, e.Problem);
    }
}
