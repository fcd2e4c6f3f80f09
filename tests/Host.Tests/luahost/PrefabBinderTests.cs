/*
 * Checks what PrefabBinder.GetText returns for a bound name. A Text comes back as it is, and an
 * object yields the Text it carries; anything else, including an unknown or empty name, gives
 * null.
 */
using PoemHost.Engine;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;
using PoemHost.Engine.UI;
using PoemHost.Host.LuaHost;

namespace PoemHost.Host.Tests.luahost;

public class PrefabBinderTests
{
    [Theory]
    [InlineData("text", true)]        // the text component itself
    [InlineData("textObject", true)]  // the object that carries it
    [InlineData("image", false)]      // another kind of element
    [InlineData("nothing", false)]
    [InlineData("", false)]
    public void GetText_takes_a_text_or_the_text_of_a_bound_object(string name, bool found)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var label = SceneObject.CreateUI("Label", host);
        var text = label.AddComponent<Text>();
        var picture = SceneObject.CreateUI("Picture", host);
        var binder = new SceneObject("Panel", host).AddComponent<PrefabBinder>();
        binder.Add("text", text);
        binder.Add("textObject", label);
        // Bound as a component that is not a Text, so the name is found but yields nothing.
        binder.Add("image", picture.AddComponent<PoemHost.Engine.UI.Image>());

        // Both successful cases must return the very same Text instance.
        Assert.Equal(found ? text : null, binder.GetText(name));
    }
}
