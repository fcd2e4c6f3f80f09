namespace PoemHost.ArtGen.Audio;

/// <summary>
/// Mono float samples being mixed. A looping buffer wraps every tail (notes, echoes) back to its
/// start, so the last sample runs seamlessly into the first.
/// </summary>
public sealed class SampleBuffer
{
    public SampleBuffer(int sampleRate, float seconds, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        IsLoop = loop;
    }

    public int SampleRate { get; }
    public float[] Samples { get; }
    public bool IsLoop { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Mixes a tone in at <paramref name="start"/> seconds; what runs past the end is cut, or wrapped when looping.</summary>
    public void Add(Tone tone, float start)
    {
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Ceiling(tone.Envelope.Length(tone.Held) * SampleRate);
        var phases = new double[tone.Partials.Length];
        double dt = 1.0 / SampleRate;
        for (int n = 0; n < count; n++)
        {
            int index = first + n;
            if (IsLoop) index %= Samples.Length;
            else if (index >= Samples.Length) break;

            float t = n / (float)SampleRate;
            float level = tone.Envelope.Level(t, tone.Held) * tone.Gain;
            float glide = tone.Held > 0 ? 1 + (tone.Glide - 1) * MathF.Min(1, t / tone.Held) : tone.Glide;
            float sum = 0;
            for (int p = 0; p < phases.Length; p++)
            {
                var partial = tone.Partials[p];
                float damping = MathF.Exp(-tone.PartialDamping * (partial.Ratio - 1) * t);
                sum += Oscillator.Sample(tone.Waveform, phases[p]) * partial.Gain * damping;
                phases[p] += tone.Frequency * partial.Ratio * glide * dt;
            }
            Samples[index] += sum * level;
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (0..1).</summary>
    public void Normalize(float peak)
    {
        float max = Samples.Max(MathF.Abs);
        if (max <= 0) return;
        float scale = peak / max;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= scale;
    }
}
