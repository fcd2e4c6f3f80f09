namespace PoemHost.ArtGen.Audio;

internal static class Effects
{
    /// <summary>
    /// Runs a stateful per-sample effect over the buffer. For a loop it first runs once without
    /// keeping the output, so the delay lines enter the real pass holding the loop's own tail.
    /// </summary>
    public static void Run(SampleBuffer buffer, Func<float, float> step)
    {
        var samples = buffer.Samples;
        if (buffer.IsLoop)
            foreach (float s in samples) step(s);
        for (int i = 0; i < samples.Length; i++) samples[i] = step(samples[i]);
    }
}
