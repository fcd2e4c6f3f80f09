using System.Numerics;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;

namespace PoemHost.App.Scenes;

/// <summary>The built-in "placeholder" scene: a camera, a title and a poem line, shown before any content exists.</summary>
public sealed class PlaceholderSceneModule : IAppModule
{
    public const string SceneName = "placeholder";
    public const string Title = "静夜思";
    public const string PoemLine = "床前明月光，疑是地上霜。";

    /// <summary>The lines shown: object name, text, font size in pixels, height in world units (100 px per unit), colour.</summary>
    public static readonly (string Name, string Text, int Size, float Y, Color Color)[] Lines =
    [
        ("Title", Title, 96, 1.1f, new Color(0.98f, 0.86f, 0.55f)),
        ("Author", "李白", 40, 0.1f, new Color(0.75f, 0.78f, 0.85f)),
        ("Poem", PoemLine, 56, -1.0f, Color.White),
    ];

    public void Configure(StartupContext context) => context.Scenes.Add(SceneName, scene => Build(context.Host));

    public static void Build(EngineHost host)
    {
        var cameraObject = new SceneObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.20f);

        foreach (var (name, text, size, y, color) in Lines) AddText(host, name, text, size, new Vector3(0, y, 0), color);
    }

    private static void AddText(EngineHost host, string name, string text, int size, Vector3 position, Color color)
    {
        var obj = new SceneObject(name, host);
        obj.Transform.Position = position;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = size;
        mesh.Color = color;
    }
}
