using System.Numerics;

namespace PoemHost.Engine.Tweening;

/// <summary>
/// Moves a position along a path that begins where the target is at the start and passes through
/// the way points, at constant speed along its length. Curved paths are measured by sampling
/// each segment <c>resolution</c> times.
/// </summary>
public sealed class PathTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly int _resolution;
    private Vector3 _start;
    private Vector3[] _samples = [];
    private float[] _distances = [];

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, IEnumerable<Vector3> waypoints, float duration,
        PathType pathType, PathMode pathMode, int resolution)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(waypoints);
        CheckDuration(duration);
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints.ToArray();
        _resolution = Math.Max(resolution, 1);
        PathType = pathType;
        PathMode = pathMode;
        Duration = duration;
    }

    public PathType PathType { get; }
    public PathMode PathMode { get; }

    /// <summary>Length of the path in world units (known once the tween has started).</summary>
    public float Length => _distances.Length == 0 ? 0 : _distances[^1];

    protected override void OnStart()
    {
        _start = _getter();
        var points = new Vector3[_waypoints.Length + 1];
        points[0] = _start;
        _waypoints.CopyTo(points, 1);
        _samples = PathType == PathType.CatmullRom && points.Length > 2 ? SampleCurve(points, _resolution) : points;
        _distances = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    protected override void Apply(float fraction, int loop)
    {
        var p = PointAt(Eased(fraction) * Length);
        switch (PathMode)
        {
            case PathMode.TopDown2D: p.Y = _start.Y; break;
            case PathMode.Sidescroller2D: p.Z = _start.Z; break;
        }
        _setter(p);
    }

    private Vector3 PointAt(float distance)
    {
        if (_samples.Length == 1 || Length <= 0f) return _samples[^1];
        if (distance <= 0f) return _samples[0];
        if (distance >= Length) return _samples[^1];
        var i = Array.BinarySearch(_distances, distance);
        if (i >= 0) return _samples[i];
        i = ~i; // first sample beyond the distance
        var segment = _distances[i] - _distances[i - 1];
        var t = segment <= 0f ? 1f : (distance - _distances[i - 1]) / segment;
        return Vector3.Lerp(_samples[i - 1], _samples[i], t);
    }

    private static Vector3[] SampleCurve(Vector3[] points, int resolution)
    {
        var samples = new Vector3[(points.Length - 1) * resolution + 1];
        var k = 0;
        for (var s = 0; s < points.Length - 1; s++)
        {
            // The ends repeat themselves as outer control points, so the curve starts and ends on them.
            var p0 = points[Math.Max(s - 1, 0)];
            var p1 = points[s];
            var p2 = points[s + 1];
            var p3 = points[Math.Min(s + 2, points.Length - 1)];
            for (var j = 0; j < resolution; j++)
                samples[k++] = CatmullRom(p0, p1, p2, p3, (float)j / resolution);
        }
        samples[k] = points[^1];
        return samples;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
