using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>
/// A line bomb going off: two rockets fly from its cell to both ends of its line, each drawing a
/// bright trail behind it, cut to the board so nothing crosses the HUD. The trails fade once the
/// rockets are off the board.
/// </summary>
public sealed class RocketFlight : Component
{
    /// <summary>World units a rocket covers in a second: a nine-cell row in about a quarter of a second.</summary>
    public const float Speed = 22f;
    public const float TrailFadeSeconds = 0.25f;
    public const float TrailThickness = PieceTemplates.PieceSize * 0.42f;

    public bool horizontal = true;
    public SpriteRenderer? rocketA, rocketB, trailA, trailB;
    public SpriteClip? clip;

    private float _elapsed;
    private float _reach = 8f;

    /// <summary>Cuts the flight to the board's cells and lets the rockets run just past its far edge.</summary>
    public void Launch(Vector2 boardMin, Vector2 boardMax)
    {
        var p = transform.position;
        var at = new Vector2(p.X, p.Y);
        if (clip != null)
        {
            clip.min = boardMin - at;
            clip.max = boardMax - at;
        }
        var far = horizontal ? MathF.Max(boardMax.X - at.X, at.X - boardMin.X) : MathF.Max(boardMax.Y - at.Y, at.Y - boardMin.Y);
        _reach = far + PieceTemplates.PieceSize;
        _elapsed = 0;
        Place(0);
    }

    protected override void OnEnable()
    {
        _elapsed = 0;
        Place(0);
    }

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        Place(_elapsed);
    }

    private void Place(float t)
    {
        var travelled = MathF.Min(t * Speed, _reach);
        var flying = t * Speed < _reach;
        var fade = flying ? 1f : MathF.Max(0, 1 - (t - _reach / Speed) / TrailFadeSeconds);
        Fly(rocketA, trailA, travelled, +1, flying, fade);
        Fly(rocketB, trailB, travelled, -1, flying, fade);
    }

    private void Fly(SpriteRenderer? rocket, SpriteRenderer? trail, float travelled, int side, bool flying, float fade)
    {
        var axis = horizontal ? new Vector3(side, 0, 0) : new Vector3(0, side, 0);
        if (rocket != null)
        {
            rocket.enabled = flying;
            rocket.transform.localPosition = axis * travelled;
        }
        if (trail != null)
        {
            trail.enabled = fade > 0;
            trail.transform.localPosition = axis * (travelled / 2);
            trail.size = horizontal ? new Vector2(travelled, TrailThickness) : new Vector2(TrailThickness, travelled);
            trail.Alpha = 0.85f * fade;
        }
    }
}
