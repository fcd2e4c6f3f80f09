/*
 * Recognises Ogg data by its first four bytes and decodes the whole stream into memory as one
 * clip.
 */
using NVorbis;

namespace PoemHost.Engine.Audio;

/// <summary>Reads Ogg Vorbis files through NVorbis.</summary>
public static class OggDecoder
{
    public static bool IsOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!IsOgg(bytes)) throw new InvalidDataException($"'{name}' is not an Ogg file.");
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        // TotalSamples counts per channel, so it is multiplied to get interleaved floats. It only
        // sizes the list; the read loop decides the real length, and an unusable total falls back
        // to 65536.
        var total = reader.TotalSamples * channels;
        var data = new List<float>(total > 0 && total < int.MaxValue ? (int)total : 1 << 16);
        var buffer = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            data.AddRange(buffer.AsSpan(0, n));
        return new AudioClip(name, channels, reader.SampleRate, data.ToArray());
    }
}
