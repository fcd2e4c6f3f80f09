/*
 * Checks which GameLogger calls reach the host's log under its three level switches, and what Init
 * writes to the log file. The switches start off and are read through static members, yet each
 * host has its own values, so every test builds a TestHost first and sets only the switches it
 * needs. Messages are then read back from that host.
 */
using PoemHost.Engine.Logging;
using PoemHost.Host.Core;

namespace PoemHost.Host.Tests.Core;

public class GameLoggerTests
{
    [Fact]
    public void Default_switches_let_nothing_through()
    {
        using var host = new TestHost();
        GameLogger.Log("a");
        GameLogger.LogFormat("{0}", 1);
        GameLogger.LogGreen("g");
        GameLogger.LogWarning("w");
        GameLogger.LogError("e");
        // Assert hands back its condition even when the switches keep the failure message out of
        // the log.
        Assert.False(GameLogger.Assert(false, "boom"));
        Assert.Empty(host.Log);
    }

    [Theory]
    [InlineData(true, false, false, LogType.Log)]
    [InlineData(false, true, false, LogType.Warning)]
    [InlineData(false, false, true, LogType.Error)]
    public void Each_switch_opens_only_its_level(bool debug, bool warning, bool error, LogType expected)
    {
        using var host = new TestHost();
        GameLogger.s_debugLogEnable = debug;
        GameLogger.s_warningLogEnable = warning;
        GameLogger.s_errorLogEnable = error;
        GameLogger.Log("m");
        GameLogger.LogCyan("m");
        GameLogger.LogWarning("m");
        GameLogger.LogError("m");
        Assert.All(host.Log, e => Assert.Equal(expected, e.Type));
        // Needed beside the check above, which would also pass on an empty log.
        Assert.NotEmpty(host.Log);
    }

    [Fact]
    public void Failed_assert_logs_its_message_as_an_error_when_errors_are_on()
    {
        using var host = new TestHost();
        GameLogger.s_errorLogEnable = true;
        Assert.True(GameLogger.Assert(true, "fine"));
        Assert.False(GameLogger.Assert(false, "broken"));
        Assert.Equal(["broken"], host.Messages(LogType.Error));
    }

    [Fact]
    public void Switches_belong_to_one_host()
    {
        // The first host is disposed before the second is built, so a switch that outlived its
        // host would show up here.
        using (new TestHost()) GameLogger.s_debugLogEnable = true;
        using var fresh = new TestHost();
        Assert.False(GameLogger.s_debugLogEnable);
    }

    [Fact]
    public void Init_names_the_file_by_the_twelve_hour_stamp_and_writes_errors_with_their_trace()
    {
        using var host = new TestHost();
        GameLogger.Init(host.Engine, new DateTime(2024, 3, 1, 15, 4, 5));
        var path = GameLogger.s_logFileSavePath!;
        // The hour 15 becomes 03 in the stamp, and the doubled slash is part of the path as built.
        Assert.EndsWith("/gamelog//output_20240301030405.txt", path);

        Log.Info("hello");
        Log.Write(LogType.Error, "bad", "at Trace()");
        // Each entry ends with a blank line; the error's trace sits on its own line between
        // message and blank.
        Assert.Equal("hello\n\nbad\nat Trace()\n\n", File.ReadAllText(path));
    }

    [Fact]
    public void Dev_log_turns_every_switch_on()
    {
        using var host = new TestHost();
        GameLogger.EnableDevLog(host.Engine);
        Assert.True(GameLogger.s_debugLogEnable && GameLogger.s_warningLogEnable && GameLogger.s_errorLogEnable && GameLogger.isDevelopMode);
    }
}
