using System.Buffers.Binary;

namespace PoemHost.Engine.Audio;

/// <summary>Reads RIFF/WAVE files: PCM 8, 16, 24 and 32 bit, and 32-bit float.</summary>
public static class WavDecoder
{
    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (!IsWav(bytes)) throw new InvalidDataException($"'{name}' is not a WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4)), (uint)(bytes.Length - pos - 8));
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"'{name}' has a short format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // extensible: sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"'{name}' has data before its format chunk.");
                return new AudioClip(name, channels, rate, ToFloats(name, body, format, bits, channels));
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}' has no data chunk.");
    }

    private static float[] ToFloats(string name, ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        var bytesPerSample = bits / 8;
        if (bytesPerSample == 0) throw new InvalidDataException($"'{name}' has {bits}-bit samples.");
        var count = data.Length / bytesPerSample / channels * channels;
        var result = new float[count];
        switch (format, bits)
        {
            case (1, 8):
                for (var i = 0; i < count; i++) result[i] = (data[i] - 128) / 128f;
                break;
            case (1, 16):
                for (var i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (1, 24):
                for (var i = 0; i < count; i++)
                {
                    var o = i * 3;
                    result[i] = ((data[o] << 8 | data[o + 1] << 16 | data[o + 2] << 24) >> 8) / 8388608f;
                }
                break;
            case (1, 32):
                for (var i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648f;
                break;
            case (3, 32):
                for (var i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
            default:
                throw new InvalidDataException($"'{name}' has an unsupported WAVE format {format} with {bits}-bit samples.");
        }
        return result;
    }
}
