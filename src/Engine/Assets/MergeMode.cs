namespace PoemHost.Engine.Assets;

/// <summary>How the asset sets of several keys combine into one request.</summary>
public enum MergeMode
{
    /// <summary>Every key's assets, each key taken on its own (duplicates dropped).</summary>
    None,
    /// <summary>The assets of the first key that has any.</summary>
    UseFirst,
    /// <summary>Assets of any key.</summary>
    Union,
    /// <summary>Assets that every key has.</summary>
    Intersection,
}
