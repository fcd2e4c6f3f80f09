namespace PoemHost.ArtGen.Audio;

/// <summary>
/// A small Schroeder room: four parallel feedback combs give the tail, two all-passes thicken it.
/// The delay times are mutually prime so the echoes never line up into a buzz.
/// </summary>
public sealed class Reverb(float roomSize, float mix) : IEffect
{
    private static readonly float[] CombSeconds = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
    private static readonly float[] AllPassSeconds = [0.0050f, 0.0017f];
    private const float AllPassGain = 0.7f;

    public void Process(SampleBuffer buffer)
    {
        var combs = CombSeconds.Select(s => new DelayLine((int)(s * buffer.SampleRate))).ToArray();
        var allPasses = AllPassSeconds.Select(s => new DelayLine((int)(s * buffer.SampleRate))).ToArray();
        Effects.Run(buffer, dry =>
        {
            float wet = 0;
            foreach (var comb in combs)
            {
                float delayed = comb.Oldest;
                comb.Push(dry + delayed * roomSize);
                wet += delayed;
            }
            wet *= 0.25f;
            foreach (var allPass in allPasses)
            {
                float delayed = allPass.Oldest;
                float input = wet + delayed * AllPassGain;
                allPass.Push(input);
                wet = delayed - input * AllPassGain;
            }
            return dry * (1 - mix) + wet * mix;
        });
    }
}
