using PoemHost.Engine.Audio;

namespace PoemHost.Engine.Web;

/// <summary>Keeps the body and decodes it as a WAV clip when the transfer completes.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private readonly string _name;

    /// <summary>The decoded clip; null until a successful transfer has been decoded.</summary>
    public AudioClip? AudioClip { get; private set; }

    public DownloadHandlerAudioClip(string url) => _name = System.IO.Path.GetFileNameWithoutExtension(url);

    protected internal override void Receive(ReadOnlySpan<byte> chunk) => _body.Write(chunk);

    protected internal override void Complete() => AudioClip = WavDecoder.Decode(_body.GetBuffer().AsSpan(0, (int)_body.Length), _name);

    public override byte[]? Data => _body.ToArray();
}
