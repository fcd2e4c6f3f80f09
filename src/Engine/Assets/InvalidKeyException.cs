namespace PoemHost.Engine.Assets;

/// <summary>A key or label that no loaded catalog knows; retrying cannot help.</summary>
public sealed class InvalidKeyException(string key)
    : Exception($"No catalog knows the key '{key}'.")
{
    public string Key { get; } = key;
}
