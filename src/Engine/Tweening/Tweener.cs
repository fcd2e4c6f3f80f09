namespace PoemHost.Engine.Tweening;

/// <summary>Tweens one value from what it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;
    private bool _hasFixedStart;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = duration;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="start"/> instead of the value found when the tween starts.</summary>
    public Tweener<T> From(T start)
    {
        _start = start;
        _hasFixedStart = true;
        return this;
    }

    protected override void OnStart()
    {
        if (!_hasFixedStart) _start = _getter();
    }

    protected override void Apply(float fraction, int loop) => _setter(_lerp(_start, _end, Eased(fraction)));
}
