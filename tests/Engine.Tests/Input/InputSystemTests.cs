/*
 * Checks how scripted touches, keys, wheel and text appear to a reader of the input system from
 * frame to frame. Make builds a host, takes its input system and switches that to a script. The
 * tests change the script, and a host step then makes the change readable, so each check follows a
 * step.
 */
using System.Numerics;
using PoemHost.Engine.Input;

namespace PoemHost.Engine.Tests.Input;

public class InputSystemTests
{
    private static (EngineHost host, InputSystem input, ScriptedInput script) Make()
    {
        var host = TestHost.Create();
        var input = InputSystem.Of(host);
        return (host, input, input.UseScripted());
    }

    [Fact]
    public void Touch_phases_follow_a_finger_through_its_life()
    {
        var (host, input, script) = Make();
        using var _ = host;
        var phases = new List<TouchPhase>();
        script.QueueTouchPath(3, new Vector2(10, 10), new Vector2(10, 10), new Vector2(20, 15));
        // Three points give four phases, as lifting the finger takes a frame of its own. The fifth
        // step finds no touch and adds nothing.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            // The argument is an index into the current touches, not a finger id: this finger has
            // id 3.
            if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase);
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
    }

    [Fact]
    public void Cancelled_touch_is_reported_once_then_gone_and_ids_are_kept_apart()
    {
        var (host, input, script) = Make();
        using var _ = host;
        script.TouchDown(0, new Vector2(1, 1));
        script.TouchDown(7, new Vector2(5, 5));
        host.Step();
        Assert.Equal(2, input.TouchCount);
        Assert.Contains(input.Touches, t => t.FingerId == 7 && t.Position == new Vector2(5, 5));

        script.TouchCancel(7);
        host.Step();
        Assert.Contains(input.Touches, t => t.FingerId == 7 && t.Phase == TouchPhase.Canceled);
        // The cancelled touch stays listed for the frame that reports it and is dropped by this
        // step, which leaves finger 0, unmoved and therefore stationary.
        host.Step();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Mouse0)]
    public void Down_and_up_are_true_only_in_the_frame_of_the_change(KeyCode key)
    {
        var (host, input, script) = Make();
        using var _ = host;
        // A mouse button is set through its own call but read back through the same key queries as
        // the keyboard.
        void Set(bool down)
        {
            if (key == KeyCode.Mouse0) script.SetButton(0, down);
            else script.SetKey(key, down);
        }

        Set(true);
        host.Step();
        Assert.True(input.GetKeyDown(key) && input.GetKey(key));
        // A second step without a change separates "went down" from "is held": the first ends, the
        // other lasts.
        host.Step();
        Assert.False(input.GetKeyDown(key));
        Assert.True(input.GetKey(key));
        Set(false);
        host.Step();
        Assert.True(input.GetKeyUp(key));
        host.Step();
        Assert.False(input.GetKeyUp(key));
    }

    [Fact]
    public void Wheel_and_typed_text_last_one_frame()
    {
        var (host, input, script) = Make();
        using var _ = host;
        script.Scroll(new Vector2(0, 2));
        script.Type("春晓");
        host.Step();
        Assert.Equal(new Vector2(0, 2), input.MouseScrollDelta);
        Assert.Equal("春晓", input.InputString);
        // Nothing new was scripted, so this step must clear both values and not repeat them.
        host.Step();
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);
    }

    [Fact]
    public void Static_facade_reads_the_current_host()
    {
        var (host, _, script) = Make();
        using var _h = host;
        script.MousePosition = new Vector2(30, 40);
        host.Step();
        // The full name is needed because plain Input would mean this test namespace here. The
        // screen position comes back with Z = 0.
        Assert.Equal(new Vector3(30, 40, 0), PoemHost.Engine.Input.Input.MousePosition);
        Assert.Equal(0, PoemHost.Engine.Input.Input.TouchCount);
    }
}
