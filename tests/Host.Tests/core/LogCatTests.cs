/*
 * Tests the log console LogCat: the touch gesture that shows it and the text it gathers. The
 * gesture is checked twice, by calling OnTouches directly and by feeding scripted input through
 * engine frames.
 */
using System.Numerics;
using PoemHost.Engine.Input;
using PoemHost.Engine.Logging;
using PoemHost.Host.Core;

namespace PoemHost.Host.Tests.Core;

public class LogCatTests
{
    [Theory]
    [InlineData(4, true, true)]
    [InlineData(3, true, false)]
    [InlineData(5, true, false)]
    [InlineData(4, false, false)]
    public void Only_a_new_press_with_four_touches_toggles(int touches, bool pressBegan, bool shown)
    {
        using var host = new TestHost();
        var cat = LogCat.Init();
        cat.OnTouches(touches, pressBegan);
        Assert.Equal(shown, cat.m_showLog);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void Four_touches_with_a_new_press_toggle_the_console_once(int touches, bool shown)
    {
        using var host = new TestHost();
        var input = InputSystem.Of(host.Engine).UseScripted();
        var cat = LogCat.Init();
        host.Engine.Step();
        for (var i = 0; i < touches; i++) input.TouchDown(i, new Vector2(10 * i, 10));
        // Button 0 going down supplies the new press; the touches alone do not stand for one.
        input.SetButton(0, true);
        host.Engine.Step();
        Assert.Equal(shown, cat.m_showLog);
        // Touches and button are still held in this frame, so the press is no longer new and must
        // not toggle the console back.
        host.Engine.Step();
        Assert.Equal(shown, cat.m_showLog);
    }

    [Fact]
    public void Collects_messages_without_traces_until_cleared()
    {
        using var host = new TestHost();
        var cat = LogCat.Init();
        host.Engine.Step();
        Log.Info("one");
        Log.Write(LogType.Error, "two", "trace");
        Assert.Equal("one\ntwo\n", cat.m_logStr);
        // The view takes nine tenths of a height of 720, that is 648, compared to three decimals.
        Assert.Equal(720 * 0.9f, cat.m_scrollViewRect.Height, 3);
        cat.Clear();
        Assert.Equal("", cat.m_logStr);
    }
}
