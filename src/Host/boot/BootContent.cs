using PoemHost.Engine;
using PoemHost.Engine.Scene;

namespace PoemHost.Host.Boot;

/// <summary>The few content operations the start-up driver and the update panel make through the asset loader.</summary>
public interface IBootContent
{
    /// <summary>Starts loading an audio clip into the loader's cache; nothing waits for it.</summary>
    void WarmAudioClip(string key);

    /// <summary>Loads and instantiates a scene-object template under <paramref name="parent"/>; <paramref name="done"/> gets the instance (null when missing).</summary>
    void InstantiateThen(string key, Transform parent, Action<SceneObject?> done);

    /// <summary>Loads and instantiates a scene-object template under <paramref name="parent"/>, blocking; null when missing.</summary>
    SceneObject? Instantiate(string key, Transform parent);

    /// <summary>Releases the instance made from <paramref name="key"/> and the loader's reference.</summary>
    void ReleaseGameObject(string key);
}

public static class BootContent
{
    public static void Register(EngineHost host, IBootContent content) => host.Services.Add(content);

    public static IBootContent Current =>
        (EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.")).Services.Get<IBootContent>()
        ?? throw new InvalidOperationException("No boot content source is registered on this host.");
}
