/*
 * Compares two ways of building the same object tree. Setup creates one live panel and also writes
 * it out and parses it back, so both benchmarks start from equal content. Each destroys its result
 * at once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PoemHost.Engine;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Scene;
using PoemHost.Engine.Timing;

namespace PoemHost.Bench.Prefabs;

/// <summary>Building a 100-object template (a panel of text lines with sprites): from a parsed file, and as a copy of a live object.</summary>
[MemoryDiagnoser]
public class TemplateInstantiateBench
{
    private EngineHost _host = null!;
    private SceneObject _original = null!;
    private Template _parsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions { Clock = new VirtualClock() });
        _original = new SceneObject("Panel", _host);
        // 99 lines plus the panel itself make 100 objects.
        for (var i = 0; i < 99; i++)
        {
            var line = new SceneObject("Line" + i, _host);
            line.Transform.SetParent(_original.Transform, false);
            line.Transform.LocalPosition = new Vector3(0, -i * 0.4f, 0);
            var text = line.AddComponent<TextMesh>();
            text.Text = "床前明月光，疑是地上霜。";
            text.SortingOrder = i;
            line.AddComponent<SpriteRenderer>().Size = new Vector2(4, 0.4f);
        }
        _parsed = Template.Parse(Template.Write(_original));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Destroying the copy keeps objects from piling up in the host between invocations, so its
    /// cost is part of the figure.
    /// </summary>
    [Benchmark]
    public void FromFile() => SceneObject.DestroyImmediate(_parsed.Instantiate(_host));

    [Benchmark]
    public void CopyOfLive() => SceneObject.DestroyImmediate(Template.Instantiate(_original));
}
