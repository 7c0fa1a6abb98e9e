// Transform: position, rotation and scale of a scene object, relative to its parent.
// Rotations are kept as quaternions and shown as Euler angles in degrees (applied z, then x,
// then y). The world is y-up; 2D content rotates about z.
using System.Numerics;

namespace Engine;

public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform ParentTransform;
    internal List<Transform> Children = new();

    /// Counts pose changes of all transforms (position, rotation, scale, parent), so that layers
    /// such as physics can skip their pose checks when nothing moved.
    internal static long PoseChanges;
    /// The count at this transform's last own change; see ChainPoseStamp.
    private long _poseStamp;

    /// Counts the pose changes of transforms that carry a watched component (a collider) on
    /// themselves or below them, so that physics skips its pose pass when only other things moved.
    internal static long WatchedPoseChanges;
    // Watched components on this transform and below it.
    private int _watchers;

    private void PoseChanged()
    {
        _poseStamp = ++PoseChanges;
        if (_watchers > 0) WatchedPoseChanges++;
    }

    /// Adds (or with -1 removes) a watched component on this transform: its chain up counts it.
    internal void Watch(int delta)
    {
        for (var t = this; t != null; t = t.ParentTransform) t._watchers += delta;
    }

    /// The latest change stamp of this transform and its parents: unchanged means its world pose
    /// is unchanged, found without computing it.
    internal long ChainPoseStamp
    {
        get
        {
            long stamp = _poseStamp;
            for (var p = ParentTransform; p != null; p = p.ParentTransform) if (p._poseStamp > stamp) stamp = p._poseStamp;
            return stamp;
        }
    }

    public Transform Parent => ParentTransform;
    public Transform Root { get { var t = this; while (t.ParentTransform != null) t = t.ParentTransform; return t; } }
    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public IReadOnlyList<Transform> GetChildren() => Children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; PoseChanged(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); PoseChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; PoseChanged(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set { _localRotation = MathUtil.FromEulerDegrees(value); PoseChanged(); }
    }

    /// The matrix from this transform's local space to world space.
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return ParentTransform == null ? m : m * ParentTransform.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => ParentTransform == null ? _localPosition : Vector3.Transform(_localPosition, ParentTransform.LocalToWorldMatrix);
        set { _localPosition = ParentTransform == null ? value : Vector3.Transform(value, ParentTransform.WorldToLocalMatrix); PoseChanged(); }
    }

    public Quaternion Rotation
    {
        get => ParentTransform == null ? _localRotation : Quaternion.Normalize(ParentTransform.Rotation * _localRotation);
        set { _localRotation = ParentTransform == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(ParentTransform.Rotation) * value); PoseChanged(); }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// The product of the scales up the hierarchy (exact when nothing is rotated non-uniformly).
    public Vector3 LossyScale => ParentTransform == null ? _localScale : _localScale * ParentTransform.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// Rotates about the local z axis by the given degrees (the usual 2D rotation).
    public void RotateZ(float degrees) => LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Deg2Rad * degrees);

    /// Reparents; with worldPositionStays the world position, rotation and scale are kept.
    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new ArgumentException("A transform cannot be its own parent.");
        for (var p = parent; p != null; p = p.ParentTransform)
            if (p == this) throw new ArgumentException("A transform cannot be parented under its own child.");
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        ParentTransform?.Children.Remove(this);
        int watchers = _watchers;
        ParentTransform?.Watch(-watchers);
        ParentTransform = parent;
        parent?.Watch(watchers);
        PoseChanged();
        parent?.Children.Add(this);
        if (parent != null) SceneObject.AdoptScene(parent.SceneObject.Scene);
        if (worldPositionStays)
        {
            Position = worldPos; Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnHierarchyChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => ParentTransform?.Children.IndexOf(this) ?? GameLoop.Current?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (ParentTransform == null) return;
        var list = ParentTransform.Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// Finds a direct child by name, or a descendant by a path such as "Panel/Button".
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.Children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.ParentTransform) if (t == other) return true;
        return false;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ParentTransform = null;
        Children = new List<Transform>();   // rebuilt by the clone itself
    }
}
