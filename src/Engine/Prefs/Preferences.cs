/*
 * Keeps preferences as strings in a dictionary that is filled from the file once, on construction,
 * and read from memory afterwards. The int and float methods only convert to and from
 * culture-independent text around GetString and SetString. One lock guards the dictionary and the
 * dirty flag once the object is built; changes raise the flag, and Save writes the whole
 * dictionary only while it is raised.
 */
using System.Globalization;
using System.Text.Json;
using PoemHost.Engine.Logging;

namespace PoemHost.Engine.Prefs;

/// <summary>
/// Persistent key/value store (strings, ints, floats) in one JSON file. Changes are written at
/// the end of the frame, or by <see cref="Save"/>, through a temporary file and a rename so a
/// crash never leaves a half-written file.
/// </summary>
public sealed class Preferences
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public string FilePath { get; }

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            // A file holding the JSON literal null gives a null map, which leaves the store empty,
            // as a missing file does.
            if (map is not null) foreach (var (k, v) in map) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"Failed to read preferences '{FilePath}': {e.Message}");
        }
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// A missing key reads as empty text, which does not parse, so absent and malformed values both
    /// give the default; so does the text 1.5 read as an int.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            // Setting an equal value leaves the flag alone, so it causes no write.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (!_dirty) return;
            json = JsonSerializer.Serialize(_values);
            // Lowered under the same lock as the snapshot: a change made during the file write
            // below raises it again and is kept for the next Save.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
        }
        catch (IOException e)
        {
            Log.Error($"Failed to save preferences '{FilePath}': {e.Message}");
            // The data did not reach the file, so the flag goes back up and a later Save tries
            // again.
            lock (_gate) _dirty = true;
        }
    }
}
