namespace PoemHost.Engine.Rendering;

/// <summary>How the window (or the headless screen) is opened.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "PoemHost";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the window paces itself to (0 = unpaced).</summary>
    public int TargetFps { get; init; } = 60;
}
