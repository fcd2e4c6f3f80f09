/*
 * Adapts VersionMgr to the IContentVersions interface: versions are read through on each access,
 * so an update shows at once, and comparison goes to the static rule.
 */
namespace PoemHost.Host.Boot;

/// <summary>The pack updater's view of <see cref="VersionMgr"/>.</summary>
public sealed class VersionMgrVersions(VersionMgr versions) : IContentVersions
{
    public string appVersion => versions.appVersion;
    public string resVersion => versions.resVersion;
    public int CompareVersion(string v1, string v2) => VersionMgr.CompareVersion(v1, v2);
    public void UpdateResVersion(string resVersion) => versions.UpdateResVersion(resVersion);
}
