namespace PoemHost.Engine;

/// <summary>The steps of one frame, in order. Subsystems hook their per-frame work to a step.</summary>
public enum FramePhase
{
    Input,
    FixedUpdate,
    Update,
    Routines,
    Completions,
    LateUpdate,
    Layout,
    Render,
    EndOfFrame,
}
