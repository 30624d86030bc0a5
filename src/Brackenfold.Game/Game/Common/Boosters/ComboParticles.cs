using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Game.Common;

/// <summary>
/// Rings of sparks around the combo's centre: either drawn in towards it over and over while the
/// combo charges, or thrown out once when it goes off. The sparks are made once when the effect is
/// built, so a running combo allocates nothing per frame.
/// </summary>
public class ComboParticles : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    /// <summary>Sparks in one ring.</summary>
    public int count = 12;
    public float radius = 1.8f;
    public float size = 0.22f;
    /// <summary>Sparks fly to the centre instead of away from it.</summary>
    public bool inward;
    /// <summary>Seconds one ring lives. A ring already flying finishes; 0 stops new rings.</summary>
    public float startLifetime = 0.6f;
    /// <summary>Seconds between rings; 0 throws a single ring each time the effect is switched on.</summary>
    public float emitInterval;
    /// <summary>Rings alive at once at most; sized by the template from lifetime and interval.</summary>
    public int maxRings = 1;

    private readonly List<SpriteRenderer> _sparks = new();
    private float[] _ringAge = [];
    private float[] _ringLife = [];
    private float _sinceEmit;
    private int _nextRing;
    private int _ringsThrown;

    /// <summary>Sparks on screen now; the headless checks read it.</summary>
    public int AliveCount { get; private set; }

    protected override void Awake()
    {
        _ringAge = new float[maxRings];
        _ringLife = new float[maxRings];
        for (var i = 0; i < maxRings * count; i++)
        {
            var go = new GameObject(World, "Spark", transform);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = color.WithAlpha(0);
            r.size = new Vector2(size, size);
            r.sortingLayer = SortingLayers.Effects;
            r.sortingOrder = sortingOrder;
            _sparks.Add(r);
        }
    }

    protected override void OnEnable()
    {
        for (var i = 0; i < _ringLife.Length; i++) _ringLife[i] = 0;
        _sinceEmit = 0;
        _nextRing = 0;
        _ringsThrown = 0;
        Emit();
        Apply();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < _ringLife.Length; i++)
            if (_ringLife[i] > 0) _ringAge[i] += dt;
        if (emitInterval > 0)
        {
            _sinceEmit += dt;
            if (_sinceEmit >= emitInterval)
            {
                _sinceEmit = 0;
                Emit();
            }
        }
        Apply();
    }

    private void Emit()
    {
        if (startLifetime <= 0 || _ringLife.Length == 0) return;
        _ringAge[_nextRing] = 0;
        _ringLife[_nextRing] = startLifetime;
        _nextRing = (_nextRing + 1) % _ringLife.Length;
        _ringsThrown++;
    }

    private void Apply()
    {
        AliveCount = 0;
        for (var ring = 0; ring < _ringLife.Length; ring++)
        {
            var life = _ringLife[ring];
            var t = life > 0 ? _ringAge[ring] / life : 1f;
            var alive = life > 0 && t < 1f;
            if (!alive) _ringLife[ring] = 0;
            // Each ring is turned a little against the last so the sparks never retrace a path.
            var turn = ring * 0.61f + _ringsThrown * 0.13f;
            for (var k = 0; k < count; k++)
            {
                var spark = _sparks[ring * count + k];
                if (!alive)
                {
                    spark.color = color.WithAlpha(0);
                    continue;
                }
                AliveCount++;
                var angle = turn + k * MathF.Tau / count;
                float distance, alpha, scale;
                if (inward)
                {
                    distance = radius * (1 - t * t);
                    alpha = MathF.Min(1, t * 3);
                    scale = 1.2f - 0.7f * t;
                }
                else
                {
                    var eased = 1 - (1 - t) * (1 - t);
                    distance = radius * eased;
                    alpha = 1 - t;
                    scale = 1.4f - 0.8f * t;
                }
                spark.transform.localPosition = new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0);
                spark.transform.localScale = new Vector3(scale, scale, 1);
                spark.color = color.WithAlpha(alpha);
            }
        }
    }
}
