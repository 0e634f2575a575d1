/*
 * Plays replay text, one JSON object a line, through ReplayFile.Parse and an engine harness,
 * records the input into a second InputScript, and compares what ReplayFile.Write makes of it with
 * the text that went in. The comparison is string by string, so sample lines must have exactly the
 * writer's field order and number format. The recording must be attached before the first tick,
 * which plays frame 0. The remaining tests call Parse alone and pin its limits and the wording of
 * its errors.
 */
using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Input;

public sealed class ReplayFileTests
{
    /// <summary>
    /// Finger 0 is written without an "id", and an "up" appears both with and without a position,
    /// since both forms must survive the round trip. Frame 50 holds two key changes, whose order
    /// must be kept too.
    /// </summary>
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
        // 60 frames run past the last line, at frame 53; a shorter run would leave the final lines
        // out of the recording.
        harness.Tick(60);

        var written = new StringWriter();
        ReplayFile.Write(written, recording);
        // The split drops the empty piece that a line break at the end of the text leaves behind.
        Assert.Equal(Replay, written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(720, harness.Engine.Input.ScreenWidth);
        // The three "down" lines are at frames 10, 12 and 41; the move, cancel and key lines add
        // nothing to the count.
        Assert.Equal(3, harness.Engine.Input.TouchesBegan);
    }

    /// <summary>
    /// In the case with four changes in frame 3, the game sees the finger begin in frame 3, end in
    /// 4, begin again in 5 and end in 6, yet all four recorded lines must still say frame 3.
    /// </summary>
    public static TheoryData<string, string[]> SameFrameChanges => new()
    {
        // Each waits a frame inside the game; the recording still says what the player did, when.
        { "up and a new down of one finger", ["""{"frame":3,"touch":"down","x":10,"y":10}""", """{"frame":8,"touch":"up"}""", """{"frame":8,"touch":"down","x":50,"y":60}""", """{"frame":12,"touch":"up"}"""] },
        { "down and up of one finger", ["""{"frame":3,"touch":"down","x":10,"y":10}""", """{"frame":3,"touch":"up"}"""] },
        { "down, up, down, up in one frame", ["""{"frame":3,"touch":"down","x":1,"y":1}""", """{"frame":3,"touch":"up"}""", """{"frame":3,"touch":"down","x":2,"y":2}""", """{"frame":3,"touch":"up","x":3,"y":3}"""] },
        { "a waiting finger between others", ["""{"frame":2,"touch":"down","x":1,"y":1}""", """{"frame":5,"touch":"up"}""", """{"frame":5,"touch":"down","x":2,"y":2}""", """{"frame":5,"touch":"down","id":1,"x":9,"y":9}""", """{"frame":6,"touch":"move","id":1,"x":8,"y":8}""", """{"frame":9,"touch":"cancel","id":1}""", """{"frame":9,"touch":"up"}"""] },
        { "a key down and up in one frame", ["""{"frame":4,"key":"down","name":"P"}""", """{"frame":4,"key":"up","name":"P"}""", """{"frame":4,"key":"down","name":"Q"}"""] },
    };

    [Theory]
    [MemberData(nameof(SameFrameChanges))]
    public void Recording_a_replay_gives_it_back_when_changes_share_a_frame(string name, string[] lines)
    {
        // 20 frames leave room after the latest line, at frame 12, for changes that wait a frame
        // or more.
        var (recorded, began) = Play(lines, 20);
        Assert.True(lines.SequenceEqual(recorded), $"{name}:\n{string.Join('\n', recorded)}");

        // And the recording plays exactly as the file did.
        var (again, beganAgain) = Play(recorded, 20);
        // The touch count is compared as well as the text, because equal lines alone would not
        // show that the game saw the same number of touches.
        Assert.Equal(recorded, again);
        Assert.Equal(began, beganAgain);
    }

    /// <summary>
    /// Plays the lines for the given number of frames in an engine of its own and returns the
    /// recording as written lines with the count of touches begun. Nothing carries over between two
    /// calls, so the second play in the test above starts again at frame 0.
    /// </summary>
    private static (string[] lines, long touches) Play(string[] lines, int frames)
    {
        using var harness = new EngineHarness();
        var recording = new InputScript();
        harness.Engine.Input.Source = ReplayFile.Parse(new StringReader(string.Join('\n', lines)), "same.jsonl");
        harness.Engine.Input.Recording = recording;
        harness.Tick(frames);
        var written = new StringWriter();
        ReplayFile.Write(written, recording);
        // The count is read before the harness is disposed, because a using declaration disposes
        // only after the return value has been built.
        return (written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), harness.Engine.Input.TouchesBegan);
    }

    [Fact]
    public void A_file_without_line_breaks_is_refused_after_one_line_length()
    {
        // Without a limit on line length, Parse would never return from this reader, so the test
        // would hang rather than fail.
        var endless = new EndlessReader('0');
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(endless, "/dev/zero"));
        Assert.Equal("/dev/zero:1: the line is longer than 1000 characters (a replay line is one short JSON object)", e.Message);
        // The bound is ten times the line limit, so the parser may read ahead in blocks but may
        // not take in the file without end.
        Assert.True(endless.CharactersRead < 10_000, $"{endless.CharactersRead} characters read");
    }

    [Fact]
    public void A_file_of_more_lines_than_a_replay_may_have_is_refused_at_the_first_line_past_the_limit()
    {
        // Each line here is blank, so this also shows that skipped lines count towards the limit.
        // The error names line MaxLines + 1, not the end of the file.
        var lines = new string('\n', ReplayFile.MaxLines + 10);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(new StringReader(lines), "blank.jsonl"));
        Assert.Equal($"blank.jsonl:{ReplayFile.MaxLines + 1}: the file has more than {ReplayFile.MaxLines} lines, the most a replay may have", e.Message);
    }

    /// <summary>A text that never ends, like /dev/zero.</summary>
    private sealed class EndlessReader(char fill) : TextReader
    {
        /// <summary>
        /// Counts the characters handed out, which includes what the parser read ahead and never
        /// looked at.
        /// </summary>
        public long CharactersRead { get; private set; }

        /// <summary>
        /// Fills the whole request and never returns 0, so the text has no end. The
        /// single-character Read and Peek of TextReader are not overridden and report the end at
        /// once, so the reader is endless only for a parser that reads in blocks.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            Array.Fill(buffer, fill, index, count);
            CharactersRead += count;
            return count;
        }
    }

    [Fact]
    public void Blank_lines_are_skipped_and_names_ignore_case()
    {
        var script = ReplayFile.Parse(new StringReader("\n{\"frame\":3,\"key\":\"down\",\"name\":\"escape\"}\n\n"), "k.jsonl");
        // The event keeps frame 3 and the key Escape, whatever the case of the name; the blank
        // lines around it add no events.
        Assert.Equal([new RecordedInput(3, InputEvent.KeyDown(Key.Escape))], script.Events);
    }

    /// <summary>
    /// Each bad line is judged after a first line that puts finger 0 down in frame 1. The "already
    /// down" and "earlier than frame 1" cases depend on that, and the "up" with a trailing comma
    /// would otherwise have a second fault. The frame in the last case does not fit in 32 bits, and
    /// the message must still print it whole.
    /// </summary>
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
    [InlineData("""{"frame":5,"touch":"cancel","x":1,"y":2}""", "a \"cancel\" has no \"x\" or \"y\"")]
    [InlineData("""{"frame":1000000000000,"touch":"up"}""", "frame 1000000000000 is past 10000000, the latest frame a replay may have")]
    public void A_malformed_line_is_reported_with_file_and_line(string badLine, string problem)
    {
        var text = """{"frame":1,"touch":"down","x":0,"y":0}""" + "\n\n" + badLine + "\n";
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(new StringReader(text), "levels/walk.jsonl"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("levels/walk.jsonl:3: ", e.Message);
        // Problem is matched by a part of its text, so a case can give just the telling words,
        // such as "exactly one of".
        Assert.Contains(problem, e.Problem);
    }
}
