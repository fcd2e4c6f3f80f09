using BenchmarkDotNet.Running;

// "ui-draw" is a timed run in a real window (under Xvfb); everything else goes to BenchmarkDotNet.
if (args is ["ui-draw", ..]) return PoemHost.Bench.UI.UiDrawTimer.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
