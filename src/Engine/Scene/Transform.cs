/*
 * Stores local position, rotation and scale, links transforms into a tree, and computes world
 * placement on demand. The placement setters end in MarkChanged, which dirties the cached world
 * matrix here and below and raises Changed; the next read of LocalToWorldMatrix rebuilds it
 * through the parents. SetParent and SiblingIndex edit the child lists, or the scene's root list
 * when there is no parent, and then call the virtual hooks by which RectTransform updates its
 * layout and tells components. Assigned positions go through SetLocalPosition so a subclass can
 * follow them, while positions derived from layout or re-parenting are written past it.
 */
using System.Numerics;

namespace PoemHost.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent, and the hierarchy itself (children in
/// order). Rotations compose as Unity-style Euler angles in degrees: Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    /// <summary>
    /// A clean transform has only clean ancestors, because building its matrix builds theirs first;
    /// InvalidateWorld relies on this.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    internal override bool IsStructural => true;

    /// <summary>Raised after this transform's own placement or parent changed (not for ancestors' moves).</summary>
    public event Action? Changed;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetLocalPosition(value);
    }

    /// <summary>Rectangle transforms override this to keep their anchored position in step.</summary>
    protected virtual void SetLocalPosition(Vector3 value)
    {
        _localPosition = value;
        MarkChanged();
    }

    /// <summary>Moves without notifying subclasses (for placement derived from layout).</summary>
    private protected void SetLocalPositionDerived(Vector3 value)
    {
        // An unchanged position raises no Changed, so a relayout that lands on the same spot stays
        // quiet here.
        if (_localPosition == value) return;
        _localPosition = value;
        MarkChanged();
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because the matrix and the inverse rotations below assume a unit quaternion.
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Vectors are rows, so the leftmost factor applies first: scale, rotation,
                // translation, then the parent. A local x of 1 under an unrotated parent at x 10
                // with scale 2 ends at 1 * 2 + 10 = 12.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity, so world
    /// points then pass through as local ones.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the parent stands on the left here,
        // the reverse of the matrix order above.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so scale and position leave the direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public int SiblingIndex
    {
        get => Parent is null ? SceneObject.Scene.IndexOfRoot(this) : Parent._children.IndexOf(this);
        set
        {
            var siblings = Parent?._children;
            // Roots are ordered by their scene; this path returns without calling the hierarchy
            // hooks.
            if (siblings is null) { SceneObject.Scene.MoveRoot(this, value); return; }
            siblings.Remove(this);
            // The index counts the siblings without this one: with three children, int.MaxValue
            // clamps to 2 and lands last.
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            OnHierarchyChanged();
            Parent!.OnChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a "/" separated path of child names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        // Takes the first child that matches each part and does not backtrack: with two children
        // named "a", "a/b" searches only the first. Empty parts are skipped, so "a//b" equals
        // "a/b" and an empty path returns this transform.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so it counts as its own child; SetParent thereby also
        // refuses to parent an object to itself.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        // World values must be read before the links change, since they are computed through the
        // old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var oldParent = Parent;
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);

        Parent = parent;
        if (parent is null) (SceneObject.Host.Scenes.ActiveScene).AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            // Only roots carry an owner scene; a child finds its scene through its root.
            SceneObject.OwnerScene = null;
        }

        if (worldPositionStays)
        {
            // Written to the fields directly, as the setter would make RectTransform shift its
            // anchored position; OnParentChanged derives that afterwards.
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkChanged();
        OnParentChanged(worldPositionStays);
        OnHierarchyChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();

        // Activity is settled last, once the links and placement that callbacks may read are in
        // place.
        var parentActive = parent?.SceneObject.ActiveInHierarchy ?? true;
        SceneObject.Host.Lifecycle.PropagateActive(SceneObject, parentActive && SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept: 6 under 2 gives 3, 6
    /// under 0 stays 6.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParentForDestroy()
    {
        var oldParent = Parent;
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = null;
        oldParent?.OnChildrenChanged();
    }

    /// <summary>Swaps this transform for another one in the same place of the hierarchy.</summary>
    internal void ReplaceWith(Transform other)
    {
        other.Parent = Parent;
        // Takes over the same slot so sibling order holds. A root needs no such step, because
        // scenes list scene objects rather than transforms.
        if (Parent is not null) Parent._children[Parent._children.IndexOf(this)] = other;
        foreach (var c in _children) { c.Parent = other; other._children.Add(c); }
        _children.Clear();
        other.MarkChanged();
    }

    /// <summary>
    /// Copies without marking a change; EnsureRectTransform calls ReplaceWith next, which does the
    /// marking.
    /// </summary>
    internal void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    protected void MarkChanged()
    {
        InvalidateWorld();
        Changed?.Invoke();
    }

    private void InvalidateWorld()
    {
        _worldDirty = true;
        foreach (var c in _children)
            if (!c._worldDirty) c.InvalidateWorld();
    }

    /// <summary>Called when children or sibling order change; UI uses it to rebuild layout.</summary>
    protected virtual void OnHierarchyChanged() { }

    /// <summary>Called after a re-parent, once the new local placement is set.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Called on a parent when a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of Y * X * Z composition (yaw, pitch, roll), angles in [0, 360).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down, yaw and roll turn about the same axis, so the whole
            // turn goes to yaw and roll is 0.
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1 - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            // Asin only covers -90 to 90 degrees, so angles may read back in another form: (100,
            // 0, 0) returns as about (80, 180, 180), the same rotation.
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1 - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));

        static float Wrap(float radians)
        {
            var deg = radians * 180f / MathF.PI;
            deg %= 360f;
            if (deg < 0) deg += 360f;
            // Adding 360 to a tiny negative angle can round to 360 itself; snapping to 0 keeps the
            // result below 360.
            return MathF.Abs(deg - 360f) < 1e-4f ? 0 : deg;
        }
    }
}
