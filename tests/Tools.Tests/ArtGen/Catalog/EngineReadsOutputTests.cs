/*
 * Feeds the generator's PNG and WAV output to the engine's ImageCodec and WavDecoder, so that a
 * change on either side that breaks the shared formats shows up here. Two tests make a small
 * picture or tone in memory, encode it, decode it and compare. The third decodes the committed
 * files listed in Sets.All, found through Repo.Root.
 */
using PoemHost.ArtGen.Audio;
using PoemHost.ArtGen.Catalog;
using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Shapes;
using PoemHost.Engine.Audio;
using PoemHost.Engine.Rendering;

namespace PoemHost.Tools.Tests.ArtGen.Catalog;

/// <summary>What ArtGen writes must come back unchanged through the engine's own decoders.</summary>
public class EngineReadsOutputTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 0.6f, 0.9f, 1f)]
    [InlineData(0.2f, 0.6f, 0.9f, 0.5f)]  // straight colour survives translucency
    [InlineData(1f, 1f, 1f, 0.1f)]
    public void Png_pixels_decode_to_the_painted_colour(float r, float g, float b, float a)
    {
        var canvas = new Canvas(8, 6);
        // The bounds run left, top, right, bottom, so only the left half is painted: pixel (1, 2)
        // is inside and (6, 2) must stay fully transparent.
        canvas.Fill(new Rect(new Bounds(0, 0, 4, 6)), new Rgba(r, g, b, a));

        var image = ImageCodec.Decode(canvas.EncodePng());

        Assert.Equal((8, 6), (image.Width, image.Height));
        var painted = image.GetPixel(1, 2);
        // Colour may be off by one step from rounding, but alpha has to match exactly.
        Assert.InRange(painted.R, Byte(r) - 1, Byte(r) + 1);
        Assert.InRange(painted.G, Byte(g) - 1, Byte(g) + 1);
        Assert.InRange(painted.B, Byte(b) - 1, Byte(b) + 1);
        Assert.Equal(Byte(a), painted.A);
        Assert.Equal(0, image.GetPixel(6, 2).A);
    }

    [Fact]
    public void Wav_decodes_to_the_same_samples_rate_and_length()
    {
        var buffer = new SampleBuffer(22050, 0.25f);
        // Tone and release end at 0.24 s, inside the 0.25 s buffer, so nothing is cut.
        buffer.Add(new Tone(440, 0.2f, Waveform.Triangle, new Envelope(0.01f, 0.05f, 0.5f, 0.04f)), 0);

        var clip = WavDecoder.Decode(WavWriter.Encode(buffer), "tone");

        Assert.Equal((1, 22050, buffer.Samples.Length), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.25f, clip.Length, 3);
        // Samples pass through 16-bit integers, so equality is only expected to within two steps
        // of 1/32767.
        for (int i = 0; i < buffer.Samples.Length; i++)
            Assert.True(MathF.Abs(buffer.Samples[i] - clip.Data[i]) < 2f / 32767, $"sample {i}");
    }

    [Fact]
    public void Every_committed_file_decodes()
    {
        string repo = Repo.Root;
        foreach (var set in Sets.All)
        {
            foreach (var image in set.Images)
            {
                var decoded = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(repo, set.Root, image.File)));
                Assert.True(decoded.Width > 0 && decoded.Height > 0, image.File);
            }
            foreach (var sound in set.Sounds)
            {
                var clip = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(repo, set.Root, sound.File)), sound.File);
                // The length check also catches a file that decodes but holds next to no sound.
                Assert.True(clip.Length > 0.05f, sound.File);
            }
        }
    }

    /// <summary>
    /// MathF.Round sends ties to the even number, so an alpha of 0.5 gives 127.5 and then 128. The
    /// alpha check above relies on the encoder arriving at the same byte.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(v * 255);
}
