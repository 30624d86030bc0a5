using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Pooling;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>
/// What a piece leaves when it breaks: its own picture squashing and popping out of sight, and a
/// burst of shards in its colour ("Particles/Block1", "Particles/Ice", ...). A piece that only
/// loses a life shows the shards alone. Each plays from the start every time its pool hands it out.
/// </summary>
public static class PieceBurstTemplates
{
    /// <summary>Seconds the picture takes to pop away.</summary>
    public const float PopSeconds = 0.2f;

    private const int Order = 20;

    // Shard colours (base, light) by effect name, from the palette of the style guide.
    private static readonly (string name, string colour, string light)[] Kinds =
    [
        ("Block1", "#F23B43", "#FF8F87"), ("Block2", "#FFC81E", "#FFF38A"), ("Block3", "#52C83C", "#B4F27E"),
        ("Block4", "#309CF2", "#94DCFF"), ("Block5", "#AE55EA", "#E4AEFF"), ("Block6", "#FF8D22", "#FFC98E"),
        ("Ball", "#B8C0CE", "#E8ECF2"), ("Stone", "#8A94A8", "#B8C0CE"), ("Collectable", "#FFD23A", "#FFF2A0"),
        ("Ice", "#94DCFF", "#FFFFFF"), ("Bubble", "#BFEFFF", "#FFFFFF"), ("Box3", "#C98A4B", "#F2C48D"),
        ("Box2Gravity", "#94DCFF", "#E8F8FF"), ("FlyingBox", "#C98A4B", "#F2C48D"), ("Jelly", "#FF7FC8", "#FFC2E6"),
        ("DestroyOnlyBooster", "#A464EE", "#D9A8FF"), ("ChangeColor", "#FF5FA2", "#52D6FF"), ("BigBox9", "#C98A4B", "#F2C48D"),
    ];

    /// <summary>Registers the bursts over the plain stand-ins of the same paths.</summary>
    public static void Register(World world)
    {
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (name, colour, light) = Kinds[i];
            var seed = (uint)(0xB005 + i * 31);
            world.Templates.Register(PieceTemplates.ParticlesPath + name, root => Build(root, name, colour, light, seed));
        }
    }

    private static void Build(GameObject root, string name, string colour, string light, uint seed)
    {
        var world = root.World;
        // Picture and shards on the burst's one object: the picture's squash scales only the picture (the shards
        // live in world space), and each broken piece switches one object on and off instead of a family.
        var picture = root.AddComponent<SpriteRenderer>();
        picture.sprite = world.Resources.Sprite(PieceTemplates.SpritePrefix + name);
        picture.size = new Vector2(PieceTemplates.PieceSize, PieceTemplates.PieceSize);
        picture.sortingLayer = SortingLayers.Effects;
        picture.sortingOrder = Order;

        var shards = new ParticleSystem
        {
            duration = 0.4f,
            sprite = world.Resources.Sprite("Fx/Shard"),
            startColor = Color.FromHex(colour),
            startColorB = Color.FromHex(light),
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sizeOverLifetime = Curve.Linear(1f, 0.3f),
            shape = EmitterShape.Radial,
            radius = PieceTemplates.PieceSize * 0.25f,
            startSpeed = new MinMax(1.6f, 3.6f),
            startLifetime = new MinMax(0.35f, 0.6f),
            startSize = new MinMax(0.09f, 0.17f),
            angularVelocity = new MinMax(-420f, 420f),
            gravity = new Vector2(0, -6f),
            drag = 1.4f,
            sortingOrder = Order + 1,
            randomSeed = seed,
            maxParticles = 12,
        };
        shards.bursts.Add(new ParticleBurst(0, 8, 10));
        // The burst's clock steps the shards too, right after itself, as the frame loop did.
        shards.steppedByOwner = true;
        root.AddComponent(shards);

        root.AddComponent(new PieceBurst { picture = picture, shards = shards, lifetime = PieceTemplates.ParticleLifetime });
        root.AddComponent<ParticleEffect>();
    }

}

/// <summary>
/// A burst's own clock: the picture's squash and pop (the broken piece's look, or none when it
/// only lost a life), the shards, and the burst's return to its pool once they are gone. One
/// component steps them all, so a burst in flight costs the frame loop one call, and the picture is
/// left alone once it has popped.
/// </summary>
public sealed class PieceBurst : Component
{
    // Squashes, then shrinks as it fades; holds the last pose until the burst is taken again.
    private static readonly ScaleTrack PopScale = new("", [
        new(0, new Vector3(1, 1, 1), Ease.OutQuad), new(0.06f, new Vector3(1.14f, 0.86f, 1), Ease.InQuad),
        new(PieceBurstTemplates.PopSeconds, new Vector3(0.25f, 0.25f, 1))]);
    private static readonly AlphaTrack PopAlpha = new("", [new(0, 1f), new(0.1f, 1f), new(PieceBurstTemplates.PopSeconds, 0f)]);

    public SpriteRenderer? picture;
    /// <summary>The shards, stepped by this burst (<see cref="ParticleSystem.steppedByOwner"/>).</summary>
    public ParticleSystem? shards;
    /// <summary>Seconds from being taken from the pool to going back.</summary>
    public float lifetime = 1f;

    private float _age;
    private bool _popping;
    private PooledObject? _pooled;

    /// <summary>Seconds since the burst was taken from its pool.</summary>
    public float age => _age;

    /// <summary>Shows the piece's look popping away (null: the template's look), or no picture at all.</summary>
    public void Show(Sprite? look, bool pop)
    {
        if (picture == null) return;
        picture.enabled = pop;
        if (pop && look != null) picture.sprite = look;
    }

    protected override void OnEnable()
    {
        _age = 0;
        _popping = true;
        Pose(0);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _age += dt;
        if (_age >= lifetime)
        {
            _pooled ??= GetComponent<PooledObject>();
            if (_pooled != null) _pooled.Return();
            else gameObject.SetActive(false);
            return;
        }
        if (_popping)
        {
            Pose(Math.Min(_age, PieceBurstTemplates.PopSeconds));
            if (_age >= PieceBurstTemplates.PopSeconds) _popping = false;
        }
        if (shards != null && shards.isActiveAndEnabled) shards.Step(dt);
    }

    private void Pose(float time)
    {
        if (picture == null) return;
        picture.transform.localScale = PopScale.Evaluate(time);
        picture.Alpha = PopAlpha.Evaluate(time);
    }
}
