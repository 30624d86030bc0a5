using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>
/// The effects a booster shows when it appears and when it fires: "Particles/HorizontalBomb",
/// "Particles/VerticalBomb", "Particles/Dynamite", "Particles/ColorBomb", "Particles/BoosterSpawn".
/// A line bomb's light has to run the whole line so the player sees which pieces it took; dynamite
/// is a short hot blast; the colour bomb a bright many-coloured ring. Each plays from the start
/// every time its pool hands it out.
/// </summary>
public static class BoosterEffectTemplates
{
    /// <summary>Seconds an effect stays out of its pool: its longest particle and flash.</summary>
    public const float Lifetime = 1f;

    private const float Piece = PieceTemplates.PieceSize;
    private const int Order = 30;

    /// <summary>Registers the effects over the plain stand-ins of the same paths.</summary>
    public static void Register(World world)
    {
        world.Templates.Register(PieceTemplates.ParticlesPath + "HorizontalBomb", root => BuildLine(root, BombDirection.Horizontal));
        world.Templates.Register(PieceTemplates.ParticlesPath + "VerticalBomb", root => BuildLine(root, BombDirection.Vertical));
        world.Templates.Register(PieceTemplates.ParticlesPath + "Dynamite", BuildDynamite);
        world.Templates.Register(PieceTemplates.ParticlesPath + "ColorBomb", BuildColorBomb);
        world.Templates.Register(PieceTemplates.ParticlesPath + "BoosterSpawn", BuildSpawn);
    }

    private static void BuildLine(GameObject root, BombDirection direction)
    {
        var world = root.World;
        var horizontal = direction == BombDirection.Horizontal;
        var flight = new RocketFlight { horizontal = horizontal };
        flight.clip = root.AddComponent(new SpriteClip { sortingLayer = SortingLayers.Effects });
        flight.trailA = Trail(root, "trailA", world);
        flight.trailB = Trail(root, "trailB", world);
        // The rocket art points right; the other one turns round, the vertical pair up and down.
        flight.rocketA = Rocket(root, "rocketA", world, horizontal ? 0f : 90f);
        flight.rocketB = Rocket(root, "rocketB", world, horizontal ? 180f : -90f);
        root.AddComponent(flight);

        // A puff where it was lit; the board's edge cuts the rockets, not these few sparks.
        var sparks = Sparks(world, "Fx/Sparkle", "#FFE27A", "#FFFFFF", seed: (uint)(0xB0B0 + (horizontal ? 0 : 2)));
        sparks.shape = EmitterShape.Radial;
        sparks.radius = 0.1f;
        sparks.startSpeed = new MinMax(1.2f, 2.6f);
        sparks.startLifetime = new MinMax(0.3f, 0.5f);
        sparks.startSize = new MinMax(0.12f, 0.22f);
        sparks.drag = 2f;
        sparks.bursts.Add(new ParticleBurst(0, 8));
        Child(root, "sparks").AddComponent(sparks);
        Finish(root);
    }

    private static SpriteRenderer Rocket(GameObject root, string name, World world, float degrees)
    {
        var go = Child(root, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = world.Resources.Sprite("Game/HorizontalBomb");
        r.size = new Vector2(Piece * 1.15f, Piece * 1.15f);
        r.sortingLayer = SortingLayers.Effects;
        r.sortingOrder = Order + 1;
        go.transform.localRotation = degrees;
        return r;
    }

    private static SpriteRenderer Trail(GameObject root, string name, World world)
    {
        var go = Child(root, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = world.Resources.Sprite("Fx/Round");
        r.size = Vector2.Zero;
        r.color = Color.FromHex("#FFF1B8");
        r.sortingLayer = SortingLayers.Effects;
        r.sortingOrder = Order;
        return r;
    }

    private static void BuildDynamite(GameObject root)
    {
        var world = root.World;
        var flash = Flash(root, "flash", world, "Fx/Round", Color.FromHex("#FFB347"), Order);
        Animate(flash, new AnimationClip("Fire")
            .Scale("", K(0, 0.6f, Ease.OutQuad), K(0.4f, Piece * 5f))
            .Alpha("", K(0, 1f), K(0.15f, 0.9f), K(0.45f, 0f)));
        var ring = Flash(root, "ring", world, "Fx/Ring", Color.FromHex("#FFF1B8"), Order + 1);
        Animate(ring, new AnimationClip("Fire")
            .Scale("", K(0, 0.4f, Ease.OutCubic), K(0.5f, Piece * 4.6f))
            .Alpha("", K(0, 1f), K(0.5f, 0f)));

        var shards = Sparks(world, "Fx/Shard", "#E8463C", "#FF9A3C", seed: 0xD1A3);
        shards.shape = EmitterShape.Radial;
        shards.radius = 0.15f;
        shards.startSpeed = new MinMax(3f, 6f);
        shards.startLifetime = new MinMax(0.5f, 0.8f);
        shards.startSize = new MinMax(0.14f, 0.26f);
        shards.angularVelocity = new MinMax(-540f, 540f);
        shards.gravity = new Vector2(0, -7f);
        shards.bursts.Add(new ParticleBurst(0, 16));
        Child(root, "shards").AddComponent(shards);

        var smoke = Sparks(world, "Fx/Smoke", "#B8AFC8", "#EDE6F5", seed: 0xD1A4);
        smoke.shape = EmitterShape.Radial;
        smoke.radius = 0.3f;
        smoke.startSpeed = new MinMax(0.4f, 1.4f);
        smoke.startLifetime = new MinMax(0.7f, 0.95f);
        smoke.startSize = new MinMax(0.45f, 0.7f);
        smoke.sizeOverLifetime = Curve.Linear(0.8f, 1.6f);
        smoke.sortingOrder = Order - 1;
        smoke.bursts.Add(new ParticleBurst(0, 8));
        Child(root, "smoke").AddComponent(smoke);
        Finish(root);
    }

    private static void BuildColorBomb(GameObject root)
    {
        var world = root.World;
        var glow = Flash(root, "glow", world, "Fx/Round", Color.White, Order);
        Animate(glow, new AnimationClip("Fire")
            .Scale("", K(0, 0.8f, Ease.OutQuad), K(0.35f, Piece * 4f))
            .Alpha("", K(0, 1f), K(0.45f, 0f)));
        var ring = Flash(root, "ring", world, "Fx/Ring", Color.FromHex("#FFD6F5"), Order + 1);
        Animate(ring, new AnimationClip("Fire")
            .Scale("", K(0, 0.5f, Ease.OutCubic), K(0.6f, Piece * 7f))
            .Alpha("", K(0, 1f), K(0.6f, 0f)));

        var sparkles = Sparks(world, "Fx/Sparkle", "#FF5FA2", "#52D6FF", seed: 0xC010);
        sparkles.shape = EmitterShape.Radial;
        sparkles.radius = 0.2f;
        sparkles.startSpeed = new MinMax(2.5f, 6f);
        sparkles.startLifetime = new MinMax(0.5f, 0.9f);
        sparkles.startSize = new MinMax(0.18f, 0.34f);
        sparkles.drag = 1.5f;
        sparkles.bursts.Add(new ParticleBurst(0, 26));
        Child(root, "sparkles").AddComponent(sparkles);
        Finish(root);
    }

    private static void BuildSpawn(GameObject root)
    {
        var world = root.World;
        var ring = Flash(root, "ring", world, "Fx/Ring", Color.FromHex("#FFE27A"), Order);
        Animate(ring, new AnimationClip("Appear")
            .Scale("", K(0, 0.3f, Ease.OutBack), K(0.35f, Piece * 1.8f))
            .Alpha("", K(0, 1f), K(0.45f, 0f)));
        var stars = Sparks(world, "Fx/Star", "#FFD35A", "#FFF6C8", seed: 0x5FA3);
        stars.shape = EmitterShape.Radial;
        stars.radius = Piece * 0.3f;
        stars.startSpeed = new MinMax(1.2f, 2.6f);
        stars.startLifetime = new MinMax(0.4f, 0.6f);
        stars.startSize = new MinMax(0.12f, 0.2f);
        stars.angularVelocity = new MinMax(-200f, 200f);
        stars.drag = 2f;
        stars.bursts.Add(new ParticleBurst(0, 10));
        Child(root, "stars").AddComponent(stars);
        Finish(root);
    }

    /// <summary>
    /// An emitter that throws its bursts once each time it is switched on. Its seed is its own, so
    /// the effects never draw on the chance that decides which cubes drop in next.
    /// </summary>
    private static ParticleSystem Sparks(World world, string sprite, string colour, string colourB, uint seed) => new()
    {
        duration = 0.5f,
        sprite = world.Resources.Sprite(sprite),
        startColor = Color.FromHex(colour),
        startColorB = Color.FromHex(colourB),
        colorOverLifetime = Gradient.FadeOut(Color.White),
        sizeOverLifetime = Curve.Linear(1f, 0.4f),
        sortingOrder = Order + 2,
        randomSeed = seed,
        maxParticles = 32,
    };

    /// <summary>A sprite that starts hidden; its clip shows it.</summary>
    private static GameObject Flash(GameObject root, string name, World world, string sprite, Color color, int order)
    {
        var go = Child(root, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = world.Resources.Sprite(sprite);
        r.size = Vector2.One;
        r.color = color.WithAlpha(0);
        r.sortingLayer = SortingLayers.Effects;
        r.sortingOrder = order;
        return go;
    }

    private static void Animate(GameObject part, AnimationClip clip)
    {
        var controller = new AnimatorController();
        controller.AddState(clip.name, clip);
        part.AddComponent(new Animator { controller = controller });
    }

    /// <summary>The parts every pooled effect carries: the board's play marker and the way home.</summary>
    private static void Finish(GameObject root)
    {
        root.AddComponent<ParticleEffect>();
        root.AddComponent(new AutoKillPooled { time = Lifetime });
    }

    private static GameObject Child(GameObject parent, string name) => new(parent.World, name, parent.transform);

    private static Keyframe<T> K<T>(float time, T value, Ease ease = Ease.Linear) => new(time, value, ease);
}
