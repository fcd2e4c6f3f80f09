namespace PoemHost.ArtGen.Audio;

/// <summary>
/// A note: a fundamental with optional overtones under one envelope. <see cref="Glide"/> is the
/// pitch multiplier reached at the end of the held time (below 1 falls, as in a soft "tock").
/// </summary>
public sealed record Tone(float Frequency, float Held, Waveform Waveform, Envelope Envelope, float Gain = 1f)
{
    private static readonly Partial[] Pure = [new(1, 1)];

    public Partial[] Partials { get; init; } = Pure;
    public float Glide { get; init; } = 1f;

    /// <summary>Upper partials die away faster, as in a struck bell; 0 keeps them steady.</summary>
    public float PartialDamping { get; init; }
}
