namespace PoemHost.ArtGen.Audio;

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level 0..1). The decay and release
/// fall along a squared curve, which the ear hears as a natural fade rather than a ramp.
/// </summary>
public sealed record Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        if (t < held) return Holding(t);
        float u = Progress(t - held, Release);
        return u >= 1 ? 0 : Holding(held) * (1 - u) * (1 - u);
    }

    /// <summary>How long the note sounds in total.</summary>
    public float Length(float held) => held + Release;

    private float Holding(float t)
    {
        if (t < Attack) return t / Attack;
        float u = Progress(t - Attack, Decay);
        return u >= 1 ? Sustain : Sustain + (1 - Sustain) * (1 - u) * (1 - u);
    }

    // A zero-length stage is already over, rather than 0/0.
    private static float Progress(float elapsed, float length) => length > 0 ? elapsed / length : 1;
}
