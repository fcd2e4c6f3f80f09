/*
 * Checks that volume factors outlive an engine session. One host gets optional stored preferences,
 * runs Init and then changes the music factor; a second host over the same data folder reads back
 * what the first one kept.
 */
using PoemHost.Engine;
using PoemHost.Engine.Timing;
using PoemHost.Host.Audio;

namespace PoemHost.Host.Tests.audio;

public class AudioMgrTests
{
    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData("0.25", "0.5", 0.25f, 0.5f)]
    public void Init_applies_the_stored_factors_and_writes_them_back(string? sound, string? music, float expectedSound, float expectedMusic)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        using (var host = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = dir }))
        {
            if (sound is not null) host.Preferences.SetString(AudioMgr.SoundVolumeKey, sound);
            if (music is not null) host.Preferences.SetString(AudioMgr.MusicVolumeKey, music);
            // Stored strings have no effect before Init: the factor still reads 1 here, even in
            // the row that stored 0.25.
            Assert.Equal(1f, AudioMgr.instance.m_soundVolumeFactor);
            AudioMgr.instance.Init();
            Assert.Equal((expectedSound, expectedMusic), (AudioMgr.instance.m_soundVolumeFactor, AudioMgr.instance.m_musicVolumeFactor));
            AudioMgr.Instance.UpdateMusicVolume(0.75f);
            host.Step();
        }
        using var reopened = new EngineHost(new EngineOptions { Clock = new VirtualClock(), DataPath = dir });
        Assert.Equal(expectedSound, reopened.Preferences.GetFloat(AudioMgr.SoundVolumeKey));
        // Music must read 0.75, the later update, and not the 0.5 that Init applied.
        Assert.Equal(0.75f, reopened.Preferences.GetFloat(AudioMgr.MusicVolumeKey));
    }
}
