namespace PoemHost.ArtGen.Audio;

/// <summary>One overtone of a tone: frequency as a multiple of the fundamental, and its loudness.</summary>
public readonly record struct Partial(float Ratio, float Gain);
