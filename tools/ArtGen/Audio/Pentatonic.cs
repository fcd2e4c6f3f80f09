namespace PoemHost.ArtGen.Audio;

/// <summary>The Chinese five-note scale (gong mode: do re mi sol la) on a tonic, in equal temperament.</summary>
public sealed class Pentatonic(float tonicHz)
{
    private static readonly int[] Steps = [0, 2, 4, 7, 9];

    /// <summary>Frequency of a scale degree; degrees past 4 climb into higher octaves, negative ones descend.</summary>
    public float Note(int degree)
    {
        int octave = (int)Math.Floor(degree / 5.0);
        int step = Steps[degree - octave * 5];
        return tonicHz * MathF.Pow(2, octave + step / 12f);
    }
}
