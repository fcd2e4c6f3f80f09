/*
 * Changes a buffer's samples in place, so effects apply in call order.
 */
namespace PoemHost.ArtGen.Audio;

public interface IEffect
{
    void Process(SampleBuffer buffer);
}
