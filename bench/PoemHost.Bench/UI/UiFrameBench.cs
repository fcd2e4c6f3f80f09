using BenchmarkDotNet.Attributes;
using PoemHost.Engine.Events;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;

namespace PoemHost.Bench.UI;

/// <summary>
/// CPU cost of one UI frame with 1,000 images and 200 texts, half of them changing: layout,
/// mesh building and batch submission (to the headless backend, which only records the draws).
/// And the cost of one raycast over 2,000 graphics.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private UiScene _scene = null!;
    private UiScene _raycastScene = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _hits = new();

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 2398, Height = 1080 });
        _scene = new UiScene(backend);
        var backend2 = new HeadlessBackend();
        backend2.OpenWindow(new WindowOptions { Width = 2398, Height = 1080 });
        _raycastScene = new UiScene(backend2, images: 2000, texts: 0);
        _pointer = new PointerEventData(_raycastScene.Events) { Position = new System.Numerics.Vector2(1200, 700) };
    }

    [Benchmark]
    public void HalfChangingFrame()
    {
        _scene.Mutate();
        _scene.LayoutMeshAndSubmit();
        // The headless backend keeps every draw of a frame; start a new one so memory stays flat.
        _scene.Backend.BeginFrame();
        _scene.Backend.EndFrame();
    }

    [Benchmark]
    public int Raycast2000Graphics()
    {
        _raycastScene.Events.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _raycastScene.Dispose();
    }
}
