using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Animation;

/// <summary>A named state: its length, whether it loops, and what it does to the object at a normalized time.</summary>
public sealed record AnimatorState(string Name, float Length, bool Loop, Action<SceneObject, float>? Sample = null);

/// <summary>The states an animator can play, by name.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController Add(AnimatorState state)
    {
        _states[state.Name] = state;
        DefaultState ??= state;
        return this;
    }

    public AnimatorState? Find(string name) => _states.GetValueOrDefault(name);

    /// <summary>The state added first, played by <see cref="Animator.Play()"/>.</summary>
    public AnimatorState? DefaultState { get; private set; }

    public IEnumerable<string> StateNames => _states.Keys;
}
