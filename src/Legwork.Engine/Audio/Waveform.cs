namespace Legwork.Engine.Audio;

/// <summary>The shape of one synthesised tone.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise (frequencies unused; shape it with the layer's low-pass).</summary>
    Noise,
}
