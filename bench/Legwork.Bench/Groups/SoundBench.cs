/*
 * Times engine ticks with a growing number of voices playing, first into an output that drops its
 * samples and then into a temporary WAV file, and last times the synthesis of the shipped sound
 * recipes. The silent frame is measured first, with the output already attached, because the busy
 * frames are also given as multiples of it.
 */
using Legwork.Engine;
using Legwork.Engine.Audio;

namespace Legwork.Bench.Groups;

/// <summary>
/// What sound costs a frame: the mixer rendering a frame's 735 samples with nothing playing, with a few
/// and with every voice busy, the same with a WAV file listening, and making the game's sounds from
/// their recipes (done while a level loads).
/// </summary>
public sealed class SoundBench : IBenchGroup
{
    private const float Dt = 1f / 60f;

    public string Name => "sound";

    /// <summary>
    /// Only adds up sample counts, so the figures hold the engine's own work and no file or device
    /// cost.
    /// </summary>
    private sealed class Discard : IAudioOutput
    {
        public long Samples;
        public void Write(ReadOnlySpan<short> samples) => Samples += samples.Length;
        public void Dispose() { }
    }

    public IEnumerable<(string, double, string)> Run()
    {
        var clip = new SoundClip("tone", Enumerable.Range(0, AudioMixer.SampleRate * 4).Select(i => MathF.Sin(i * 0.05f) * 0.1f).ToArray());
        using var engine = new GameEngine();
        engine.Audio.AddOutput(new Discard());
        var empty = Measure.MicrosecondsPerCall(() => engine.Tick(Dt), 3_000);
        yield return ("sound.frame_silent_us", empty, "us");

        // The smaller count comes first, since voices still playing are carried over and Busy can
        // only add to them.
        foreach (var voices in new[] { 4, AudioMixer.MaxVoices })
        {
            // Tops up before the tick, as clips can end during a run. With none playing and voices
            // at 4, the third argument runs 1.00, 1.01, 1.02, 1.03.
            void Busy()
            {
                while (engine.Audio.ActiveVoices < voices) engine.Audio.Play(clip, 0.5f, 1f + engine.Audio.ActiveVoices * 0.01f);
                engine.Tick(Dt);
            }
            var us = Measure.MicrosecondsPerCall(Busy, 3_000);
            yield return ($"sound.frame_{voices}_voices_us", us, "us");
            yield return ($"sound.frame_{voices}_voices_over_silent", us / empty, "x");
            yield return ($"sound.frame_{voices}_voices_bytes", Measure.BytesPerCall(Busy, 3_000), "B");
        }
        engine.Audio.StopAll();

        var wav = Path.Combine(Path.GetTempPath(), $"legwork-bench-{Environment.ProcessId}.wav");
        try
        {
            using var recorded = new GameEngine();
            recorded.Audio.AddOutput(new WavFileOutput(wav));
            void Recorded()
            {
                if (recorded.Audio.ActiveVoices < 4) recorded.Audio.Play(clip);
                recorded.Tick(Dt);
            }
            yield return ("sound.frame_4_voices_to_wav_us", Measure.MicrosecondsPerCall(Recorded, 3_000), "us");
            yield return ("sound.frame_4_voices_to_wav_bytes", Measure.BytesPerCall(Recorded, 3_000), "B");
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so this works even if the output
            // never created it.
            File.Delete(wav);
        }

        // The shipped recipes, read afresh each round so every one is synthesised again.
        var content = Legwork.Desktop.Cli.ContentFolder.Resolve(null);
        var recipes = Directory.GetFiles(Path.Combine(content, "assets", "sounds"), "*.asset.json")
            .Select(f => "assets/sounds/" + Path.GetFileName(f)).ToArray();
        // Opening a new library is part of the timed work, so the figure covers opening and
        // synthesis together; dividing by 1000 turns microseconds into milliseconds.
        var synthMs = Measure.MicrosecondsPerCall(() =>
        {
            var library = Legwork.Engine.Content.ContentLibrary.Open(content, typeof(Legwork.Game.GameSetup).Assembly);
            foreach (var recipe in recipes) library.Assets.Get<SynthesizedSound>(recipe).GetClip();
        }, 10, rounds: 5, warmUpCalls: 2) / 1000.0;
        yield return ("sound.recipes", recipes.Length, "count");
        yield return ("sound.synthesize_all_recipes_ms", synthMs, "ms");
    }
}
