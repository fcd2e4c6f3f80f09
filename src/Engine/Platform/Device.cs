using System.Security.Cryptography;
using System.Text;

namespace PoemHost.Engine.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Device facts and actions: identifier, orientation, vibration.</summary>
public interface IDevice
{
    /// <summary>A stable identifier of this device (the same across runs).</summary>
    string DeviceUniqueIdentifier { get; }

    ScreenOrientation Orientation { get; set; }

    /// <summary>Raised when the orientation is set to a new value (the window may follow it).</summary>
    event Action<ScreenOrientation>? OrientationChanged;

    void Vibrate();
}

/// <summary>
/// Desktop device: the identifier is a hash of the machine id (a random id kept in the
/// preferences when the machine has none); there is no vibration motor.
/// </summary>
public sealed class DesktopDevice(EngineHost host) : IDevice
{
    private const string FallbackKey = "platform.deviceUniqueIdentifier";
    private ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;
    private string? _id;
    private bool _vibrationReported;

    public string DeviceUniqueIdentifier => _id ??= ReadId();

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    public event Action<ScreenOrientation>? OrientationChanged;

    public void Vibrate()
    {
        if (_vibrationReported) return;
        _vibrationReported = true;
        Logging.Log.Info("Vibration is not available on this desktop; vibrate requests do nothing.");
    }

    private string ReadId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                // Hashed, so that the raw machine id never leaves this machine in a request header.
                if (text.Length > 0) return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("PoemHost:" + text)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var prefs = host.Preferences;
        var kept = prefs.GetString(FallbackKey, "");
        if (kept.Length == 0)
        {
            kept = Guid.NewGuid().ToString("N");
            prefs.SetString(FallbackKey, kept);
        }
        return kept;
    }
}

/// <summary>A device whose identifier a test sets; vibrations are counted.</summary>
public sealed class ScriptedDevice : IDevice
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public string DeviceUniqueIdentifier { get; set; } = "test-device";
    public int Vibrations { get; private set; }

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (_orientation == value) return;
            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    public event Action<ScreenOrientation>? OrientationChanged;

    public void Vibrate() => Vibrations++;
}
