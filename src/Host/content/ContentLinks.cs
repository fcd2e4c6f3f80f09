using PoemHost.Engine;

namespace PoemHost.Host.Content;

/// <summary>The update panel as the download queue drives it.</summary>
public interface IUpdatePanel
{
    void ProgressLoad(float progress, float current, float total);
    void SetLoadImageGbState(bool state);

    /// <summary>Shows an error text with a button that runs <paramref name="retryCallFunc"/>.</summary>
    void ShowErrorTips(string errorinfo, Action retryCallFunc);
}

/// <summary>
/// What the content classes need from subsystems built elsewhere: the update panel and the audio
/// manager's stop of an addressable sound. Their owners fill these on the host; unset links do nothing.
/// </summary>
public sealed class ContentLinks
{
    public IUpdatePanel? UpdatePanel { get; set; }

    /// <summary>Stops the sound playing a clip of that name (the audio manager's <c>StopAddressableSound</c>).</summary>
    public Action<string>? StopAddressableSound { get; set; }

    public static ContentLinks Of(EngineHost host) => host.Services.GetOrAdd(() => new ContentLinks());
}
