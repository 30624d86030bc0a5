using System.Numerics;

namespace Brackenfold.Engine.Physics;

/// <summary>A shape the world hit test can find. Only enabled colliders on active objects count.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset { get; set; }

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
    private readonly List<Collider2D> _colliders = new();

    internal void Register(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider2D c) => _colliders.Remove(c);

    /// <summary>
    /// The topmost collider at the point: the one whose sprite draws last, else the one enabled last.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        Collider2D? best = null;
        long bestKey = long.MinValue;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || !c.OverlapPoint(worldPoint)) continue;
            var r = c.gameObject.GetComponent<Rendering.SpriteRenderer>();
            long key = r == null ? i : ((long)r.sortingLayer << 40) + ((long)(r.sortingOrder + 1_000_000) << 16) + i;
            if (key >= bestKey) { bestKey = key; best = c; }
        }
        return best;
    }
}
