using PoemHost.ArtGen.Audio;

namespace PoemHost.ArtGen.Sound;

/// <summary>
/// The demo's sounds, all on the D pentatonic scale so any two of them played together agree,
/// with soft attacks and no harsh overtones (the listeners are small children).
/// </summary>
public static class DemoSounds
{
    public const int EffectRate = 44100, MusicRate = 22050;
    private static readonly Pentatonic D = new(293.66f);

    private static readonly Partial[] Bell = [new(1, 1), new(2, 0.3f), new(3, 0.1f), new(4.2f, 0.04f)];
    private static readonly Partial[] Pluck = [new(1, 1), new(2, 0.45f), new(3, 0.18f)];

    /// <summary>Four bell notes rising through the scale into a warm room.</summary>
    public static SampleBuffer LoginChime()
    {
        var buffer = new SampleBuffer(EffectRate, 2.1f);
        var ring = new Envelope(0.004f, 1.3f, 0, 0.4f);
        int[] degrees = [5, 7, 8, 10];
        for (int i = 0; i < degrees.Length; i++)
            buffer.Add(new Tone(D.Note(degrees[i]), 1.3f, Waveform.Sine, ring, 1 - i * 0.12f) { Partials = Bell, PartialDamping = 2.5f }, i * 0.13f);
        new Reverb(0.78f, 0.3f).Process(buffer);
        buffer.Normalize(0.8f);
        return buffer;
    }

    /// <summary>A short soft "tock": a sine that falls in pitch as it fades.</summary>
    public static SampleBuffer Click()
    {
        var buffer = new SampleBuffer(EffectRate, 0.09f);
        buffer.Add(new Tone(1200, 0.03f, Waveform.Sine, new Envelope(0.002f, 0.03f, 0, 0.05f)) { Glide = 0.55f }, 0);
        buffer.Normalize(0.7f);
        return buffer;
    }

    /// <summary>A quick bright rise ending on a held high note: "well done!".</summary>
    public static SampleBuffer Correct()
    {
        var buffer = new SampleBuffer(EffectRate, 1.1f);
        var quick = new Envelope(0.005f, 0.25f, 0.2f, 0.15f);
        int[] degrees = [5, 7, 8];
        for (int i = 0; i < degrees.Length; i++)
            buffer.Add(new Tone(D.Note(degrees[i]), 0.1f, Waveform.Sine, quick, 0.8f) { Partials = Bell }, i * 0.085f);
        buffer.Add(new Tone(D.Note(10), 0.3f, Waveform.Sine, new Envelope(0.005f, 0.5f, 0.1f, 0.3f)) { Partials = Bell, PartialDamping = 3 }, 0.255f);
        new Reverb(0.7f, 0.22f).Process(buffer);
        buffer.Normalize(0.8f);
        return buffer;
    }

    /// <summary>Two low notes stepping down with a little sag: "not quite", never a buzzer.</summary>
    public static SampleBuffer Wrong()
    {
        var buffer = new SampleBuffer(EffectRate, 0.8f);
        var soft = new Envelope(0.01f, 0.2f, 0.5f, 0.2f);
        buffer.Add(new Tone(D.Note(3) / 2, 0.14f, Waveform.Triangle, soft), 0);
        buffer.Add(new Tone(D.Note(1) / 2, 0.3f, Waveform.Triangle, soft) { Glide = 0.94f }, 0.17f);
        new Reverb(0.6f, 0.15f).Process(buffer);
        buffer.Normalize(0.75f);
        return buffer;
    }

    /// <summary>A short two-note ding for an answer button that was right.</summary>
    public static SampleBuffer ButtonRight()
    {
        var buffer = new SampleBuffer(EffectRate, 0.6f);
        var ding = new Envelope(0.003f, 0.35f, 0, 0.1f);
        buffer.Add(new Tone(D.Note(8), 0.1f, Waveform.Sine, ding, 0.8f) { Partials = Bell, PartialDamping = 3 }, 0);
        buffer.Add(new Tone(D.Note(10), 0.3f, Waveform.Sine, ding) { Partials = Bell, PartialDamping = 3 }, 0.08f);
        new Reverb(0.6f, 0.18f).Process(buffer);
        buffer.Normalize(0.75f);
        return buffer;
    }

    /// <summary>A soft low bump for an answer button that was wrong.</summary>
    public static SampleBuffer ButtonError()
    {
        var buffer = new SampleBuffer(EffectRate, 0.35f);
        buffer.Add(new Tone(D.Note(0) / 2, 0.12f, Waveform.Triangle, new Envelope(0.008f, 0.12f, 0.3f, 0.12f)) { Glide = 0.85f }, 0);
        buffer.Normalize(0.7f);
        return buffer;
    }

    /// <summary>
    /// A calm loop of 16 beats at 96 per minute (10 s): a plucked, zither-like melody over two soft
    /// drones. Every tail, echo and reverb wraps around, so the end flows into the start.
    /// </summary>
    public static SampleBuffer MoonLoop()
    {
        const float beat = 60f / 96;
        var buffer = new SampleBuffer(MusicRate, 16 * beat, loop: true);

        var pad = new Envelope(1.2f, 1.0f, 0.8f, 2.0f);
        foreach (var (start, degrees) in new[] { (0, new[] { -5, -2 }), (8, new[] { -6, -3 }) })
            foreach (int degree in degrees)
                buffer.Add(new Tone(D.Note(degree), 7 * beat, Waveform.Triangle, pad, 0.22f), start * beat);

        var pluck = new Envelope(0.004f, 1.6f, 0, 0.4f);
        (float Beat, int Degree)[] melody =
        [
            (0, 7), (1, 6), (2, 5), (3.5f, 4),
            (4, 3), (6, 4), (7, 5),
            (8, 6), (9, 7), (10, 8), (11.5f, 7),
            (12, 6), (13, 5), (15, 4),
        ];
        foreach (var (at, degree) in melody)
            buffer.Add(new Tone(D.Note(degree), 0.9f, Waveform.Sine, pluck, 0.5f) { Partials = Pluck, PartialDamping = 4 }, at * beat);

        new Echo(beat * 0.75f, 0.35f, 0.3f).Process(buffer);
        new Reverb(0.75f, 0.25f).Process(buffer);
        buffer.Normalize(0.6f);
        return buffer;
    }
}
