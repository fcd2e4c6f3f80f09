using System.Diagnostics;

namespace PoemHost.App.Tests.EndToEnd;

/// <summary>
/// A private X server for the end-to-end tests. Xvfb picks a free display number itself
/// (-displayfd), so parallel runs on one machine never race for the same display, as
/// "xvfb-run -a" can.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    public string Display { get; }

    public XvfbServer()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start (scripts/setup.sh installs it).");
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var number = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display number.");
        Display = ":" + number.Trim();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
