using System.Numerics;

namespace Brackenfold.Engine;

/// <summary>
/// Position, scale and rotation (degrees about the screen's normal) relative to the parent.
/// World values are derived on demand. Most of the tree hangs under parents that neither move,
/// scale nor turn (the board, its pools), so each transform remembers whether all of its parents
/// are like that, and world values then skip the walk up the tree.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    // The children list's count, kept beside the values: every setter asks it.
    private int _childCount;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private readonly TransformTree _tree;
    // What was found about the parents, and the tree's version it was found at.
    private bool _parentsPlain;
    private int _parentsSeen;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        _tree = owner.World.Lifecycle.Transforms;
        _parentsSeen = _tree.Version - 1;
    }

    public GameObject gameObject { get; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (_childCount != 0) _tree.Version++;
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            if (_childCount != 0) _tree.Version++;
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            if (_childCount != 0) _tree.Version++;
        }
    }

    /// <summary>
    /// True when every parent sits at exactly +0 with a scale of one and no turn: the walk up the
    /// tree would then add zeros, so world and local values are the same numbers (a world −0 reads
    /// back as +0, as the walk's additions would make it).
    /// </summary>
    private bool ParentsArePlain()
    {
        if (_parentsSeen == _tree.Version) return _parentsPlain;
        var plain = true;
        for (var p = _parent; p != null; p = p._parent)
        {
            var at = p._localPosition;
            // Bit patterns: a parent at −0 would keep a child's −0 that the shortcut turns into +0.
            if ((BitConverter.SingleToUInt32Bits(at.X) | BitConverter.SingleToUInt32Bits(at.Y) | BitConverter.SingleToUInt32Bits(at.Z)) != 0
                || p._localScale != Vector3.One || p._localRotation != 0f)
            {
                plain = false;
                break;
            }
        }
        _parentsPlain = plain;
        _parentsSeen = _tree.Version;
        return plain;
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    // The list itself, for the engine's walks through the tree.
    internal List<Transform> ChildList => _children;

    public int GetSiblingIndex() => _parent == null ? gameObject.Scene?.IndexOfRoot(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var siblings = _parent._children;
        // Already there (a score text put back on top of the HUD): nothing to move.
        var at = Math.Clamp(index, 0, siblings.Count - 1);
        if (siblings[at] == this) return;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            return ParentsArePlain() ? _localPosition + Vector3.Zero : _parent.TransformPoint(_localPosition);
        }
        set => localPosition = _parent == null || ParentsArePlain() ? value : _parent.InverseTransformPoint(value);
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
        var s = _localScale;
        var p = s == Vector3.One ? local : local * s;
        if (_localRotation != 0f)
        {
            var rad = _localRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        p += _localPosition;
        if (_parent == null) return p;
        return ParentsArePlain() ? p + Vector3.Zero : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null || ParentsArePlain() ? world : _parent.InverseTransformPoint(world);
        p -= _localPosition;
        if (_localRotation != 0f)
        {
            var rad = -_localRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        var s = _localScale;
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
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._childCount = _parent._children.Count;
        }
        else gameObject.Scene?.RemoveRoot(gameObject);
        _parent = newParent;
        // Everything below this one has new parents now.
        _tree.Version++;
        if (newParent != null)
        {
            newParent._children.Add(this);
            newParent._childCount = newParent._children.Count;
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

    internal void DetachChildrenList()
    {
        _children.Clear();
        _childCount = 0;
        _tree.Version++;
    }
}

/// <summary>One world's transforms: its version moves whenever a transform with children changes or any parent changes.</summary>
internal sealed class TransformTree
{
    public int Version;
}
