namespace PoemHost.Engine.Audio;

/// <summary>Decoded audio: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public float[] Data { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples => Data.Length / Channels;

    public float Length => (float)Samples / Frequency;

    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    /// <summary>Copies interleaved samples starting at a frame into <paramref name="destination"/>; false when the frame is outside the clip.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        var start = offsetSamples * Channels;
        Array.Copy(Data, start, destination, 0, Math.Min(destination.Length, Data.Length - start));
        return true;
    }

    public override string ToString() => Name;
}
