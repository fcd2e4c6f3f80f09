namespace PoemHost.ArtGen.Audio;

/// <summary>A feedback delay: repeats the sound every <c>delay</c> seconds, each repeat <c>feedback</c> as loud.</summary>
public sealed class Echo(float delay, float feedback, float mix) : IEffect
{
    public void Process(SampleBuffer buffer)
    {
        var line = new DelayLine((int)(delay * buffer.SampleRate));
        Effects.Run(buffer, dry =>
        {
            float wet = line.Oldest;
            line.Push(dry + wet * feedback);
            return dry + wet * mix;
        });
    }
}
