using PoemHost.Engine.Logging;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Animation;

/// <summary>Plays named states of its controller on its object, one at a time.</summary>
public sealed class Animator : Component
{
    private AnimatorState? _current;
    private float _time;

    public AnimatorController? runtimeAnimatorController { get; set; }
    public float speed { get; set; } = 1;

    public string? CurrentStateName => _current?.Name;

    /// <summary>Time in the current state as a fraction of its length (above 1 once a non-looping state is over).</summary>
    public float NormalizedTime => _current is null || _current.Length <= 0 ? 1 : _time / _current.Length;

    /// <summary>Raised when a state starts playing (also when it is played again).</summary>
    public event Action<string>? StatePlayed;

    /// <summary>Plays the controller's default state from its start.</summary>
    public void Play()
    {
        if (runtimeAnimatorController?.DefaultState is { } state) Play(state.Name);
    }

    /// <summary>Plays a state from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        var state = runtimeAnimatorController?.Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        _current = state;
        _time = 0;
        state.Sample?.Invoke(SceneObject, 0);
        StatePlayed?.Invoke(stateName);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        _time += Host.Time.DeltaTime * speed;
        var t = NormalizedTime;
        _current.Sample?.Invoke(SceneObject, _current.Loop ? t % 1f : Math.Min(t, 1f));
    }
}
