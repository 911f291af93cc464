using System.Buffers;
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Position, rotation and scale, local to the parent. Left-handed, Y up: +Z forward, +X right.
/// World values are composed on demand from the chain of parents.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // the world matrix, kept until this transform or one above it changes; a clean transform has a clean parent,
    // so marking stops at the first transform that is stale already
    private Matrix4x4 _world, _worldInverse;
    private bool _worldStale = true, _inverseStale = true;
    // The world position, rotation and forward, kept while this transform and every parent stay as they were
    // (any change for the position; a turn or a new parent for the rotation): each change takes a stamp from one
    // rising count, so a kept value is good while no transform up the chain holds a stamp above the count it was
    // worked out at. Moving objects read their own and each other's positions and headings many times a step.
    private static long _changes;
    private long _moveStamp, _rotationStamp;
    private long _positionAt = -1, _rotationAt = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _forward;
    private bool _forwardKept;

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Room for as many more children as given, so that taking them in makes no room.</summary>
    public void MakeRoomForChildren(int more)
    {
        if (more > 0) _children.EnsureCapacity(_children.Count + more);
    }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? World.Current.RootIndexOf(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (destroyed) return;
        // root objects are siblings too: their order is the world's root order
        if (_parent is null) { World.Current.MoveRoot(gameObject, index); return; }
        GameObject.RemoveByReference(_parent._children, this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Turned(); Moved(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Moved(); } }

    // one count for every world, whose tests may run on several threads at once
    private void Turned() => _rotationStamp = Interlocked.Increment(ref _changes);

    // whether no transform up the chain changed (turned only, or changed at all) after the count stood at `at`
    private bool KeptSince(long at, bool turnsOnly)
    {
        if (at < 0) return false;
        for (Transform t = this; t is not null; t = t._parent)
            if ((turnsOnly ? t._rotationStamp : t._moveStamp) > at) return false;
        return true;
    }

    private void Moved()
    {
        _moveStamp = Interlocked.Increment(ref _changes);
        MarkStale();
    }

    private void MarkStale()
    {
        if (_worldStale) return;
        _worldStale = true;
        foreach (Transform c in _children) c.MarkStale();
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set { _localRotation = Rotation.Euler(value); Turned(); Moved(); }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldStale)
            {
                _world = _parent is null ? LocalMatrix() : LocalMatrix() * _parent.localToWorldMatrix;
                _worldStale = false;
                _inverseStale = true;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4 world = localToWorldMatrix;
            if (_inverseStale)
            {
                _worldInverse = Matrix4x4.Invert(world, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
                _inverseStale = false;
            }
            return _worldInverse;
        }
    }

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 position
    {
        get
        {
            if (_parent is null) return _localPosition;
            if (KeptSince(_positionAt, false)) return _worldPosition;
            Vector3 p = Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
            _worldPosition = p;
            _positionAt = _changes;
            return p;
        }
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
            Moved();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (KeptSince(_rotationAt, true)) return _worldRotation;
            Quaternion q = _localRotation;
            for (Transform p = _parent; p is not null; p = p._parent) q = p._localRotation * q;
            _worldRotation = q;
            _rotationAt = _changes;
            _forwardKept = false;
            return q;
        }
        set
        {
            _localRotation = _parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            Turned();
            Moved();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get
        {
            Quaternion q = rotation;
            if (!_forwardKept)
            {
                _forward = Vector3.Transform(Vector3.UnitZ, q);
                _forwardKept = true;
            }
            return _forward;
        }
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : Vector3.Transform(delta, rotation);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Rotation.Euler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        Quaternion q = Rotation.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotation.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        if (d.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetParent(Transform newParent) => SetParent(newParent, true);

    public void SetParent(Transform newParent, bool worldPositionStays)
    {
        if (destroyed || ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null)
        {
            if (newParent.destroyed) { Log.Error($"Cannot parent {gameObject.name} under a destroyed object"); return; }
            for (Transform t = newParent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this)) { Log.Error($"Cannot parent {gameObject.name} under its own child"); return; }
        }
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;

        // an object that becomes a root stays in the scene it was in
        if (newParent is null) gameObject.sceneHandle = gameObject.scene.handle;
        if (_parent is null) World.Current.RemoveRoot(gameObject);
        else GameObject.RemoveByReference(_parent._children, this);
        _parent = newParent;
        Turned();
        if (_parent is null) World.Current.AddRoot(gameObject);
        else _parent._children.Add(this);
        World.Current.hierarchyVersion++;
        Moved();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = _parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) NotifyHierarchyActive(nowActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void SetParentRaw(Transform p)
    {
        _parent = p;
        Turned();
        p._children.Add(this);
        World.Current.hierarchyVersion++;
        Moved();
    }

    internal void DetachFromParentOnDestroy()
    {
        if (_parent is not null) GameObject.RemoveByReference(_parent._children, this);
    }

    /// <summary>A descendant by name, or by a slash path of names ("a/b/c").</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform t = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (Transform c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant with that name, depth first.</summary>
    public Transform FindDeep(string childName)
    {
        foreach (Transform c in _children)
        {
            if (c.gameObject.name == childName) return c;
            Transform found = c.FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (Transform c in _children.ToArray()) c.SetParent(null);
    }

    /// <summary>Runs enable or disable steps top-down over the part of the tree whose effective state changed.</summary>
    internal void NotifyHierarchyActive(bool active)
    {
        // the steps may add or remove components and children: walk copies, taken from the shared pool because
        // pooled effects and shot are switched on and off many times a step
        IReadOnlyList<Component> components = gameObject.ComponentList;
        int n = components.Count;
        Component[] own = ArrayPool<Component>.Shared.Rent(n);
        for (int i = 0; i < n; i++) own[i] = components[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (own[i] is not Behaviour b || b.destroyed) continue;
                if (active) b.RunAwakeAndEnable();
                else b.RunDisable();
            }
        }
        finally { ArrayPool<Component>.Shared.Return(own, true); }
        if (!active) World.Current.StopRoutinesOf(gameObject);
        n = _children.Count;
        if (n == 0) return;
        Transform[] children = ArrayPool<Transform>.Shared.Rent(n);
        _children.CopyTo(children);
        try
        {
            // a child that is itself inactive was inactive before and stays so
            for (int i = 0; i < n; i++)
            {
                Transform child = children[i];
                if (child.gameObject.activeSelf && !child.destroyed) child.NotifyHierarchyActive(active);
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(children, true); }
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        Turned();
        _localScale = source._localScale;
        Moved();
    }
}
