/*
 * Checks the desktop versions of opening links, asking for permissions, picking photos,
 * identifying the device and quitting. External programs go through RecordingLauncher, which
 * starts no process and notes what would have run. Permission and photo answers are delivered
 * through callbacks, so those tests call host.Step before reading the results.
 */
using PoemHost.Engine.Platform;
using PoemHost.Engine.Timing;

namespace PoemHost.Engine.Tests.Platform;

public class PlatformServicesTests
{
    /// <summary>
    /// Find succeeds for the names given to the constructor, so a test decides which tools exist on
    /// the machine. RunAsync completes at once with null, as if the program gave no output.
    /// </summary>
    private sealed class RecordingLauncher(params string[] installed) : IProcessLauncher
    {
        public readonly List<(string program, string[] args)> Started = new();
        public bool Start(string program, IReadOnlyList<string> arguments) { Started.Add((program, arguments.ToArray())); return true; }
        public Task<string?> RunAsync(string program, IReadOnlyList<string> arguments) => Task.FromResult<string?>(null);
        public string? Find(string program) => installed.Contains(program) ? "/usr/bin/" + program : null;
    }

    /// <summary>
    /// The second URL holds spaces and a semicolon, which would split or chain commands if the
    /// opener built a shell line. Both URLs must reach the launcher unchanged as one list element.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=1&c=2")]
    [InlineData("market://details?id=com.tarnquill.company; rm -rf ~")]
    public void Open_url_passes_the_url_as_one_argument_to_the_opener(string url)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var launcher = new RecordingLauncher("xdg-open");
        new DesktopUrlOpener(launcher).OpenURL(url);
        var (program, args) = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", program);
        Assert.Equal([url], args);
    }

    [Fact]
    public void Open_url_without_an_opener_logs_and_starts_nothing()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        var launcher = new RecordingLauncher();
        new DesktopUrlOpener(launcher).OpenURL("https://example.org");
        Assert.Empty(launcher.Started);
        Assert.Contains(logs, m => m.Contains("no xdg-open"));
    }

    [Fact]
    public void Scripted_permissions_answer_granted_denied_and_denied_for_good_on_later_frames()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var permissions = new ScriptedPermissions(host);
        const string mic = "android.permission.RECORD_AUDIO";
        // Answers are used up in order, one per request, so the three requests below get denied,
        // denied for good and granted.
        permissions.Answer(mic, PermissionAnswer.Denied, PermissionAnswer.DeniedForGood, PermissionAnswer.Granted);
        var seen = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => seen.Add("granted");
        callbacks.PermissionDenied += p => seen.Add("denied");
        callbacks.PermissionDeniedAndDontAskAgain += p => seen.Add("never");
        for (var i = 0; i < 3; i++) permissions.RequestUserPermission(mic, callbacks);
        // Requests must not call back from inside RequestUserPermission; one Step then delivers
        // the three waiting answers in request order.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["denied", "never", "granted"], seen);
        // The last answer was a grant, and it must outlast the two refusals before it.
        Assert.True(permissions.HasUserAuthorizedPermission(mic));
    }

    [Fact]
    public void Photo_picker_returns_the_configured_file_or_null_when_it_is_missing()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var photo = Path.Combine(host.Application.PersistentDataPath, "cat.png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        var picks = new List<string?>();
        // The launcher has no programs installed, so a result can come from the configured path
        // alone: an existing file is returned, and a missing file or null path still calls back,
        // with null.
        new DesktopPhotoPicker(host, new RecordingLauncher(), photo).PickImage(picks.Add);
        new DesktopPhotoPicker(host, new RecordingLauncher(), photo + ".gone").PickImage(picks.Add);
        new DesktopPhotoPicker(host, new RecordingLauncher(), null).PickImage(picks.Add);
        host.Step();
        Assert.Equal([photo, null, null], picks);
    }

    [Fact]
    public void Device_id_is_stable_and_quit_quits()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var platform = PlatformServices.Of(host);
        var id = platform.Device.DeviceUniqueIdentifier;
        Assert.NotEmpty(id);
        // A second DesktopDevice on the same host must agree, so the id cannot be made up per
        // instance.
        Assert.Equal(id, new DesktopDevice(host).DeviceUniqueIdentifier);
        platform.Quit();
        Assert.True(host.Application.QuitRequested);
    }
}
