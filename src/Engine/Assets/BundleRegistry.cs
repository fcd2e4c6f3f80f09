namespace PoemHost.Engine.Assets;

/// <summary>
/// Opened bundles of one asset system with the number of operations that hold each. A bundle
/// nobody holds stays open (later loads are cheap) until unused assets are unloaded.
/// </summary>
internal sealed class BundleRegistry : IDisposable
{
    private readonly Dictionary<string, Slot> _open = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private sealed class Slot(AssetBundle bundle)
    {
        public readonly AssetBundle Bundle = bundle;
        public int Holders;
    }

    public int OpenCount
    {
        get { lock (_gate) return _open.Count; }
    }

    /// <summary>Returns the open bundle with one more holder, or opens it with <paramref name="open"/>.</summary>
    public AssetBundle Acquire(BundleInfo info, Func<BundleInfo, AssetBundle> open)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(info.Hash, out var slot)) { slot.Holders++; return slot.Bundle; }
        }
        var bundle = open(info); // outside the lock: checking a large file takes a while
        lock (_gate)
        {
            if (_open.TryGetValue(info.Hash, out var slot)) { bundle.Dispose(); slot.Holders++; return slot.Bundle; }
            _open[info.Hash] = new Slot(bundle) { Holders = 1 };
            return bundle;
        }
    }

    public void Release(AssetBundle bundle)
    {
        lock (_gate)
        {
            foreach (var slot in _open.Values)
                if (ReferenceEquals(slot.Bundle, bundle)) { slot.Holders = Math.Max(0, slot.Holders - 1); return; }
        }
    }

    /// <summary>Closes bundles that no operation holds.</summary>
    public int CloseUnused()
    {
        lock (_gate)
        {
            var unused = _open.Where(p => p.Value.Holders == 0).Select(p => p.Key).ToList();
            foreach (var key in unused) { _open[key].Bundle.Dispose(); _open.Remove(key); }
            return unused.Count;
        }
    }

    /// <summary>Closes every bundle (see <see cref="AssetBundle.Unload"/>); holders that read later reopen theirs.</summary>
    public void CloseAll(bool unloadAllLoadedObjects, Rendering.IRenderBackend? textures)
    {
        lock (_gate)
        {
            foreach (var slot in _open.Values) slot.Bundle.Unload(unloadAllLoadedObjects, textures);
            _open.Clear();
        }
    }

    public void Dispose() => CloseAll(false, null);
}
