namespace PoemHost.ArtGen.Audio;

/// <summary>A circular buffer of past samples: the building block of echoes and reverbs.</summary>
internal sealed class DelayLine(int length)
{
    private readonly float[] _buffer = new float[Math.Max(1, length)];
    private int _position;

    public float Oldest => _buffer[_position];

    public void Push(float sample)
    {
        _buffer[_position] = sample;
        _position = (_position + 1) % _buffer.Length;
    }
}
