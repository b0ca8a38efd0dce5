namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Oscillator shapes of a synthesised voice.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}
