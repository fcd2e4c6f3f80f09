/*
 * Checks the bytes WavWriter.Encode makes from a SampleBuffer, reading them at the fixed offsets
 * of a 44-byte RIFF header followed by 16-bit little-endian samples. One test covers the header
 * fields and the other the conversion from float to integer.
 */
using System.Buffers.Binary;
using System.Text;
using PoemHost.ArtGen.Audio;

namespace PoemHost.Tools.Tests.ArtGen.Audio;

public class WavWriterTests
{
    /// <summary>
    /// In the last row 8000 × 0.0001 is 0.8 of a frame, which must still yield one whole frame.
    /// </summary>
    [Theory]
    [InlineData(44100, 0.5f, 22050)]
    [InlineData(22050, 10f, 220500)]
    [InlineData(8000, 0.0001f, 1)] // never an empty data chunk
    public void Header_describes_16_bit_mono_pcm_of_the_right_length(int rate, float seconds, int frames)
    {
        byte[] wav = WavWriter.Encode(new SampleBuffer(rate, seconds));
        var s = wav.AsSpan();

        Assert.Equal(44 + frames * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes in all.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));       // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));       // channels
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..])); // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));       // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(frames * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
    }

    /// <summary>
    /// The scale is 32767 both ways, so -1 gives -32767 and the range stays symmetrical: -32768 is
    /// not produced even for -3. Half scale is 16383.5, which rounds to 16384.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]    // clipped, not wrapped round to a negative click
    [InlineData(-3f, -32767)]
    public void Samples_are_scaled_and_clipped(float sample, short expected)
    {
        // One eight-thousandth of a second at 8000 Hz is a buffer of exactly one sample, found
        // right after the header at byte 44.
        var buffer = new SampleBuffer(8000, 1 / 8000f);
        buffer.Samples[0] = sample;

        byte[] wav = WavWriter.Encode(buffer);

        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
    }
}
