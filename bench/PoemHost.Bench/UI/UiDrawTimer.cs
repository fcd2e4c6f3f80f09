using System.Diagnostics;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Raylib;

namespace PoemHost.Bench.UI;

/// <summary>
/// A timed run in a real window (run under Xvfb: "ui-draw"): the same scene as
/// <see cref="UiFrameBench"/>, reporting the CPU time of layout + mesh + batch submission apart
/// from the backend's own time to draw and present the frame.
/// </summary>
internal static class UiDrawTimer
{
    public static int Run(int frames = 300)
    {
        using var backend = new RaylibBackend();
        backend.OpenWindow(new WindowOptions { Width = 1280, Height = 720, Title = "ui-draw", TargetFps = 0 });
        using var scene = new UiScene(backend);
        var prepare = new List<double>();
        var submit = new List<double>();
        var present = new List<double>();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            scene.Mutate();
            scene.Ui.Update();
            var t1 = watch.Elapsed.TotalMilliseconds;
            backend.BeginFrame();
            backend.Clear(PoemHost.Engine.Color.Black);
            scene.Ui.RenderOverlay(backend);
            var t2 = watch.Elapsed.TotalMilliseconds;
            backend.EndFrame();
            var t3 = watch.Elapsed.TotalMilliseconds;
            if (i < 30) continue; // warm-up: JIT and glyph uploads
            prepare.Add(t1);
            submit.Add(t2 - t1);
            present.Add(t3 - t2);
        }
        Console.WriteLine($"ui-draw: {frames - 30} frames, 1000 images + 200 texts, half changing, 1280x720 window");
        Console.WriteLine($"  layout + mesh + batch (CPU):   median {Median(prepare):0.000} ms");
        Console.WriteLine($"  batch submission to raylib:    median {Median(submit):0.000} ms");
        Console.WriteLine($"  backend draw + present:        median {Median(present):0.000} ms");
        Console.WriteLine($"  batches per frame: {scene.Ui.Batches.List.Count}, vertices: {scene.Ui.Batches.VertexCount}");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
