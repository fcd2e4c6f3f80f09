/*
 * Checks the orthographic camera's conversion between world and screen points, and the lookup of
 * the main camera. Conversions are tested in both directions, with screen pixels counted from the
 * bottom left.
 */
using System.Numerics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// OrthographicSize 3.6 is half the view height, so 7.2 units cover 720 pixels, or 100 per
    /// unit. World (1, 1) is therefore 100 pixels from the centre (640, 360) on both axes, at (740,
    /// 460).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 640, 360)]
    [InlineData(1, 1, 740, 460)]
    [InlineData(-6.4f, -3.6f, 0, 0)]
    [InlineData(6.4f, 3.6f, 1280, 720)]
    public void World_points_map_to_screen_pixels_from_the_bottom_left(float x, float y, float sx, float sy)
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Main Camera", host);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));

        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public void Moving_the_camera_moves_the_view_and_main_is_found_by_tag()
    {
        using var host = TestHost.Create();
        // An untagged camera is added first, so returning the first one found would fail.
        new SceneObject("Other", host).AddComponent<Camera>();
        var obj = new SceneObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(2, 0, -10);
        var camera = obj.AddComponent<Camera>();

        Assert.Same(camera, Camera.GetMain(host));
        // The point shares the camera's X of 2, so it lands on the horizontal centre.
        Assert.Equal(640, camera.WorldToScreenPoint(new Vector3(2, 0, 0)).X, 2);
        obj.SetActive(false);
        Assert.Null(Camera.GetMain(host));
    }
}
