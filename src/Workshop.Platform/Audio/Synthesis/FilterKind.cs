/*
 * Selects the biquad VoiceRenderer creates and retunes, where band-pass is the default case.
 */
namespace Workshop.Platform.Audio.Synthesis;

public enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
}
