namespace PoemHost.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1. <see cref="samples"/> counts frames
/// (one sample per channel), as players and spectra measure positions in them.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency == 0 ? 0f : (float)samples / frequency;

    /// <summary>Interleaved samples, <see cref="samples"/> × <see cref="channels"/> long.</summary>
    public float[] Data { get; }

    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        Data = data;
        samples = data.Length / channels;
    }

    /// <summary>Copies interleaved samples starting at a frame into <paramref name="destination"/>.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(destination.Length, Data.Length - start);
        Array.Copy(Data, start, destination, 0, n);
        return true;
    }

    public override string ToString() => name;
}
