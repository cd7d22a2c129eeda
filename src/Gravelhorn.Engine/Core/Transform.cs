using System.Numerics;

namespace Gravelhorn.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Geometry is left-handed
/// with y up: +x is to the right of a body facing +z seen from above, and turning by +θ about up
/// maps (0, 0, 1) to (sin θ, 0, cos θ). System.Numerics does the same arithmetic; only the front end
/// converts to the renderer's right-handed frame.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly LiveList<Transform> _children = new(static t => ref t._childSlot);
    /// <summary>Place among the parent's children.</summary>
    internal int _childSlot = -1;

    internal Transform(SceneObject owner) { Owner = owner; }

    private static long _clock;
    /// <summary>When this transform's local pose or parent last changed, on one clock for all transforms.</summary>
    internal long _stamp;

    /// <summary>The watches that hear of this transform's moves (none for nearly every transform).</summary>
    internal WatchLink? _watches;
    /// <summary>Watches on this transform and its descendants: a move looks further down only where this is not zero.</summary>
    internal int _watchedBelow;

    /// <summary>Marks a change of the local pose or the parent and tells the watches of this subtree.</summary>
    private void Touch()
    {
        _stamp = ++_clock;
        if (_watchedBelow != 0) WatchLink.Moved(this);
    }

    /// <summary>The latest change on the chain of parents up from here: a world pose can only have changed if this grew.</summary>
    internal long ChainStamp
    {
        get
        {
            var m = _stamp;
            for (var p = _parent; p != null; p = p._parent) if (p._stamp > m) m = p._stamp;
            return m;
        }
    }

    public SceneObject Owner { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = MathX.NormalizeSafe(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, each in [0, 360), applied z, then x, then y.</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = _localPosition + Vector3.Transform(p * _localScale, _localRotation);
        return _parent == null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    public void LookAt(Vector3 target) => Rotation = MathX.LookRotation(target - Position, Vector3.UnitY);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            Transform? next = null;
            foreach (var c in t._children) if (c.Owner.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int SiblingIndex => _parent == null ? GameLoop.RootIndex(Owner) : _parent._children.IndexOf(this);

    /// <summary>Moves this transform among its siblings (clamped); the interface draws later siblings on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameLoop.MoveRoot(Owner, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var wasActive = Owner.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else GameLoop.RemoveRoot(Owner);
        WatchLink.CountUp(_parent, -_watchedBelow);
        _parent = parent;
        WatchLink.CountUp(_parent, _watchedBelow);
        Touch();
        if (parent != null) parent._children.Add(this); else GameLoop.AddRoot(Owner);
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Touch();
        }
        Owner.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this); else GameLoop.RemoveRoot(Owner);
        WatchLink.CountUp(_parent, -_watchedBelow);
        _parent = null;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
