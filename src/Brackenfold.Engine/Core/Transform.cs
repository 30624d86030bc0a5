using System.Numerics;

namespace Brackenfold.Engine;

/// <summary>
/// Position, scale and rotation (degrees about the screen's normal) relative to the parent.
/// World values are derived on demand; boards are small, so no caching is needed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float localRotation { get; set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public int GetSiblingIndex() => _parent == null ? gameObject.Scene?.IndexOfRoot(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.localScale;
            return s;
        }
    }

    public float rotation
    {
        get
        {
            var r = localRotation;
            for (var p = _parent; p != null; p = p._parent) r += p.localRotation;
            return r;
        }
        set => localRotation = value - (_parent?.rotation ?? 0f);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Most of the tree is unscaled and unrotated (the board, its pools): a factor of one changes nothing.
        var s = localScale;
        var p = s == Vector3.One ? local : local * s;
        if (localRotation != 0f)
        {
            var rad = localRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        p += localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p -= localPosition;
        if (localRotation != 0f)
        {
            var rad = -localRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        var s = localScale;
        if (s == Vector3.One) return p;
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the object keeps its place on screen.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        var worldPos = position;
        var worldScale = lossyScale;
        var worldRot = rotation;
        var wasActive = gameObject.activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else gameObject.Scene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            if (newParent.gameObject.Scene != gameObject.Scene) gameObject.MoveToScene(newParent.gameObject.Scene);
        }
        else gameObject.Scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            position = worldPos;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            rotation = worldRot;
        }
        gameObject.RefreshActiveInParents();
        gameObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Walked as spans of the path, so looking a child up by path allocates nothing.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan(range);
            Transform? next = null;
            foreach (var c in t._children)
                if (name.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachChildrenList() => _children.Clear();
}
