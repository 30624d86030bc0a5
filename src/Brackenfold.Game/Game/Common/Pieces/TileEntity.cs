using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Pooling;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>
/// Every piece on the board. Pieces come from pools: each activation starts from a clean look
/// (full alpha, unit scale, no rotation) and each trip out of the pool from the template's state.
/// </summary>
public class TileEntity : Component, IPoolReset
{
    public const string BlockTag = "Block";

    /// <summary>Template hooks: what a piece shows when it appears and when it bursts.</summary>
    public event Action? onSpawn;
    public event Action? onExplode;

    /// <summary>Last animation state or trigger asked of this piece ("Falling", "NoMatches", ...).</summary>
    public string? lastAnimation;
    public event Action<TileEntity, string>? AnimationPlayed;

    /// <summary>Cell the board last stored this piece in; -1 while off the board. Kept by the board.</summary>
    internal int cellIndex = -1;

    // The fall towards the piece's cell, a pooled tween the board view starts (no per-fall allocation).
    internal bool isFalling;
    // Where the board view lists this piece's fall while it runs; -1 when not listed.
    internal int fallSlot = -1;
    internal Vector3 fallFrom;
    internal Vector3 fallTo;
    internal TweenHandle fallTween;

    // The shake of a lone tapped cube.
    internal TweenHandle wobbleTween;

    private SpriteRenderer? _renderer;
    private PooledObject? _pooled;

    /// <summary>The pool mark of a pooled piece (kept once found: a pool marks its copies for good), null for a piece built alone.</summary>
    internal PooledObject? Pooled => _pooled ??= GetComponent<PooledObject>();

    public SpriteRenderer? spriteRenderer => _renderer ??= GetComponent<SpriteRenderer>();

    public bool IsFalling => isFalling;

    public virtual void Spawn() => onSpawn?.Invoke();

    public virtual void Explode() => onExplode?.Invoke();

    /// <summary>Plays a state by name; the look is the template's business, the name is the contract.</summary>
    public void PlayAnimation(string state)
    {
        lastAnimation = state;
        AnimationPlayed?.Invoke(this, state);
    }

    public void SetTrigger(string trigger) => PlayAnimation(trigger);

    public void SetSprite(Sprite? sprite)
    {
        if (spriteRenderer != null && sprite != null) spriteRenderer.sprite = sprite;
    }

    public void SetSortingOrder(int order)
    {
        if (spriteRenderer != null) spriteRenderer.sortingOrder = order;
    }

    /// <summary>Back to the template's state; a fall of its previous life must not carry over.</summary>
    public virtual void OnTakenFromPool()
    {
        // A piece back out of the pool in the same frame must not be pulled on by its last fall.
        World.Tweens.Stop(fallTween);
        World.Tweens.Stop(wobbleTween);
        isFalling = false;
        cellIndex = -1;
        lastAnimation = null;
    }

    // Showing or hiding the board (tutorials, the goals popup) toggles pieces too; only the look resets then.
    protected override void OnEnable() => ResetLook();

    protected override void OnDisable() => ResetLook();

    private void ResetLook()
    {
        if (spriteRenderer != null) spriteRenderer.Alpha = 1f;
        transform.localScale = Vector3.One;
        transform.localRotation = 0f;
    }
}
