/*
 * Runs the game without a window, records its sound to a WAV file and checks the samples against
 * what happened in the run. The first test drives an engine tick by tick and notes the frame of
 * each sounding event, then compares those frames with blocks of the recording. The other two go
 * through the command line, using its exit code, JSON summary and error text. Runs within one test
 * share a data folder, which is how a stored setting reaches the next run.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Audio;
using Legwork.Engine.Ui;
using Legwork.Game.DevTools;
using Legwork.Game.Walking;

namespace Legwork.Desktop.Tests.Audio;

/// <summary>
/// What the game sounds like, read back from <c>--audio-out</c>: a footstep where each step lands, silence
/// where nothing happens, nothing at all once the player has turned the sound off, and a clear refusal of a
/// file that cannot be written.
/// </summary>
public sealed class SoundOutputTests : IDisposable
{
    /// <summary>
    /// Samples recorded per tick at 60 ticks a second, so the block of frame f starts at sample f *
    /// PerFrame.
    /// </summary>
    private const int PerFrame = AudioMixer.SampleRate / 60;
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's recordings or stored
    /// preferences.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("legwork-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Reads fixed offsets of a plain 44-byte WAV header: bits per sample at 34, data length in
    /// bytes at 40, samples from 44. The length is halved because a 16-bit sample takes two bytes.
    /// </summary>
    private static short[] Samples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        var samples = new short[(int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        return samples;
    }

    /// <summary>
    /// The window is clipped to the recording, and an empty one gives 0. Widening to int matters
    /// because Math.Abs throws on the lowest short, -32768.
    /// </summary>
    private static int Peak(short[] s, int from, int count)
    {
        var peak = 0;
        for (var i = Math.Max(0, from); i < Math.Min(s.Length, from + count); i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
        return peak;
    }

    [Fact]
    public void The_footstep_sounds_on_the_frame_of_each_step_and_frames_far_from_any_event_are_silent()
    {
        var wav = Path.Combine(dir, "play.wav");
        var steps = new List<long>();
        var events = new List<long>(); // everything that makes a sound: steps, button presses, wins and deaths
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = Path.Combine(dir, "data") };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        const int frames = 1500;
        // The block disposes the engine before the recording is read back.
        using (var engine = boot.Engine)
        {
            engine.Physics.Deterministic = true;
            engine.Input.Source = new Autopilot(engine);
            Assert.True(AudioOutOption.TryAttach(engine, wav, TextWriter.Null));
            // Subscribed before the first scene is loaded, so that scene's walkers, players and
            // buttons are heard too; inactive ones are included as they may be activated later.
            engine.Scenes.SceneLoaded += _ =>
            {
                foreach (var walker in engine.FindAll<WalkController>(includeInactive: true))
                    walker.onStep.AddListener(() => { steps.Add(engine.Input.Frame); events.Add(engine.Input.Frame); });
                foreach (var player in engine.FindAll<PlayerController>(includeInactive: true))
                {
                    player.onSuccess.AddListener(() => events.Add(engine.Input.Frame));
                    player.onDeath.AddListener(() => events.Add(engine.Input.Frame));
                }
                foreach (var button in engine.FindAll<UiButton>(includeInactive: true)) button.onClick.AddListener(() => events.Add(engine.Input.Frame));
            };
            Assert.True(boot.TryLoadFirstScene(boot.FirstScene(options), TextWriter.Null, out _));
            for (var i = 0; i < frames; i++) engine.Tick(1f / 60f);
        }

        var s = Samples(wav);
        Assert.InRange(s.Length, frames * PerFrame - 1, frames * PerFrame);
        Assert.True(steps.Count >= 8, $"the autopilot took only {steps.Count} steps");
        foreach (var f in steps)
        {
            var start = (int)f * PerFrame;
            Assert.True(Peak(s, start, PerFrame) > 3000, $"no footstep in the block of frame {f}, where the step landed");
            // Unless another sound was still ringing, the frame before the step is silent: the sound starts with the step's frame.
            if (!events.Exists(e => e < f && e >= f - 60)) Assert.Equal(0, Peak(s, start - PerFrame, PerFrame));
        }
        var quiet = 0;
        for (var g = 0; g < frames; g++)
        {
            // An event on frame 100 excuses frames 100 to 159; frame 160 must be silent again.
            if (events.Exists(e => e <= g && e > g - 60)) continue; // the longest sound lasts under a second
            Assert.True(Peak(s, g * PerFrame, PerFrame) == 0, $"sound on frame {g}, with no event in the second before");
            quiet++;
        }
        // Without this, a run with events too close together would pass having checked hardly any
        // silence.
        Assert.True(quiet > 200, $"only {quiet} quiet frames to check");
    }

    /// <summary>
    /// Sends the summary to stdout and parses it only on exit code 0; otherwise the element is
    /// default and must not be read. Clone keeps the element usable after the document is disposed.
    /// </summary>
    private (int code, JsonElement summary, string stderr) Headless(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run([.. args, "--headless", "--summary", "-", "--data-dir", Path.Combine(dir, "data")], stdout, stderr);
        if (code != 0) return (code, default, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        return (code, doc.RootElement.Clone(), stderr.ToString());
    }

    [Fact]
    public void M_turns_the_sound_off_the_choice_is_stored_and_the_next_run_records_silence()
    {
        var muteAt = Path.Combine(dir, "mute.jsonl");
        // Both key events fall well inside the 60 frames replayed.
        File.WriteAllLines(muteAt, ["""{"frame":10,"key":"down","name":"M"}""", """{"frame":12,"key":"up","name":"M"}"""]);
        var (code, first, stderr) = Headless("--replay", muteAt, "--frames", "60");
        Assert.True(code == 0, stderr);
        Assert.True(first.GetProperty("sound").GetProperty("muted").GetBoolean());
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "prefs.json"))))
            Assert.Equal(1, prefs.RootElement.GetProperty("SoundMuted").GetProperty("int").GetInt32());

        var wav = Path.Combine(dir, "muted.wav");
        // No key is replayed here, so the muted state can only come from the preferences the first
        // run stored.
        var (code2, second, stderr2) = Headless("--autoplay", "--frames", "900", "--audio-out", wav);
        Assert.True(code2 == 0, stderr2);
        var sound = second.GetProperty("sound");
        Assert.True(sound.GetProperty("muted").GetBoolean());
        Assert.True(sound.GetProperty("played").GetProperty("sounds/Footstep").GetInt32() > 0, "the game still asks for its sounds");
        var s = Samples(wav);
        Assert.InRange(s.Length, 900 * PerFrame - 1, 900 * PerFrame);
        Assert.All(s, v => Assert.Equal(0, v));
    }

    [Fact]
    public void An_audio_out_path_that_cannot_be_written_stops_before_the_run_with_exit_2()
    {
        // An ordinary file stands where the path needs a folder, so the output cannot be created.
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "");
        var (code, _, stderr) = Headless("--frames", "5", "--audio-out", Path.Combine(file, "x.wav"));
        Assert.Equal(LegworkCommand.ExitUsage, code);
        Assert.Contains($"legwork: --audio-out: cannot write '{Path.Combine(file, "x.wav")}': '{file}' is a file, not a folder", stderr);
    }
}
