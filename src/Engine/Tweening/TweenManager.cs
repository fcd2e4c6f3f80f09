namespace PoemHost.Engine.Tweening;

/// <summary>
/// The running tweens of one host, advanced once per frame after the components' updates.
/// Tweens whose target has been destroyed are killed without completing.
/// </summary>
public sealed class TweenManager
{
    /// <summary>The ease of tweens that do not choose one.</summary>
    public const Ease StandardEase = Ease.OutQuad;

    private readonly EngineHost _host;
    private Tween?[] _tweens = new Tween?[256];
    private int _count;
    private int _holes;

    public Ease DefaultEase { get; set; } = StandardEase;

    /// <summary>Random source of shakes; tests replace it with a seeded one.</summary>
    public Random Random { get; set; } = new();

    public int ActiveCount => _count - _holes;

    private TweenManager(EngineHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.Update, Tick);
    }

    /// <summary>The manager of <paramref name="host"/>, created on first use.</summary>
    public static TweenManager Of(EngineHost host) =>
        host.Services.Get<TweenManager>() ?? host.Services.Add(new TweenManager(host));

    /// <summary>Starts playing <paramref name="tween"/> from the next frame.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.ManagerSlot >= 0 || tween.IsNested || !tween.IsActive) return tween;
        tween.Manager = this;
        if (_count == _tweens.Length) Array.Resize(ref _tweens, _count * 2);
        tween.ManagerSlot = _count;
        _tweens[_count++] = tween;
        return tween;
    }

    internal void Forget(Tween tween)
    {
        if (tween.ManagerSlot < 0) return;
        _tweens[tween.ManagerSlot] = null;
        tween.ManagerSlot = -1;
        _holes++;
    }

    /// <summary>Advances every playing tween by the frame's scaled (or, if asked, unscaled) time.</summary>
    public void Tick()
    {
        var dt = _host.Time.DeltaTime;
        var unscaled = _host.Time.UnscaledDeltaTime;
        // Tweens started during the pass begin next frame.
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t is null) continue;
            if (t.IsTargetDestroyed) { t.Kill(); continue; }
            if (!t.IsPlaying) continue;
            try { t.Advance(t.IgnoreTimeScale ? unscaled : dt); }
            catch (Exception e)
            {
                // A failing callback must not stop every other tween; the faulty one goes.
                Logging.Log.Write(Logging.LogType.Exception, $"Tween on {t.Target ?? "nothing"} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
                t.Kill();
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var t = _tweens[r];
            if (t is null) continue;
            _tweens[w] = t;
            t.ManagerSlot = w;
            w++;
        }
        Array.Clear(_tweens, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they first jump to their end. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t is null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t is null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _count; i++)
            if (_tweens[i] is { } t && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>A new, playing, empty sequence.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Tweens any float through a getter and setter.</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, Interpolators.LerpFloat));

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/> on every update.</summary>
    public Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var value = from;
        return Add(new Tweener<float>(() => value, v => { value = v; onValue(v); }, to, duration, Interpolators.LerpFloat).From(from));
    }

    /// <summary>Types <paramref name="text"/> through <paramref name="setter"/> over <paramref name="duration"/> seconds.</summary>
    public TextTweener Text(Action<string> setter, string text, float duration, bool richText = true) =>
        Add(new TextTweener(setter, text, duration, richText));
}
