namespace PoemHost.ContentBuild;

/// <summary>The catalog kind of a source file, by its extension.</summary>
public static class AssetKinds
{
    public const string Template = "Template";
    public const string Sprite = "Sprite";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string AudioClip = "AudioClip";
    public const string TextAsset = "TextAsset";
    public const string DataAsset = "DataAsset";

    /// <summary>Folders with this suffix are packed into one sprite atlas.</summary>
    public const string AtlasFolderSuffix = ".spriteatlas";

    public static string Of(string path)
    {
        var lower = path.ToLowerInvariant();
        if (lower.EndsWith(".prefab")) return Template;
        if (lower.EndsWith(".png") || lower.EndsWith(".jpg") || lower.EndsWith(".jpeg")) return Sprite;
        if (lower.EndsWith(".wav") || lower.EndsWith(".ogg")) return AudioClip;
        if (lower.EndsWith(".asset")) return DataAsset;
        return TextAsset;
    }
}
