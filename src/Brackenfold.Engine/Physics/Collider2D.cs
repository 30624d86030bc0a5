using System.Numerics;

namespace Brackenfold.Engine.Physics;

/// <summary>A shape the world hit test can find. Only enabled colliders on active objects count.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset { get; set; }

    /// <summary>Where the world's hit test keeps this collider; -1 while it is not enabled.</summary>
    internal int PhysicsSlot = -1;

    public abstract bool OverlapPoint(Vector2 worldPoint);

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 p)
    {
        var s = transform.lossyScale;
        var c = transform.position;
        var hx = Math.Abs(size.X * s.X) / 2;
        var hy = Math.Abs(size.Y * s.Y) / 2;
        var cx = c.X + offset.X * s.X;
        var cy = c.Y + offset.Y * s.Y;
        return p.X >= cx - hx && p.X <= cx + hx && p.Y >= cy - hy && p.Y <= cy + hy;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 p)
    {
        var s = transform.lossyScale;
        var c = transform.position;
        var r = radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
        var dx = p.X - (c.X + offset.X * s.X);
        var dy = p.Y - (c.Y + offset.Y * s.Y);
        return dx * dx + dy * dy <= r * r;
    }
}

/// <summary>The 2D hit test: which collider is at a world point.</summary>
public sealed class Physics2D
{
    private readonly List<Collider2D?> _colliders = new();

    // Pieces come and go through pools all through a settle: a collider keeps its slot, leaving
    // marks a hole, and the holes close (order kept) before the next hit test or when they pile up.
    private int _holes;

    internal void Register(Collider2D c)
    {
        if (c.PhysicsSlot >= 0) return;
        c.PhysicsSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        var slot = c.PhysicsSlot;
        if (slot < 0) return;
        c.PhysicsSlot = -1;
        _colliders[slot] = null;
        if (++_holes > 64 && _holes > _colliders.Count / 2) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _colliders.Count; r++)
        {
            var c = _colliders[r];
            if (c == null) continue;
            c.PhysicsSlot = w;
            _colliders[w++] = c;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _holes = 0;
    }

    /// <summary>
    /// The topmost collider at the point: the one whose sprite draws last, else the one enabled last.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        // The slot is part of the key below: without holes it is the order the colliders came in.
        if (_holes > 0) Compact();
        Collider2D? best = null;
        long bestKey = long.MinValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i]!;
            if (!c.isActiveAndEnabled || !c.OverlapPoint(worldPoint)) continue;
            var r = c.gameObject.GetComponent<Rendering.SpriteRenderer>();
            long key = r == null ? i : ((long)r.sortingLayer << 40) + ((long)(r.sortingOrder + 1_000_000) << 16) + i;
            if (key >= bestKey) { bestKey = key; best = c; }
        }
        return best;
    }
}
