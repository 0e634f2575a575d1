/*
 * Builds small recipes of layers, renders them with GetClip and checks the samples by index,
 * turning seconds into indexes with the mixer's rate. Recipes that cannot be played are checked
 * twice: through the layer's own Problem text, and through the empty clip and logged error that
 * GetClip gives in place of an exception.
 */
using Legwork.Engine.Audio;

namespace Legwork.Engine.Tests.Audio;

/// <summary>Sounds made from recipes: the length the layers span, a shape that starts and ends quiet, and recipes that cannot work.</summary>
public sealed class SynthesizedSoundTests
{
    private static SynthesizedSound Recipe(params SynthLayer[] layers) => new() { name = "test", layers = layers };

    [Fact]
    public void A_clip_spans_its_latest_layer_fades_in_and_out_and_is_made_once()
    {
        // The tone covers 0 to 0.1 s and the noise 0.15 to 0.2 s, so the clip is 0.2 * 44100 =
        // 8820 samples. The tone's last sample is index 4409, and index 5512 falls in the gap.
        var sound = Recipe(
            new SynthLayer { waveform = Waveform.Sine, startFrequency = 440, endFrequency = 220, duration = 0.1f },
            new SynthLayer { waveform = Waveform.Noise, delay = 0.15f, duration = 0.05f, lowPass = 2000 });
        var clip = sound.GetClip();

        Assert.Equal((int)MathF.Ceiling(0.2f * AudioMixer.SampleRate), clip.Length);
        Assert.Same(clip, sound.GetClip());
        var s = clip.Samples;
        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[(int)(0.1f * AudioMixer.SampleRate) - 1]) < 0.01f, "the tone ends at silence");
        Assert.Equal(0f, s[(int)(0.125f * AudioMixer.SampleRate)]); // the gap between the layers
        Assert.True(s.ToArray().Max() > 0.3f && s.ToArray().Min() < -0.3f);
        Assert.All(s.ToArray(), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void The_same_recipe_makes_the_same_samples()
    {
        SynthLayer[] layers = [new() { waveform = Waveform.Noise, duration = 0.05f }, new() { waveform = Waveform.Square, duration = 0.05f, lowPass = 800 }];
        // Two separate recipes are rendered, so the clip that a recipe keeps cannot make them
        // equal; the noise itself has to repeat.
        Assert.Equal(Recipe(layers).GetClip().Samples.ToArray(), Recipe(layers).GetClip().Samples.ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, 440f, "duration")]
    [InlineData(6f, 0f, 440f, "duration")]
    [InlineData(0.2f, 4.9f, 440f, "delay + duration")]
    [InlineData(0.2f, 0f, 5f, "frequencies")]
    [InlineData(0.2f, 0f, 30000f, "frequencies")]
    public void A_layer_that_cannot_be_played_is_named_and_gives_silence(float duration, float delay, float frequency, string problem)
    {
        var layer = new SynthLayer { duration = duration, delay = delay, startFrequency = frequency };
        // A prefix match tells the two length problems apart: 6 s is too long by itself, while 0.2
        // + 4.9 = 5.1 s fails as "delay + duration".
        Assert.StartsWith(problem, layer.Problem());
        using var log = Log.Capture();
        Assert.Equal(0, Recipe(layer).GetClip().Length);
        Assert.Contains(log.Errors, e => e.StartsWith("Sound 'test' cannot be made: " + problem));
    }
}
