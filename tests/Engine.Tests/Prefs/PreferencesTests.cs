/*
 * Checks that preferences persist through a JSON file, and that AtomicFile replaces files cleanly.
 * A restart is imitated by opening a second Preferences on the same path, which can see only what
 * reached the disk. Writing happens on an explicit Save, or in host.Step for the host's own
 * preferences.
 */
using PoemHost.Engine.Prefs;

namespace PoemHost.Engine.Tests.Prefs;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each gets its own directory, which Dispose
    /// removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_after_save()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var prefs = new Preferences(path);
        prefs.SetString("deviceid", "abc");
        prefs.SetInt("n", 42);
        prefs.SetFloat("SOUND_VOLUME_FACTOR", 0.25f);
        prefs.Save();

        var again = new Preferences(path);
        Assert.Equal("abc", again.GetString("deviceid"));
        Assert.Equal(42, again.GetInt("n"));
        Assert.Equal(0.25f, again.GetFloat("SOUND_VOLUME_FACTOR"));
        Assert.Equal(7, again.GetInt("missing", 7));
    }

    [Fact]
    public void Host_writes_changes_at_the_end_of_the_frame()
    {
        using var host = TestHost.Create(_dir);
        host.Preferences.SetString("k", "v");
        // Setting a value changes memory alone; the file first appears when the frame ends.
        Assert.False(File.Exists(host.Preferences.FilePath));
        host.Step();
        Assert.Equal("v", new Preferences(host.Preferences.FilePath).GetString("k"));
    }

    [Fact]
    public void Corrupt_file_starts_empty_instead_of_failing()
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("anything"));
        // After unreadable JSON the store must still accept values and overwrite the bad file on
        // Save.
        prefs.SetString("a", "b");
        prefs.Save();
        Assert.Equal("b", new Preferences(path).GetString("a"));
    }

    [Fact]
    public void Atomic_write_leaves_no_temporary_files()
    {
        // The "sub" directory does not exist yet, so the first write has to create it.
        var path = Path.Combine(_dir, "sub", "file.txt");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        // A temporary file left by either write would make a second entry.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
