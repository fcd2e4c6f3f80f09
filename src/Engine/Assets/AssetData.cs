namespace PoemHost.Engine.Assets;

/// <summary>The raw bytes of one asset as a kind decodes them, with access to the other files of its bundle.</summary>
public readonly record struct AssetData(string Key, string Path, byte[] Bytes)
{
    /// <summary>The asset's name: the file name of its path without the last extension ("resources.bytes" → "resources").</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>Reads another file of the same bundle by path (null when it has none).</summary>
    public Func<string, byte[]?> ReadFile { get; init; } = _ => null;
}
