using System.Diagnostics;

namespace PoemHost.Engine.Platform;

/// <summary>Starts desktop programs with an argument list (never through a shell).</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program; false when it could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);

    /// <summary>Runs the program to its end and returns its standard output, or null when it failed.</summary>
    Task<string?> RunAsync(string program, IReadOnlyList<string> arguments);

    /// <summary>The full path of a program found on PATH, or null.</summary>
    string? Find(string program);
}

public sealed class DesktopProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            using var p = Process.Start(Info(program, arguments, redirect: false));
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Logging.Log.Warning($"Failed to start '{program}': {e.Message}");
            return false;
        }
    }

    public async Task<string?> RunAsync(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            using var p = Process.Start(Info(program, arguments, redirect: true));
            if (p is null) return null;
            var output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await p.WaitForExitAsync().ConfigureAwait(false);
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Logging.Log.Warning($"Failed to run '{program}': {e.Message}");
            return null;
        }
    }

    public string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static ProcessStartInfo Info(string program, IReadOnlyList<string> arguments, bool redirect)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = redirect };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }
}
