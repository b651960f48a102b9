using System.Numerics;
using Precinct.Engine.Mathematics;

namespace Precinct.Engine.Core;

/// <summary>
/// Position, 3D rotation and scale of a scene object relative to its parent. The world matrix is cached and
/// recomputed only after this transform or an ancestor changed. Matrices use row vectors: world = local × parent.
/// The picture is the orthographic projection of the world onto the x-y plane.
/// </summary>
public sealed class Transform
{
    // Held in the transform's own array (no list object between), so marking a leaf dirty reads nothing else.
    private Transform[] _children = [];
    private int _childCount;
    private ChildList? _childView;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _childView ??= new ChildList(this);
    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _childCount);
        return _children[index];
    }

    /// <summary>Bumped whenever the world matrix may have changed; renderers use it to skip recomputation.</summary>
    public int Version { get { EnsureWorld(); return _version; } }

    public Transform Root
    {
        get { var t = this; while (t.Parent != null) t = t.Parent; return t; }
    }

    public int SiblingIndex
    {
        get => Parent?.IndexOfChild(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (Parent != null)
            {
                Parent.RemoveChild(this);
                Parent.InsertChild(Math.Clamp(value, 0, Parent._childCount), this);
                SceneObject.Scene?.MarkHierarchyChanged();
            }
            else SceneObject.Scene?.SetRootIndex(SceneObject, value);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    /// <summary>Scale, then rotation, then translation; composed directly, as every drawn object needs it each time it moves.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            ComposeLocal(out var m);
            return m;
        }
    }

    // Written in place: a root's world matrix is its local one, and most drawn objects are roots or move alone.
    private void ComposeLocal(out Matrix4x4 m)
    {
        var q = _localRotation;
        var s = _localScale;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        m.M11 = (1f - 2f * (yy + zz)) * s.X; m.M12 = 2f * (xy + wz) * s.X; m.M13 = 2f * (xz - wy) * s.X; m.M14 = 0;
        m.M21 = 2f * (xy - wz) * s.Y; m.M22 = (1f - 2f * (zz + xx)) * s.Y; m.M23 = 2f * (yz + wx) * s.Y; m.M24 = 0;
        m.M31 = 2f * (xz + wy) * s.Z; m.M32 = 2f * (yz - wx) * s.Z; m.M33 = (1f - 2f * (yy + xx)) * s.Z; m.M34 = 0;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z; m.M44 = 1;
    }

    public Matrix4x4 WorldMatrix { get { EnsureWorld(); return _world; } }

    /// <summary>The world matrix without a copy, for the frame's per-renderer reads.</summary>
    internal ref readonly Matrix4x4 World
    {
        get { EnsureWorld(); return ref _world; }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _world.Translation; }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Hamilton order: the parent's rotation applies after the local one.
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled ancestors).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Re-parents the transform. With <paramref name="worldPositionStays"/> the world position, rotation and
    /// (approximately) scale are kept; otherwise the local values are kept. The transform becomes the last child.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot make {Name} a child of its own descendant {parent!.Name}.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldParent = Parent;
        var scene = SceneObject.Scene;

        oldParent?.RemoveChild(this);
        Parent = parent;
        if (parent != null)
        {
            parent.InsertChild(parent._childCount, this);
            var newScene = parent.SceneObject.Scene;
            if (newScene != null && newScene != scene) SceneObject.MoveToScene(newScene);
        }
        scene?.OnParentChanged(SceneObject, oldParent, parent);

        // Dirty now, through the one path that also dirties the children, before the local values are solved.
        MarkDirty();
        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        MarkDirty();
        SceneObject.OnParentActiveChanged();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            var parent = current;
            current = null;
            for (var i = 0; i < parent._childCount; i++)
                if (parent._children[i].Name == part) { current = parent._children[i]; break; }
            if (current == null) return null;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>This transform and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.AsSpan(0, _childCount).ToArray())
            foreach (var t in child.SelfAndDescendants()) yield return t;
    }

    internal void DetachForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    private int IndexOfChild(Transform child) => Array.IndexOf(_children, child, 0, _childCount);

    private void RemoveChild(Transform child)
    {
        var i = IndexOfChild(child);
        if (i < 0) return;
        _childCount--;
        Array.Copy(_children, i + 1, _children, i, _childCount - i);
        _children[_childCount] = null!;
    }

    private void InsertChild(int index, Transform child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(4, _childCount * 2));
        Array.Copy(_children, index, _children, index + 1, _childCount - index);
        _children[index] = child;
        _childCount++;
    }

    private void MarkDirty()
    {
        if (_dirty) { _version++; return; }
        _dirty = true;
        _version++;
        for (var i = 0; i < _childCount; i++) _children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        if (Parent == null) ComposeLocal(out _world);
        else
        {
            ComposeLocal(out var local);
            _world = local * Parent.World;
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({Name})";

    /// <summary>A live, read-only view of a transform's children.</summary>
    private sealed class ChildList(Transform owner) : IReadOnlyList<Transform>
    {
        public int Count => owner._childCount;
        public Transform this[int index] => owner.GetChild(index);

        public IEnumerator<Transform> GetEnumerator()
        {
            for (var i = 0; i < owner._childCount; i++) yield return owner._children[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
