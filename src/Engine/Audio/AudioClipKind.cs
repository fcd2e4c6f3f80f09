using PoemHost.Engine.Assets;

namespace PoemHost.Engine.Audio;

/// <summary>Audio clips from WAVE or Ogg Vorbis bytes, told apart by their header.</summary>
internal sealed class AudioClipKind : IAssetKind
{
    public string Name => "AudioClip";
    public Type AssetType => typeof(AudioClip);

    public object Decode(AssetData data) =>
        OggDecoder.IsOgg(data.Bytes) ? OggDecoder.Decode(data.Name, data.Bytes) : WavDecoder.Decode(data.Bytes, data.Name);
}
