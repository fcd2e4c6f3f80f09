using BenchmarkDotNet.Running;

// Timed whole-system runs by name; everything else goes to BenchmarkDotNet.
if (args is ["content", .. var rest])
{
    await PoemHost.Bench.Assets.ContentBench.RunAsync(rest);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(PoemHost.Bench.Assets.ContentBench).Assembly).Run(args);
