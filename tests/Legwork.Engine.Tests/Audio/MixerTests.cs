/*
 * Drives the mixer through a whole engine: a test adds a Capture as an output, asks for sounds
 * with Play, ticks the harness, then reads the collected 16-bit samples by index. AddOutput has to
 * come before the ticks to be counted, and Play before the Tick whose block should carry the
 * sound. Expected levels are worked out as clip level times volume times 0.8 times 32767, and the
 * cast to short drops the fraction.
 */
using Legwork.Engine.Audio;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Audio;

/// <summary>The mixer renders the frame's length of sound on the unscaled clock and mixes what was asked for into it.</summary>
public sealed class MixerTests
{
    private const int PerFrame = AudioMixer.SampleRate / 60; // 735

    private sealed class Capture : IAudioOutput
    {
        public readonly List<short> Samples = [];
        public bool Disposed;
        /// <summary>
        /// The span is valid only during the call, so the samples are copied out for the list to
        /// keep.
        /// </summary>
        public void Write(ReadOnlySpan<short> samples) => Samples.AddRange(samples.ToArray());
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// With a level that never varies, the mix at an index depends just on which clips are still
    /// sounding there.
    /// </summary>
    private static SoundClip Constant(string name, float value, int length) => new(name, Enumerable.Repeat(value, length).ToArray());

    [Fact]
    public void A_frame_renders_its_own_length_of_samples_even_while_game_time_is_stopped()
    {
        using var harness = new EngineHarness();
        var output = new Capture();
        harness.Engine.Audio.AddOutput(output);
        harness.Tick(30);
        harness.Engine.Time.TimeScale = 0f;
        harness.Tick(30);
        harness.Tick(1, dt: 0.05f);

        // Sixty frames of 735 plus 0.05 s at 44100 (2205) make 46305, with one sample fewer
        // allowed for rounding. A mixer that followed TimeScale would stop at the first 30 frames,
        // 22050 samples.
        Assert.InRange(output.Samples.Count, 60 * PerFrame + 2205 - 1, 60 * PerFrame + 2205);
        Assert.Equal(output.Samples.Count, harness.Engine.Audio.SamplesMixed);
        Assert.All(output.Samples, s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_sound_starts_with_the_block_of_the_frame_that_asked_and_sounds_mix_by_adding()
    {
        using var harness = new EngineHarness();
        var output = new Capture();
        var mixer = harness.Engine.Audio;
        mixer.AddOutput(output);
        harness.Tick(3);
        mixer.Play(Constant("a", 0.25f, 1000));
        mixer.Play(Constant("b", 0.25f, 200), volume: 0.5f);
        harness.Tick(4);

        var s = output.Samples;
        var start = 3 * PerFrame;
        Assert.All(s.Take(start), v => Assert.Equal(0, v));
        // Both clips together give 0.25 + 0.25 * 0.5 = 0.375, or 9830 as a sample; "a" alone gives
        // 6553. Counted from start, "b" covers offsets 0 to 199 and "a" 0 to 999. The four frames
        // hold 2940 samples, so both have ended and no voice is left.
        var both = (short)(0.375f * 0.8f * 32767f);
        var one = (short)(0.25f * 0.8f * 32767f);
        Assert.Equal(both, s[start]);
        Assert.Equal(both, s[start + 198]);
        Assert.Equal(one, s[start + 200]);
        Assert.Equal(one, s[start + 999]);
        Assert.Equal(0, s[start + 1000]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Muting_cuts_what_plays_and_keeps_counting_what_the_game_asked_for()
    {
        using var harness = new EngineHarness();
        var output = new Capture();
        var mixer = harness.Engine.Audio;
        mixer.AddOutput(output);
        // Five frames long, so after the one audible frame there are four left for muting to cut.
        var step = Constant("step", 0.5f, 5 * PerFrame);
        mixer.Play(step);
        harness.Tick();
        mixer.Muted = true;
        mixer.Play(step);
        harness.Tick(6);

        Assert.All(output.Samples.Skip(PerFrame), v => Assert.Equal(0, v));
        Assert.NotEqual(0, output.Samples[0]);
        Assert.Equal(2, step.PlayCount);
        Assert.Equal(2, mixer.PlayRequests);
        Assert.Equal([step], mixer.ClipsPlayed);
    }

    [Fact]
    public void Past_the_voice_limit_a_new_sound_replaces_the_one_nearest_its_end()
    {
        using var harness = new EngineHarness();
        var output = new Capture();
        var mixer = harness.Engine.Audio;
        mixer.AddOutput(output);
        var shortOne = Constant("short", 0.01f, 100);
        mixer.Play(shortOne);
        // Counts from 1 because the short clip already holds a voice. Every voice is then taken,
        // and the next Play has to replace one at once: the count is checked before any tick.
        for (var i = 1; i < AudioMixer.MaxVoices; i++) mixer.Play(Constant("long", 0.01f, 10_000));
        mixer.Play(Constant("new", 0.3f, 10_000));
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
        harness.Tick();

        // 23 long ones and the new one: the short one is gone from the first sample on.
        var expected = (short)((23 * 0.01f + 0.3f) * 0.8f * 32767f);
        // 0.53 gives 13893. Dropping the new sound would give 6291 and mixing all 25 would give
        // 14155, both far outside the tolerance, which is there for float rounding.
        Assert.InRange(output.Samples[0], expected - 2, expected + 2);
    }

    [Fact]
    public void A_higher_pitch_plays_through_the_clip_faster()
    {
        using var harness = new EngineHarness();
        var output = new Capture();
        var mixer = harness.Engine.Audio;
        mixer.AddOutput(output);
        // At double speed 600 samples last 300, which fits in one frame of 735, so a single tick
        // holds the whole sound.
        mixer.Play(Constant("tone", 0.5f, 600), pitch: 2f);
        harness.Tick();
        var sounding = output.Samples.Count(v => v != 0);
        Assert.InRange(sounding, 299, 301);
    }

    [Fact]
    public void The_engine_closes_its_outputs_when_it_ends()
    {
        var output = new Capture();
        // The using statement disposes the harness before the assertion runs, and nothing in the
        // test disposes the output itself.
        using (var harness = new EngineHarness()) harness.Engine.Audio.AddOutput(output);
        Assert.True(output.Disposed);
    }
}
