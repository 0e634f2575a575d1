/*
 * Runs the command line on deliberately damaged input and checks its exit code, its messages and
 * the files left behind. The Faults table holds the cases; the theory looks one up by name, lets
 * it damage a fresh Sandbox, fills in the paths, calls LegworkCommand.Run inside the test process
 * and passes the captured output to the case's own checks. Two further tests start real processes,
 * because they need a run that is still going while something else happens to it, and they use
 * WaitFor to learn when it is up. ContentCopyFaults holds helpers for damaging the content copy.
 */
using System.Text;
using System.Text.Json;
using Legwork.Desktop.Cli;
using Legwork.Desktop.Tests.Support;

namespace Legwork.Desktop.Tests.Reliability;

/// <summary>
/// The fault-injection suite: broken preferences, data folders, output paths, flags, content and replays,
/// each run through the command line as a user would meet it. Every case promises one clear line (on
/// stderr, or in the log for faults the game rides out), its exit code, no stack trace, and what is kept.
/// docs/reliability.md lists the same cases; faults that need a failing disk or a killed process are in
/// the engine's tests (PrefsFaultTests, PrefsKillTests, LogTests).
/// </summary>
public sealed class FaultInjectionTests
{
    /// <summary>
    /// One fault. <paramref name="Args"/> may name {data} (the run's data folder), {dir} (a scratch folder)
    /// and {content} (a copy of the shipped content). <paramref name="Says"/> must be on stderr,
    /// <paramref name="Logs"/> in the log file; <paramref name="Keeps"/> checks what is left afterwards.
    /// </summary>
    public sealed record Fault(string Name, Action<Sandbox>? Arrange, string Args, int Exit, string? Says, string? Logs = null, Action<Sandbox, Outcome>? Keeps = null);

    /// <summary>
    /// What one run printed, captured whole after it returned.
    /// </summary>
    public sealed record Outcome(string Stdout, string Stderr)
    {
        /// <summary>
        /// Parsed afresh from standard output on each read, so it works only for a case whose
        /// arguments include "--summary -"; other output makes the parse throw.
        /// </summary>
        public JsonElement Summary => JsonDocument.Parse(Stdout).RootElement;
    }

    /// <summary>
    /// The usual arguments for preference and log faults: the "-" sends the summary to standard
    /// output, where Outcome.Summary reads it.
    /// </summary>
    private const string Run = "--headless --frames 200 --summary - --data-dir {data}";

    /// <summary>
    /// In these cases exit code 2 goes with flags, folders, output paths and replays that are
    /// refused, 1 with content errors, and 0 with faults the run rides out, the misspelt key
    /// binding among them. A null Says or Logs skips that check, and a null Arrange means the fault
    /// lies in the arguments alone.
    /// </summary>
    private static readonly Fault[] Faults =
    [
        // ---- stored preferences ----
        new("prefs.json is a folder, the backup is good",
            s => { Directory.CreateDirectory(s.Data("prefs.json")); s.WriteData("prefs.json.bak", Level(2)); },
            Run, 0, null, "prefs.json' cannot be used (it is a folder, not a file); set aside as",
            (s, o) =>
            {
                // Level 2 is written only in the backup, so this index shows that the backup was
                // read.
                Assert.Equal(2, o.Summary.GetProperty("levelIndex").GetInt32());
                // Recovering must leave the backup as it was, down to the last character.
                Assert.Equal(Level(2), File.ReadAllText(s.Data("prefs.json.bak")));
                // The unusable item was a folder, so the copy set aside is looked for among
                // folders, not files.
                Assert.Single(Directory.GetDirectories(s.Data(""), "prefs.json.corrupt-*"));
            }),
        new("prefs.json is not JSON, the backup is good",
            s => { s.WriteData("prefs.json", "{ \"GameLevel\": "); s.WriteData("prefs.json.bak", Level(1)); },
            Run, 0, null, "cannot be used (not valid JSON",
            (s, o) =>
            {
                // Again the backup's level, which the broken file never mentions.
                Assert.Equal(1, o.Summary.GetProperty("levelIndex").GetInt32());
                // The broken text must survive unchanged under its new name, so a user could still
                // repair it by hand; Single also fails if it was set aside twice.
                Assert.Equal("{ \"GameLevel\": ", File.ReadAllText(Directory.GetFiles(s.Data(""), "prefs.json.corrupt-*").Single()));
            }),
        new("prefs.json holds text that is not UTF-8",
            s => s.WriteDataBytes("prefs.json", [.. "{\"ABGroup\": {\"string\": \""u8, 0xFF, .. "\"}}"u8]),
            Run, 0, null, "cannot be used (a key or text is not valid UTF-8)"),
        new("the stored level is below 0",
            s => s.WriteData("prefs.json", """{"GameLevel": {"int": -7}, "Exp": {"int": 40}}"""),
            Run, 0, null, "The stored level (GameLevel = -7) cannot be played; starting at level 0",
            (s, o) =>
            {
                // Index 0 is the scene named Level1: the index counts from 0 and the scene names
                // from 1.
                Assert.Equal(("Level1", 0), (o.Summary.GetProperty("scene").GetString(), o.Summary.GetProperty("levelIndex").GetInt32()));
                // Refusing the level must not cost the player the other keys, so Exp has to be in
                // the file still after the run.
                Assert.Contains("\"Exp\"", File.ReadAllText(s.Data("prefs.json")));
            }),
        new("the stored level is a float",
            s => s.WriteData("prefs.json", """{"GameLevel": {"float": 2.5}}"""),
            Run, 0, null, "(GameLevel = the float 2.5) cannot be played",
            (_, o) => Assert.Equal(0, o.Summary.GetProperty("levelIndex").GetInt32())),
        new("a preference is stored as another kind",
            s => s.WriteData("prefs.json", """{"AdCounters": {"int": 3}}"""),
            Run, 0, null, "Preference 'AdCounters' holds an int, not a string; its default is used"),

        // ---- the data folder and its logs ----
        new("--data-dir is a file", s => s.WriteData("", null), Run, 2, "legwork: the data folder '{data}' is a file; give --data-dir a folder"),
        new("--data-dir is inside a file", s => File.WriteAllText(s.Path("file"), ""), "--headless --frames 1 --data-dir {dir}/file/data", 2,
            "legwork: cannot use '{dir}/file/data' as the data folder"),
        new("the logs folder is a file", s => s.WriteData("logs", ""), Run, 0,
            "legwork: cannot open the log file '{data}/logs/legwork.log'", null,
            (_, o) => Assert.Equal(200, o.Summary.GetProperty("frames").GetInt32())),
        new("the log file is a folder", s => Directory.CreateDirectory(s.Data("logs/legwork.log")), Run, 0,
            "log lines go to standard error from now on", null,
            (_, o) => Assert.Equal(200, o.Summary.GetProperty("frames").GetInt32())),

        // ---- files written at the end, checked at the start ----
        new("--summary goes into a folder that is a file", s => File.WriteAllText(s.Path("file"), ""),
            "--headless --frames 1 --summary {dir}/file/s.json --data-dir {data}", 2, "legwork: --summary: cannot write '{dir}/file/s.json': '{dir}/file' is a file, not a folder"),
        new("--summary names a folder", null, "--headless --frames 1 --summary {dir} --data-dir {data}", 2, "legwork: --summary: cannot write '{dir}': it is a folder"),
        new("--record goes into a folder that is a file", s => File.WriteAllText(s.Path("file"), ""),
            "--headless --frames 1 --record {dir}/file/r.jsonl --data-dir {data}", 2, "legwork: --record: cannot write"),

        // ---- flags ----
        new("--frames abc", null, "--headless --frames abc --data-dir {data}", 2, "legwork: --frames takes a number of frames, a whole number 0 or more, not 'abc'"),
        new("--frames with no value", null, "--headless --data-dir {data} --frames", 2, "legwork: --frames needs a number of frames after it"),
        new("--frames given twice", null, "--headless --frames 1 --frames 2 --data-dir {data}", 2, "legwork: --frames is given more than once; give it once"),
        new("--level -1", null, "--headless --level -1 --data-dir {data}", 2, "legwork: --level takes a level index, a whole number from 0 to 2147483647, not '-1'"),
        new("--level past the largest index", null, "--headless --level 2147483648 --data-dir {data}", 2, "not '2147483648'"),
        new("--seed 1.5", null, "--headless --seed 1.5 --data-dir {data}", 2, "legwork: --seed takes a seed, a whole number from -2147483648 to 2147483647, not '1.5'"),
        new("--size 0x0", null, "--headless --size 0x0 --data-dir {data}", 2, "legwork: --size must be WIDTHxHEIGHT in pixels, each 1 to 16384 (got '0x0')"),
        new("a flag taken for a value", null, "--scene --headless --data-dir {data}", 2, "legwork: --scene needs a scene name after it, but '--headless' follows (an option)"),
        // The word after a bad flag is its value: no second line calling it an unexpected argument.
        new("a misspelt flag", null, "--headless --frams 3 --data-dir {data}", 2, "legwork: unknown option '--frams' (did you mean '--frames'?)", null,
            (_, o) => Assert.DoesNotContain("unexpected argument", o.Stderr)),
        new("a flag without its value before another flag", null, "--headless --frames --data-dir {data}", 2,
            "legwork: --frames needs a number of frames after it, but '--data-dir' follows (an option)", null,
            (_, o) => Assert.DoesNotContain("unexpected argument", o.Stderr)),
        new("an unknown scene", null, "--headless --scene Levl1 --data-dir {data}", 2, "legwork: unknown scene 'Levl1' (did you mean 'Level1'?)"),

        // ---- content ----
        new("--content names a missing folder", null, "--headless --content {dir}/nowhere --data-dir {data}", 2,
            "legwork: --content: there is no folder '{dir}/nowhere'; give the folder that holds project.json"),
        new("--content names an empty folder", s => Directory.CreateDirectory(s.Path("empty")), "--headless --content {dir}/empty --data-dir {data}", 2,
            "legwork: --content: '{dir}/empty' has no project.json"),
        new("a scene holds text that is not UTF-8 (validate)",
            s => s.Content.Write("scenes/Latin.scene.json", "{ \"objects\": [ { \"name\": \"caf\u00e9\" } ] }", Encoding.Latin1),
            "validate {content}/scenes/Latin.scene.json", 1, null, null,
            (_, o) => Assert.Contains("scenes/Latin.scene.json:1:26: this text is not valid UTF-8", o.Stdout)),
        new("a scene holds text that is not UTF-8 (run)",
            s => { s.Content.Write("scenes/Latin.scene.json", "{ \"objects\": [ { \"name\": \"caf\u00e9\" } ] }", Encoding.Latin1); s.Content.ListScene("Latin"); },
            "--headless --frames 5 --summary - --scene Latin --content {content} --data-dir {data}", 1, "this text is not valid UTF-8", null,
            (_, o) => Assert.Equal((0, 1), (o.Summary.GetProperty("frames").GetInt32(), o.Summary.GetProperty("errors").GetInt32()))),
        new("the project lists a scene that does not exist",
            s => s.Content.Replace("project.json", "\"scenes\": [\"Boot\",", "\"scenes\": [\"Boot\", \"Bonus\","),
            "--headless --frames 5 --content {content} --data-dir {data}", 1, "project.json:", null,
            (_, o) => Assert.Contains("'Bonus'", o.Stderr)),
        new("a broken first level reached from the first scene",
            s => s.Content.Write("scenes/Level1.scene.json", "{ \"objects\": [ { \"nme\": \"x\" } ] }"),
            "--headless --frames 30 --summary - --content {content} --data-dir {data}", 1, "Scene 'Level1' was not loaded",
            "Level scene 'Level1' (levelsSceneNames[0] of GameManager on 'Managers') cannot be loaded; its level is skipped",
            (_, o) => Assert.Equal(("Level2", 1, 2), (o.Summary.GetProperty("scene").GetString(), o.Summary.GetProperty("levelIndex").GetInt32(),
                o.Summary.GetProperty("errors").GetInt32()))),
        new("a broken level reached after a win",
            s => s.Content.Write("scenes/Level2.scene.json", "{ \"objects\": [ { \"nme\": \"x\" } ] }"),
            "--headless --autoplay --frames 1600 --summary - --content {content} --data-dir {data}", 1, "Scene 'Level2' was not loaded",
            "Level scene 'Level2' (levelsSceneNames[1] of GameManager on 'Managers') cannot be loaded; its level is skipped",
            (s, o) =>
            {
                // The load screen gives way to the next level: no trace in the log, the game plays on.
                Assert.Equal(("Level3", 2), (o.Summary.GetProperty("scene").GetString(), o.Summary.GetProperty("levelIndex").GetInt32()));
                // The theory itself searches only standard error for exceptions, so this case has
                // to search the log.
                Assert.DoesNotContain(s.LogLines(), l => l.Contains("Exception", StringComparison.Ordinal));
            }),
        new("an empty level order",
            s => s.Content.Replace("prefabs/Managers.prefab.json", "\"levelsSceneNames\": [\"Level1\", \"Level2\", \"Level3\", \"Level4\", \"Level5\"]", "\"levelsSceneNames\": []"),
            "--headless --frames 30 --summary - --content {content} --data-dir {data}", 1, "GameManager on 'Managers' has no level scenes in levelsSceneNames", null,
            (_, o) => Assert.Equal(("Boot", 1), (o.Summary.GetProperty("scene").GetString(), o.Summary.GetProperty("errors").GetInt32()))),
        // One misspelt key fails validate, but a run keeps every other binding and stays playable.
        new("a key binding names a key that does not exist",
            s =>
            {
                // The 20:20 in the expected message is where this key stands in the shipped
                // prefab, so moving the binding within that file means changing the message too.
                s.Content.Replace("prefabs/Managers.prefab.json", "\"key\": \"F5\"", "\"key\": \"F55\"");
                // F6 goes down at frame 150 and up at 151, inside the 200 frames of the run, to
                // try a binding other than the broken one.
                File.WriteAllText(s.Path("f6.jsonl"), "{\"frame\":150,\"key\":\"down\",\"name\":\"F6\"}\n{\"frame\":151,\"key\":\"up\",\"name\":\"F6\"}\n");
            },
            "--headless --frames 200 --summary - --replay {dir}/f6.jsonl --content {content} --data-dir {data}", 0, null,
            "prefabs/Managers.prefab.json:20:20: object 'Managers', DebugInput.keyCodeEvents[0].key: 'F55' is not a Key value (did you mean 'F5'?) (the game goes on without it)",
            (s, o) =>
            {
                // The bad binding counts as one error, yet Level1 loads and the exit code stays 0.
                Assert.Equal(("Level1", 1), (o.Summary.GetProperty("scene").GetString(), o.Summary.GetProperty("errors").GetInt32()));
                // This line is the effect of F6, and so the proof that the other bindings outlived
                // the broken one.
                Assert.Contains(s.LogLines(), l => l.EndsWith("Time scale 0", StringComparison.Ordinal));
            }),
        new("a camera with a field of view of 0",
            s => s.Content.Write("scenes/Eye.scene.json", """{ "objects": [ { "name": "Eye", "components": [ { "type": "CameraView", "fields": { "fieldOfView": 0 } } ] } ] }"""),
            "validate {content}/scenes/Eye.scene.json", 1, null, null,
            (_, o) => Assert.Contains("Eye.scene.json:1:100: object 'Eye', CameraView.fieldOfView: must be more than 0 and less than 180 degrees", o.Stdout)),
        new("prefabs that multiply past the object limit",
            s =>
            {
                // The innermost prefab is a single object with no children.
                s.Content.Write("prefabs/P0.prefab.json", """{ "name": "Leaf" }""");
                // Each prefab holds ten of the one before, so with one object for each root the
                // sizes run 1, 11, 111, 1111, 11111, 111111, 1111111. P5 is already past 100000,
                // though the files stay tiny. In the text with two dollar signs, doubled braces
                // mark the inserted values and single ones are plain JSON.
                for (var i = 1; i <= 6; i++)
                    s.Content.Write($"prefabs/P{i}.prefab.json", $$"""{ "name": "L{{i}}", "children": [ {{string.Join(", ", Enumerable.Repeat($$"""{ "prefab": "prefabs/P{{i - 1}}.prefab.json" }""", 10))}} ] }""");
                // The expected position 1:16 is the opening brace of the one object in this scene,
                // not a place inside the prefabs.
                s.Content.Write("scenes/Bomb.scene.json", """{ "objects": [ { "prefab": "prefabs/P6.prefab.json" } ] }""");
            },
            "validate {content}/scenes/Bomb.scene.json", 1, null, null,
            (_, o) => Assert.Contains("Bomb.scene.json:1:16: more than 100000 objects are built by here", o.Stdout)),

        // ---- replays ----
        new("--replay /dev/zero", null, "--headless --replay /dev/zero --data-dir {data}", 2, "legwork: bad replay file /dev/zero:1: the line is longer than 1000 characters"),
        new("a replay event at frame 10^12", s => File.WriteAllText(s.Path("far.jsonl"), """{"frame":1000000000000,"key":"down","name":"P"}"""),
            "--headless --replay {dir}/far.jsonl --data-dir {data}", 2, "far.jsonl:1: frame 1000000000000 is past 10000000, the latest frame a replay may have"),
        new("a replay cancel with x and y", s => File.WriteAllText(s.Path("c.jsonl"), "{\"frame\":1,\"touch\":\"down\",\"x\":1,\"y\":1}\n{\"frame\":2,\"touch\":\"cancel\",\"x\":1,\"y\":1}\n"),
            "--headless --replay {dir}/c.jsonl --data-dir {data}", 2, "c.jsonl:2: a \"cancel\" has no \"x\" or \"y\""),
        new("--replay names a missing file", null, "--headless --replay {dir}/none.jsonl --data-dir {data}", 2, "legwork: cannot read replay file '{dir}/none.jsonl'"),
    ];

    /// <summary>
    /// Only names are handed to the test runner: they are plain strings it can list and show one by
    /// one, while a Fault carries delegates.
    /// </summary>
    public static TheoryData<string> Names => new(Faults.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_fault_gets_one_clear_line_its_exit_code_and_loses_nothing(string name)
    {
        // Single throws when two cases share a name, so names in the table must be unique.
        var fault = Faults.Single(f => f.Name == name);
        // Disposed when the method ends, so the scratch folders go even if an assertion fails.
        using var sandbox = new Sandbox();
        // Has to come before Expand, because {content} gets a path only once Arrange has used the
        // Content property.
        fault.Arrange?.Invoke(sandbox);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Arguments are cut at each space with no quoting, so neither a case nor the scratch path
        // may hold a space within one argument.
        var exit = LegworkCommand.Run(sandbox.Expand(fault.Args).Split(' '), stdout, stderr);

        var outcome = new Outcome(stdout.ToString(), stderr.ToString());
        // Checked first and with standard error in the message, since a wrong exit code is best
        // explained by what the run printed.
        Assert.True(fault.Exit == exit, $"exit {exit}, not {fault.Exit}\nstderr:\n{outcome.Stderr}");
        // Says goes through Expand, so an expected message can name {data} or {dir} and be matched
        // against the real path.
        if (fault.Says != null) Assert.Contains(sandbox.Expand(fault.Says), outcome.Stderr);
        // Exactly one log line may hold the text: a fault reported twice fails as surely as one
        // not reported. Logs is not expanded, so placeholders in it would be matched literally.
        if (fault.Logs != null) Assert.Single(sandbox.LogLines(), l => l.Contains(fault.Logs, StringComparison.Ordinal));
        // Lines of a .NET stack trace start this way; the next two checks catch exception and type
        // names that leak into a message without a trace.
        Assert.DoesNotContain("   at ", outcome.Stderr);
        Assert.DoesNotContain("Exception", outcome.Stderr);
        Assert.DoesNotContain("System.", outcome.Stderr);
        // Runs last, while the sandbox still exists, because these checks read the files left in
        // it.
        fault.Keeps?.Invoke(sandbox, outcome);
    }

    /// <summary>
    /// Uses real processes, since the first copy must be running while the second one starts.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_to_start_and_the_first_runs_on()
    {
        using var sandbox = new Sandbox();
        // So many frames that the run does not end by itself while the test is looking at it.
        using var first = LegworkProcess.Start(null, "--headless", "--frames", "100000000", "--data-dir", sandbox.Data(""));
        // The log file is the sign that the first copy has reached the data folder. Without this
        // wait the second copy could get there first and be the one that runs.
        WaitFor(() => File.Exists(sandbox.Data("logs/legwork.log")), first);

        // Ten frames only, so that a second copy wrongly let in would finish soon and fail on its
        // exit code.
        var (exit, _, stderr) = LegworkProcess.Run(null, "--headless", "--frames", "10", "--data-dir", sandbox.Data(""));

        Assert.Equal(1, exit);
        // Compares all of standard error, so an extra line fails too.
        Assert.Equal($"legwork: another copy of Legwork is using the data folder '{sandbox.Data("")}'; close it first, or give this one another --data-dir", stderr.Trim());
        // Being refused must leave the first copy undisturbed.
        Assert.False(first.HasExited);
        first.Terminate();
        // A terminated run is expected to finish in good order, with exit code 0 and not one that
        // reports a signal.
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The summary goes to a file here, and is read once the process has ended.
    /// </summary>
    [Fact]
    public void SIGTERM_ends_a_headless_run_after_its_frame_with_the_summary_and_exit_0()
    {
        using var sandbox = new Sandbox();
        var summary = sandbox.Path("summary.json");
        using var run = LegworkProcess.Start(null, "--headless", "--autoplay", "--frames", "100000000", "--summary", summary, "--data-dir", sandbox.Data(""));
        WaitFor(() => File.Exists(sandbox.Data("logs/legwork.log")), run);
        // The log file can appear before the first frame is done; the extra half second lets some
        // frames pass, which the lower bound of 1 below relies on.
        Thread.Sleep(500);

        run.Terminate();

        // Waiting for the exit comes before reading, or the summary might be missing or half
        // written.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllText(summary));
        // The upper bound is one less than the frames asked for, so the range shows a run that did
        // some work and was cut short.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt64(), 1, 99_999_999);
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. The condition is tested first, so one that is
    /// already true returns at once, even if the process has ended.
    /// </summary>
    private static void WaitFor(Func<bool> condition, LegworkProcess process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            // Tested before the deadline, so a process that died is reported straight away with
            // its own error output, not as a timeout 30 seconds later.
            Assert.False(process.HasExited, "the first run ended early:\n" + process.Stderr);
            Assert.True(DateTime.UtcNow < deadline, "the run did not start");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Doubled braces print as single ones: Level(2) gives {"GameLevel": {"int": 2}}.
    /// </summary>
    private static string Level(int level) => $"{{\"GameLevel\": {{\"int\": {level}}}}}";

    /// <summary>A scratch folder with a data folder in it, and a copy of the shipped content made on first use.</summary>
    public sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// Null until Content is first read. Expand and Dispose look at this field and not at the
        /// property, so they do not make a copy just to name or delete it.
        /// </summary>
        private ContentCopy? content;

        /// <summary>
        /// A new, uniquely named folder for each sandbox, so cases cannot see each other's files.
        /// </summary>
        public string Root { get; } = Directory.CreateTempSubdirectory("legwork-fault-").FullName;

        /// <summary>
        /// Copying waits for the first use, which spares the many cases that need no content.
        /// </summary>
        public ContentCopy Content => content ??= new ContentCopy();

        /// <summary>
        /// This method hides the Path class inside Sandbox, which is why System.IO.Path is written
        /// in full here.
        /// </summary>
        public string Path(string relative) => System.IO.Path.Combine(Root, relative);

        /// <summary>
        /// Only builds the path; the folder is not created, so a case can start without one.
        /// Data("") is the data folder itself, with no slash at its end, so "{data}/logs" expands
        /// cleanly and messages match exactly.
        /// </summary>
        public string Data(string relative) => System.IO.Path.Combine(Root, "data", relative).TrimEnd('/');

        /// <summary>Writes a file in the data folder; null text with an empty path makes the data folder itself a file.</summary>
        public void WriteData(string relative, string? text)
        {
            var path = Data(relative);
            // Creates the parent, not the path itself. For an empty relative path the parent is
            // Root, which leaves the name "data" free to become a file.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text ?? "");
        }

        /// <summary>
        /// For content that no string could produce, such as a lone 0xFF byte in the middle of
        /// JSON.
        /// </summary>
        public void WriteDataBytes(string relative, byte[] bytes)
        {
            // Creates the data folder only, so the file must lie directly in it.
            Directory.CreateDirectory(Data(""));
            File.WriteAllBytes(Data(relative), bytes);
        }

        public IEnumerable<string> LogLines()
        {
            var log = Data("logs/legwork.log");
            // With no log file the result is empty, so a case that expects a log line fails on its
            // assertion and not on a missing file.
            return File.Exists(log) ? File.ReadAllLines(log) : [];
        }

        /// <summary>
        /// Plain text replacement: with Root at /tmp/x, "{dir}/file/s.json" becomes
        /// "/tmp/x/file/s.json". It serves both the arguments and the expected messages, so the two
        /// agree on paths.
        /// </summary>
        public string Expand(string text) => text.Replace("{data}", Data("")).Replace("{dir}", Root).Replace("{content}", content?.Root ?? "");

        public void Dispose()
        {
            content?.Dispose();
            // A folder that cannot be deleted is left behind, because an exception thrown here
            // would hide the test's own result. Only IOException is swallowed.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Extension methods on ContentCopy, so that a case's Arrange step reads as one short call.
/// </summary>
internal static class ContentCopyFaults
{
    /// <summary>
    /// The encoding is what breaks the file: in Latin-1 the é of "café" is the single byte 0xE9,
    /// which is not valid UTF-8 before a quote. The reported column 26 is the opening quote of that
    /// string.
    /// </summary>
    public static void Write(this ContentCopy content, string relative, string text, Encoding encoding)
    {
        // The folder may not exist yet when the file is new to the copy; for one that exists this
        // does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(content.PathOf(relative))!);
        // Replaces a file that is already there, and Latin-1 adds no byte order mark that would
        // give the encoding away.
        File.WriteAllText(content.PathOf(relative), text, encoding);
    }

    /// <summary>Adds a scene to the project's scene list, so a run may open it.</summary>
    public static void ListScene(this ContentCopy content, string name)
        => content.Replace("project.json", "\"scenes\": [\"Boot\",", $"\"scenes\": [\"Boot\", \"{name}\",");
}
