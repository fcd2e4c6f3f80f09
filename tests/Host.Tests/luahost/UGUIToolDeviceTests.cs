/*
 * Checks the device, random-number and Base64 helpers of UGUITool. They are static, so the first
 * test builds a host and installs a ScriptedDevice in its PlatformServices, then reads the effects
 * back from that device and from the host's application. The other two tests need no host and look
 * at return values alone.
 */
using PoemHost.Engine.Platform;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.LuaHost;

public class UGUIToolDeviceTests
{
    [Fact]
    public void Orientation_vibration_version_and_quit_go_to_the_platform()
    {
        using var h = new TestHost();
        var device = new ScriptedDevice();
        PlatformServices.Of(h.Engine).Device = device;
        h.Engine.Application.Version = "2.3.4";

        UGUITool.SetOrientationLandscape();
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Orientation);
        UGUITool.SetOrientationPortrait();
        Assert.Equal(ScreenOrientation.Portrait, device.Orientation);
        UGUITool.Vibrate();
        Assert.Equal(1, device.Vibrations);
        Assert.Equal("2.3.4", UGUITool.GetVersion());
        UGUITool.QuitApp();
        Assert.True(h.Engine.Application.QuitRequested);
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(-3, 3)]
    [InlineData(4, 4)]
    public void RandomInt_stays_in_the_half_open_range(int a, int b)
    {
        for (var i = 0; i < 200; i++)
        {
            var v = UGUITool.RandomInt(a, b);
            // The first clause covers the empty range: for (4, 4) no v satisfies v >= 4 && v < 4,
            // so the expected result is a itself. For (-3, 3) the accepted values are -3 to 2.
            Assert.True(v == a || (v >= a && v < b), $"{v} outside [{a}, {b})");
        }
    }

    [Fact]
    public void Base64_round_trips_and_lengths_are_counted()
    {
        var bytes = UGUITool.GetByteArrayByStringBase64("5ZSQ6K+X");
        Assert.Equal("唐诗", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal("5ZSQ6K+X", UGUITool.GetStringBase64ByByteArray(bytes));
        Assert.Equal(6L, UGUITool.GetByteArrayLength(bytes));
        // A null array counts as length zero instead of throwing.
        Assert.Equal(0L, UGUITool.GetByteArrayLength(null));
    }
}
