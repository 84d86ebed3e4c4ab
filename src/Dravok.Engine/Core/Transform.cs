using System.Numerics;

namespace Dravok.Engine;

/// <summary>Position, rotation and scale in a left-handed space: +X right, +Y up, +Z forward.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? parentRaw;
    internal readonly List<Transform> children = new();
    // set while the object is an interface element: a move or a new order changes what its canvas shows
    internal RectTransform? uiRect;

    // Every public member throws once the transform is destroyed; the engine's own arithmetic uses the
    // raw fields, since it may still read a dying tree while the destroy runs.
    public Vector3 localPosition { get { ThrowIfDestroyed(); return _localPosition; } set { ThrowIfDestroyed(); if (uiRect != null && value != _localPosition) uiRect.Changed(); _localPosition = value; _version++; } }
    public Quaternion localRotation { get { ThrowIfDestroyed(); return _localRotation; } set { ThrowIfDestroyed(); if (Takes(value)) { _localRotation = Quaternion.Normalize(value); _version++; } } }
    public Vector3 localScale { get { ThrowIfDestroyed(); return _localScale; } set { ThrowIfDestroyed(); if (uiRect != null && value != _localScale) uiRect.Changed(); _localScale = value; _version++; } }

    // bumped by every change of the local position, rotation, scale or parent; the world matrix is
    // worked out again only when this or an ancestor's moved on since it was last (see WorldMatrix)
    private int _version;
    internal int VersionRaw => _version;
    private int _cachedVersion = -1, _cachedParentStamp;
    private Transform? _cachedParent;
    private Matrix4x4 _world;
    // moves on each time the world matrix is worked out again, for the children to compare
    private int _worldStamp;

    public Vector3 localEulerAngles
    {
        get { ThrowIfDestroyed(); return Rotations.ToEuler(_localRotation); }
        set { ThrowIfDestroyed(); var q = Rotations.Euler(value); if (Takes(q)) { _localRotation = q; _version++; } }
    }

    private bool _toldNotARotation;

    /// <summary>
    /// A rotation that is not finite would spread to every child and every shot fired from here, and never
    /// clear: it is refused, the old one kept, and said once per transform.
    /// </summary>
    private bool Takes(Quaternion q)
    {
        if (Rotations.IsRotation(q)) return true;
        Refused(q.ToString());
        return false;
    }

    private void Refused(string what)
    {
        if (_toldNotARotation) return;
        _toldNotARotation = true;
        Log.Warning($"A rotation that is not a number ({what}) was refused on \"{Owner?.RawName}\"; it keeps its rotation.");
    }

    public Transform? parent
    {
        get { ThrowIfDestroyed(); return parentRaw; }
        set => SetParent(value, true);
    }

    public int childCount { get { ThrowIfDestroyed(); return children.Count; } }
    public Transform GetChild(int index) { ThrowIfDestroyed(); return children[index]; }

    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        return parentRaw != null ? parentRaw.children.IndexOf(this) : Owner!.scene.RootIndex(this);
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        var list = parentRaw?.children;
        if (list == null) { Owner!.scene.SetRootIndex(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        RectTransform.Changed(parentRaw);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (newParent == parentRaw) return;
        for (var p = newParent; p != null; p = p.parentRaw)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        var go = Owner!;
        bool wasActive = go.ShownRaw;
        Vector3 wp = WorldPosition;
        Quaternion wr = WorldRotation;
        Vector3 ws = lossyScale;

        if (parentRaw != null) parentRaw.children.Remove(this);
        else go.scene.RemoveRoot(this);
        RectTransform.Changed(parentRaw);
        parentRaw = newParent;
        go.scene.shownStamp++;
        _version++;
        go.scene.bodyStamp++; // colliders below may now hang from another body
        if (parentRaw != null) parentRaw.children.Add(this);
        else go.scene.AddRoot(this);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parentRaw?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _version++;
        }

        RectTransform.Changed(this);
        bool isActive = go.ShownRaw;
        if (wasActive != isActive) go.scene.OnHierarchyActivationChanged(go, isActive);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Local to world matrix (row vectors: v * M).</summary>
    public Matrix4x4 localToWorldMatrix { get { ThrowIfDestroyed(); return WorldMatrix; } }

    /// <summary>
    /// Kept from the last time it was asked for while neither this transform nor any ancestor moved: the
    /// renderer asks for every object's each frame, and most of the road and the car stand still in their
    /// parents.
    /// </summary>
    internal Matrix4x4 WorldMatrix
    {
        get
        {
            var p = parentRaw;
            var parentWorld = p != null ? p.WorldMatrix : Matrix4x4.Identity;
            int parentStamp = p?._worldStamp ?? 0;
            if (_cachedVersion == _version && ReferenceEquals(_cachedParent, p) && _cachedParentStamp == parentStamp) return _world;
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _world = p == null ? m : m * parentWorld;
            _cachedVersion = _version;
            _cachedParent = p;
            _cachedParentStamp = parentStamp;
            _worldStamp++;
            return _world;
        }
    }

    /// <summary>Changes with every change of the local-to-world matrix (read it after that matrix).</summary>
    public int WorldStamp { get { ThrowIfDestroyed(); _ = WorldMatrix; return _worldStamp; } }

    public Vector3 position
    {
        get { ThrowIfDestroyed(); return WorldPosition; }
        set { ThrowIfDestroyed(); WorldPosition = value; }
    }

    internal Vector3 WorldPosition
    {
        get => parentRaw == null ? _localPosition : parentRaw.PointToWorld(_localPosition);
        set
        {
            _localPosition = parentRaw == null ? value : parentRaw.PointFromWorld(value);
            _version++;
            uiRect?.Changed();
        }
    }

    public Quaternion rotation
    {
        get { ThrowIfDestroyed(); return WorldRotation; }
        set { ThrowIfDestroyed(); WorldRotation = value; }
    }

    internal Quaternion WorldRotation
    {
        get => parentRaw == null ? _localRotation : Quaternion.Normalize(parentRaw.WorldRotation * _localRotation);
        set
        {
            if (!Takes(value)) return;
            var q = parentRaw == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentRaw.WorldRotation) * value);
            if (Takes(q)) { _localRotation = q; _version++; }
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            var s = _localScale;
            for (var p = parentRaw; p != null; p = p.parentRaw) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        // a direction that is not finite is refused like a rotation that is not, not read as straight ahead
        set
        {
            ThrowIfDestroyed();
            if (float.IsFinite(value.X + value.Y + value.Z)) rotation = Rotations.LookRotation(value, Vector3.UnitY);
            else Refused($"a direction {value}");
        }
    }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Live().PointToWorld(p);
    public Vector3 InverseTransformPoint(Vector3 p) => Live().PointFromWorld(p);

    private Transform Live() { ThrowIfDestroyed(); return this; }

    internal Vector3 PointToWorld(Vector3 p)
    {
        var local = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return parentRaw == null ? local : parentRaw.PointToWorld(local);
    }

    internal Vector3 PointFromWorld(Vector3 p)
    {
        var inParent = parentRaw == null ? p : parentRaw.PointFromWorld(p);
        var v = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        ThrowIfDestroyed();
        if (space == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        ThrowIfDestroyed();
        var q = Rotations.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (!float.IsFinite(dir.LengthSquared())) { Refused($"a look at {worldPoint}"); return; }
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>A direct child by name first, then a path of names separated by '/', then depth first.</summary>
    public Transform? Find(string path)
    {
        ThrowIfDestroyed();
        if (string.IsNullOrEmpty(path)) return null;
        if (path.Contains('/')) return FindPath(path.Split('/'), 0);
        foreach (var c in children) if (!c.destroyed && c.Owner!.RawName == path) return c;
        foreach (var c in children)
        {
            var found = c.FindDeep(path);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Walks names from parts[start] on, one level each, taking the first child of each name.</summary>
    internal Transform? FindPath(string[] parts, int start)
    {
        var t = this;
        for (int i = start; i < parts.Length; i++)
        {
            Transform? next = null;
            foreach (var c in t.children) if (!c.destroyed && c.Owner!.RawName == parts[i]) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (!c.destroyed && c.Owner!.RawName == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        ThrowIfDestroyed();
        for (var t = this; t != null; t = t.parentRaw) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// The direct children, walked where they are without a copy. Changing them during the walk throws;
    /// take <c>ToArray()</c> of it first to do that.
    /// </summary>
    public ChildList Children() => new(Live().children);
}

/// <summary>A transform's children as they stand: a foreach over it makes nothing.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _children;

    internal ChildList(List<Transform> children) { _children = children; }

    public int Count => _children.Count;
    public Transform this[int index] => _children[index];
    public List<Transform>.Enumerator GetEnumerator() => _children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _children.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _children.GetEnumerator();
}

public enum Space { World, Self }
