/*
 * Renders the demo's sounds and checks what a listener would notice: clicks at the ends, clipping,
 * sounds that are too quiet and an audible seam in the music loop. The short effects share one
 * theory fed by Effects; the loop has its own test because it should not begin in silence.
 */
using PoemHost.ArtGen.Audio;
using PoemHost.ArtGen.Sound;

namespace PoemHost.Tools.Tests.ArtGen.Sound;

public class DemoSoundsTests
{
    /// <summary>
    /// The rows hold the render methods and not their results, so a sound is rendered only inside
    /// the test that uses it. The name serves the failure messages.
    /// </summary>
    public static TheoryData<string, Func<SampleBuffer>> Effects => new()
    {
        { "login_new", DemoSounds.LoginChime },
        { "click", DemoSounds.Click },
        { "correct", DemoSounds.Correct },
        { "wrong", DemoSounds.Wrong },
        { "button_right", DemoSounds.ButtonRight },
        { "button_error", DemoSounds.ButtonError },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_in_silence_without_clipping(string name, Func<SampleBuffer> render)
    {
        var samples = render().Samples;

        Assert.True(MathF.Abs(samples[0]) < 0.01f, $"{name} starts with a click");
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"{name} is cut off while still sounding");
        // The lower limit catches a sound that is nearly silent, and the upper one leaves headroom
        // below full scale.
        Assert.InRange(samples.Max(MathF.Abs), 0.5f, 0.9f);
    }

    [Fact]
    public void Music_loop_is_ten_seconds_and_its_seam_is_smooth()
    {
        var loop = DemoSounds.MoonLoop();
        var s = loop.Samples;

        Assert.Equal(DemoSounds.MusicRate, loop.SampleRate);
        Assert.InRange(loop.Seconds, 9.5f, 10.5f);
        // Across the seam the wave should move no more than it does between neighbours inside the loop.
        float typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so their difference is one more step
        // of the wave. It may be up to six times the mean, since steps vary along the wave.
        Assert.True(MathF.Abs(s[0] - s[^1]) < typicalStep * 6, "the loop clicks where it wraps");
        Assert.True(MathF.Abs(s[0]) > 0.001f, "the start should carry the wrapped tail, not silence");
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // The encoded bytes are compared because those are what ends up in the file, and comparing
        // committed art with fresh output only works if they repeat.
        Assert.Equal(WavWriter.Encode(DemoSounds.Correct()), WavWriter.Encode(DemoSounds.Correct()));
    }
}
