namespace PoemHost.ArtGen.Audio;

/// <summary>One cycle of each waveform, for a phase in cycles (any real number), output in -1..1.</summary>
public static class Oscillator
{
    public static float Sample(Waveform waveform, double phase)
    {
        double frac = phase - Math.Floor(phase);
        return waveform switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * frac),
            Waveform.Triangle => (float)(frac < 0.25 ? 4 * frac : frac < 0.75 ? 2 - 4 * frac : 4 * frac - 4),
            _ => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, "Unknown waveform."),
        };
    }
}
