/*
 * Times one engine step with rendering installed on a headless backend. Setup opens the backend,
 * installs the pipeline and the font service, then fills the scene with cameras, sprites and text;
 * Frame steps that unchanged scene repeatedly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Fonts;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Rendering.Raylib;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Bench.Rendering;

/// <summary>
/// One frame through the render pipeline on the headless backend: two cameras, 500 world
/// sprites and 20 lines of CJK text (mesh building and submission; no GPU).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions());
        RenderPipeline.Install(_host, backend);
        _host.Services.Add(new FontService(backend, new RaylibGlyphRasterizer()));

        foreach (var (name, depth) in new[] { ("Main Camera", 0f), ("UICamera", 1f) })
        {
            var camera = new SceneObject(name, _host).AddComponent<Camera>();
            camera.Depth = depth;
            // The camera at depth 0 clears to a colour and the one at depth 1 clears nothing, so
            // the second leaves the first one's picture standing.
            camera.ClearFlags = depth == 0 ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing;
        }
        var sprite = new Sprite(backend.CreateTexture(new PixelImage(64, 64)), border: new Vector4(8));
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject("s" + i, _host);
            // A grid of 25 columns and 20 rows; i / 25 is integer division. For i = 499, column 24
            // and row 19 give x = 6 and y = 3.15.
            obj.Transform.Position = new Vector3(i % 25 * 0.5f - 6, i / 25 * 0.35f - 3.5f, 0);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Half of the sprites get an explicit size, the others keep the default.
            if (i % 2 == 0) r.Size = new Vector2(0.8f, 0.3f);
        }
        for (var i = 0; i < 20; i++)
        {
            var obj = new SceneObject("t" + i, _host);
            obj.Transform.Position = new Vector3(0, i * 0.3f - 3, 0);
            var text = obj.AddComponent<TextMesh>();
            text.Text = "床前明月光，疑是地上霜。举头望明月，低头思故乡。";
            text.FontSize = 28;
        }
        // The first frame runs here, so its one-time work stays out of the figure.
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
