using System.Collections;
using PoemHost.Engine.Routines;

namespace PoemHost.Host.Boot;

/// <summary>A content operation of the update flow: done, succeeded or not (with a status name), a result.</summary>
public abstract class ContentOp<T> : IOperation
{
    public abstract bool IsDone { get; }
    public abstract bool Succeeded { get; }

    /// <summary>The status name failure lines show ("Failed", "Succeeded", …).</summary>
    public abstract string Status { get; }

    public abstract T? Result { get; }

    /// <summary>0..1 while it runs.</summary>
    public abstract float PercentComplete { get; }

    public abstract void Release();
}

/// <summary>What the update scene asks of the content system, in the order it asks.</summary>
public interface IUpdateContent
{
    ContentOp<object> Initialize();
    ContentOp<List<string>> CheckForCatalogUpdates();
    ContentOp<List<string>> UpdateCatalogs(List<string> catalogs);
    ContentOp<long> GetDownloadSize(List<string> keys);

    /// <summary>Downloads what the keys need, without merging the keys' location sets.</summary>
    ContentOp<object> DownloadDependencies(List<string> keys);

    /// <summary>Loads the keys into memory (a routine), reporting progress, then calls <paramref name="onComplete"/>.</summary>
    IEnumerator Preload(string[] keys, Action<float> onProgress, Action onComplete);

    /// <summary>Loads the binding layer's base script asynchronously, then calls <paramref name="done"/>.</summary>
    void WarmBaseScript(Action done);
}
