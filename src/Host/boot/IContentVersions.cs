namespace PoemHost.Host.Boot;

/// <summary>The app and content versions the pack updater reads and advances.</summary>
public interface IContentVersions
{
    string appVersion { get; }
    string resVersion { get; }

    /// <summary>−1, 0 or 1 for dotted decimal versions.</summary>
    int CompareVersion(string v1, string v2);

    void UpdateResVersion(string resVersion);
}
