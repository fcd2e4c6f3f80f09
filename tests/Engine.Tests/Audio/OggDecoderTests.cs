/*
 * Checks that Ogg bytes decode to a clip with the right format and loudness, that other bytes are
 * refused, and that clip data can be read from a given frame.
 */
using PoemHost.Engine.Audio;

namespace PoemHost.Engine.Tests.Audio;

public class OggDecoderTests
{
    // 0.1 s of stereo 22,050 Hz tones (440 Hz left, 660 Hz right), made with oggenc.
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));

    [Fact]
    public void An_ogg_file_decodes_to_interleaved_pcm_with_its_format()
    {
        var clip = OggDecoder.Decode("tone", Tone());
        // Samples counts per channel: 0.1 s at 22,050 Hz is 2205, whatever the number of channels.
        Assert.Equal(("tone", 2, 22050, 2205), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 3);
        // Even indexes are the left channel. Its peak should be near 8,000 / 32,768 = 0.24; the
        // wide range allows for lossy coding.
        var peak = clip.Data.Where((_, i) => i % 2 == 0).Max(Math.Abs);
        Assert.InRange(peak, 0.15f, 0.35f); // 8,000 of 32,768
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { })]
    public void Bytes_that_are_not_ogg_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode("junk", bytes));

    [Fact]
    public void Clip_data_can_be_read_from_a_frame()
    {
        var clip = new AudioClip("c", 2, 100, [0f, 1f, 2f, 3f, 4f, 5f]);
        var buffer = new float[4];
        // The offset counts frames, not floats: frame 1 of a stereo clip starts at index 2. Offset
        // 4 lies past the clip's three frames, so the read reports false.
        Assert.True(clip.GetData(buffer, 1));
        Assert.Equal([2f, 3f, 4f, 5f], buffer);
        Assert.False(clip.GetData(buffer, 4));
    }
}
