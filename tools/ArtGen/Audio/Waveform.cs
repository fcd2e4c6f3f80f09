/*
 * Selects the formula in Oscillator.Sample, which throws for values it lacks.
 */
namespace PoemHost.ArtGen.Audio;

public enum Waveform
{
    Sine,
    Triangle,
}
