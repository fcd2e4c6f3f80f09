namespace PoemHost.Engine.Prefabs;

/// <summary>Turns asset keys in templates into loaded assets and back. The asset system provides one.</summary>
public interface IAssetResolver
{
    /// <summary>The asset with this key as <paramref name="type"/>, or null when there is none.</summary>
    object? Load(string key, Type type);

    /// <summary>The key of a loaded asset, or null when the asset did not come from this resolver.</summary>
    string? KeyOf(object asset);
}
