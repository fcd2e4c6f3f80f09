using BenchmarkDotNet.Running;

// Timed whole-system runs by name; everything else goes to BenchmarkDotNet.
if (args is ["content", .. var rest])
{
    await PoemHost.Bench.Assets.ContentBench.RunAsync(rest);
    return 0;
}
if (args is ["web", .. var webArgs])
{
    await PoemHost.Bench.Web.WebBench.RunAsync(webArgs);
    return 0;
}
if (args is ["boot", .. var bootArgs])
{
    await PoemHost.Bench.Boot.BootBench.RunAsync(bootArgs);
    return 0;
}
if (args is ["demo", .. var demoArgs])
{
    await PoemHost.Bench.Demo.DemoStartBench.RunAsync(demoArgs);
    return 0;
}
// "ui-draw" runs in a real window (under Xvfb) to time the backend apart from the UI's own work.
if (args is ["ui-draw", ..]) return PoemHost.Bench.UI.UiDrawTimer.Run();
BenchmarkSwitcher.FromAssembly(typeof(PoemHost.Bench.Assets.ContentBench).Assembly).Run(args);
return 0;
