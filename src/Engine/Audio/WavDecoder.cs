/*
 * Walks the chunks of a RIFF/WAVE file, remembers the format chunk and turns the first data chunk
 * into a clip of floats. The format must come before the data, because the samples cannot be read
 * without it.
 */
using System.Buffers.Binary;

namespace PoemHost.Engine.Audio;

/// <summary>Reads RIFF/WAVE files: PCM 8, 16, 24 and 32 bit, and 32-bit float.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name = "")
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            // The declared size is cut to the bytes left, so a file that ends early still yields
            // the samples it has, and the slice below stays in range.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4)), (uint)(wav.Length - pos - 8));
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible header holds the real format code in the first two bytes of its
                // sub-format GUID, at offset 24.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("WAV data comes before its format.");
                return new AudioClip(name, channels, rate, ToFloats(body, format, bits));
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, ushort bits)
    {
        var width = bits / 8;
        if (width == 0 || (format == FormatFloat && bits != 32) || (format != FormatPcm && format != FormatFloat))
            throw new InvalidDataException($"Unsupported WAV encoding: format {format}, {bits} bits.");
        // The division drops an incomplete sample at the end: 7 bytes of 16-bit data give 3
        // samples.
        var samples = new float[data.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Eight-bit PCM is unsigned with silence at 128; the wider sizes are signed. The
            // 24-bit case fills the top three bytes of an int and shifts back by 8 to carry the
            // sign: 00 00 80 becomes -8388608, which gives -1.
            samples[i] = format == FormatFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                    32 => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    _ => throw new InvalidDataException($"Unsupported WAV sample size: {bits} bits."),
                };
        }
        return samples;
    }
}
