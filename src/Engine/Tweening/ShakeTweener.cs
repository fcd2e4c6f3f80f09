/*
 * Plans the entire shake once in OnStart, as a table of random offsets around the position read
 * there. Apply only looks up the table and blends two neighbours, so seeking or replaying the
 * tween shows the same jolts again.
 */
using System.Numerics;

namespace PoemHost.Engine.Tweening;

/// <summary>
/// Shakes a position around where it was at the start, in the XY plane: <c>vibrato</c> jolts per
/// second, each up to <c>strength</c> away and turned about 180° (± <c>randomness</c> degrees)
/// from the previous one, shrinking to nothing when fading out. Ends exactly where it began.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private Vector3 _start;
    private Vector3[] _offsets = [];

    public ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, Random random)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(random);
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _vibrato = Math.Max(vibrato, 1);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random;
        Duration = duration;
        // Linear spaces the jolts evenly in time; left Unset, the default ease would be used.
        Ease = Ease.Linear;
    }

    public Vector3 StartValue => _start;

    protected override void OnStart()
    {
        _start = _getter();
        // At least two steps, so one real jolt fits between the zero offsets at both ends. With
        // vibrato 10, 0.5 s gives 5 steps and 6 offsets, of which 1 to 4 are filled.
        var jolts = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _offsets = new Vector3[jolts + 1];
        var angle = _random.NextSingle() * 360f;
        for (var i = 1; i < jolts; i++)
        {
            // With strength 1 and 5 steps, fading sizes run 0.8, 0.6, 0.4, 0.2.
            var size = _fadeOut ? _strength * (jolts - i) / jolts : _strength;
            var radians = angle * MathF.PI / 180f;
            _offsets[i] = new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0) * size;
            // A randomness of 90 turns the next jolt by 90 to 270 degrees.
            angle += 180f + (_random.NextSingle() * 2f - 1f) * _randomness;
        }
    }

    protected override void Apply(float fraction, int loop)
    {
        var along = Eased(fraction) * (_offsets.Length - 1);
        // At fraction 1, along equals the last index; the clamp keeps i + 1 inside the table, and
        // a blend of 1 lands on the final zero offset.
        var i = Math.Clamp((int)along, 0, _offsets.Length - 2);
        var offset = Vector3.Lerp(_offsets[i], _offsets[i + 1], along - i);
        var value = _start + offset;
        _setter(_snapping ? Interpolators.Round(value) : value);
    }
}
