/*
 * Presents the asset system's handles as ContentOp objects, so the update flow can poll, read and
 * release them without knowing the handle type. The catalog, size and download methods start an
 * operation and return its wrapper at once; the caller then watches IsDone. Preload and
 * WarmBaseScript go through the asset loader and the script reader instead, and report through
 * callbacks.
 */
using System.Collections;
using PoemHost.Engine;
using PoemHost.Engine.Assets;
using PoemHost.Host.Content;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Boot;

/// <summary>The update flow's content operations on the host's asset system and asset loader.</summary>
public sealed class AssetUpdateContent(EngineHost host) : IUpdateContent
{
    private AssetSystem Assets => AssetSystem.Of(host);

    public ContentOp<object> Initialize() => new HandleOp<object>(Assets.InitializeAsync().Convert<object>());
    public ContentOp<List<string>> CheckForCatalogUpdates() => new HandleOp<List<string>>(Assets.CheckForCatalogUpdates());
    public ContentOp<List<string>> UpdateCatalogs(List<string> catalogs) => new HandleOp<List<string>>(Assets.UpdateCatalogs(catalogs));
    public ContentOp<long> GetDownloadSize(List<string> keys) => new HandleOp<long>(Assets.GetDownloadSizeAsync(keys));

    public ContentOp<object> DownloadDependencies(List<string> keys) =>
        new HandleOp<object>(Assets.DownloadDependenciesAsync(keys, MergeMode.None).Convert<object>());

    public IEnumerator Preload(string[] keys, Action<float> onProgress, Action onComplete) =>
        AddressablesMgr.instance.LoadResourcesCoroutine(keys, onProgress, onComplete);

    public void WarmBaseScript(Action done)
    {
        // Both branches see to done: with no script reader registered there is nothing to warm,
        // and the flow waiting for the callback must still go on.
        if (host.Services.Get<ILuaAssetReader>() is { } reader) reader.WarmUp(ScriptLoader.KeyOf(LuaConst.BaseScriptName), done);
        else done();
    }

    /// <summary>
    /// Reads the handle on each property access and stores nothing, so a poll sees its present
    /// state. Nothing here releases the handle until the caller calls Release.
    /// </summary>
    private sealed class HandleOp<T>(AsyncOperationHandle<T> handle) : ContentOp<T>
    {
        public override bool IsDone => handle.IsDone;
        public override bool Succeeded => handle.Status == AsyncOperationStatus.Succeeded;
        public override string Status => handle.Status.ToString();
        public override T? Result => handle.Result;
        public override float PercentComplete => handle.PercentComplete;
        public override void Release() => handle.Release();
    }
}
