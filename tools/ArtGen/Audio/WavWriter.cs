/*
 * Builds a complete WAV file in memory: a fixed 44-byte header, then each sample as a
 * little-endian 16-bit integer.
 */
using System.Buffers.Binary;

namespace PoemHost.ArtGen.Audio;

/// <summary>Writes a mono buffer as a RIFF/WAVE file of 16-bit PCM.</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;

    public static byte[] Encode(SampleBuffer buffer)
    {
        int dataBytes = buffer.Samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself: 100 samples
        // give 200 data bytes and a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], buffer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], buffer.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < buffer.Samples.Length; i++)
        {
            // Mixed tones can add up past full scale, so the value is limited before the cast to
            // short; 1.5 becomes 32767 and -1.5 becomes -32767.
            float clamped = Math.Clamp(buffer.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], (short)MathF.Round(clamped * 32767f));
        }
        return bytes;
    }
}
