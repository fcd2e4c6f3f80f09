using PoemHost.Engine.Logging;
using PoemHost.Host.Core;
using PoemHost.Lua.Bindings;

namespace PoemHost.Host.Audio;

/// <summary>
/// The player of named sounds and music, with its two stored volume factors. This holds the
/// factors and their preferences; the channel pool and playback come with the audio subsystem.
/// </summary>
[ScriptVisible]
public sealed class AudioMgr
{
    public const string SoundVolumeKey = "SOUND_VOLUME_FACTOR";
    public const string MusicVolumeKey = "MUSIC_VOLUME_FACTOR";

    private AudioMgr() { }

    public float m_soundVolumeFactor { get; private set; } = 1;
    public float m_musicVolumeFactor { get; private set; } = 1;

    public static AudioMgr instance => HostLocal<AudioMgr>.Get(() => new AudioMgr());
    public static AudioMgr Instance => instance;

    /// <summary>Reads the stored factors (default 1) and applies them, which writes them back.</summary>
    public void Init()
    {
        var prefs = HostLocal<AudioMgr>.CurrentHost.Preferences;
        UpdateSoundVolume(prefs.GetFloat(SoundVolumeKey, 1));
        UpdateMusicVolume(prefs.GetFloat(MusicVolumeKey, 1));
    }

    public void UpdateSoundVolume(float factor)
    {
        m_soundVolumeFactor = factor;
        HostLocal<AudioMgr>.CurrentHost.Preferences.SetFloat(SoundVolumeKey, factor);
    }

    public void UpdateMusicVolume(float factor)
    {
        m_musicVolumeFactor = factor;
        HostLocal<AudioMgr>.CurrentHost.Preferences.SetFloat(MusicVolumeKey, factor);
    }

    /// <summary>Plays a sound by name and returns its length; 0 until the channel pool exists.</summary>
    public float PlayAddressableSound(string audioNameKey)
    {
        Log.Warning("AudioMgr.PlayAddressableSound(" + audioNameKey + "): sound channels are not built in this version; nothing plays.");
        return 0;
    }
}
