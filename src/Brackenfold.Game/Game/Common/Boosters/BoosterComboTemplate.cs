using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>
/// The combo show's template, "Boosters/BoosterComboAnimation". Each combo has to read at a glance:
/// the colour bombs darken the board and pull light in, the dynamites swell and burst outwards
/// with a white flash, the line bombs cross into a plus. Every clip fits inside the charge time the
/// scene waits before the pattern fires.
/// </summary>
public static class BoosterComboTemplate
{
    public const string Path = "Boosters/BoosterComboAnimation";

    /// <summary>World size of the overlays: far larger than any board view, so no edge ever shows.</summary>
    private const float OverlaySize = 40f;
    private const float Piece = PieceTemplates.PieceSize;
    private const float Charge = BoosterCombos.PatternComboShow;
    /// <summary>One cell of the board with its gap, for effects that outline what a combo reaches.</summary>
    private const float Cell = PieceTemplates.PieceSize + 0.02f;
    /// <summary>Longer than the widest board, so a beam runs off both edges.</summary>
    private const float BeamLength = 16f;

    public static void Register(World world)
    {
        if (!world.Templates.Has(Path)) world.Templates.Register(Path, Build);
    }

    private static void Build(GameObject root)
    {
        var world = root.World;
        var show = new BoosterComboAnimation();
        Animate(root, new AnimationClip("Idle"),
            new AnimationClip("BoosterCombo").Scale("", K(0, 0.7f, Ease.OutBack), K(0.25f, 1f)));

        show.blackOverlayFadeIn = Child(root, "blackOverlayFadeIn");
        AddSprite(show.blackOverlayFadeIn, world, "Game/Background", OverlaySize, Color.FromHex("#140A2A"), 0);
        Animate(show.blackOverlayFadeIn, new AnimationClip("FadeIn").Alpha("", K(0, 0f, Ease.OutQuad), K(0.8f, 0.62f)));

        show.colorBombDoubleLight = Child(root, "colorBombDoubleLight");
        AddSprite(show.colorBombDoubleLight, world, "UI/Shine", 5f, Color.FromHex("#FFF3C4"), 2);
        Animate(show.colorBombDoubleLight, new AnimationClip("Glow")
            .Alpha("", K(0, 0f, Ease.OutQuad), K(0.5f, 0.9f))
            .Scale("", K(0, 0.6f, Ease.OutBack), K(0.6f, 1f), K(Charge, 1.25f))
            .Rotation("", K(0, 0f), K(3f, 210f)));

        show.particlesCirclesInCenter = Child(root, "particlesCirclesInCenter");
        show.particlesCirclesInCenter.AddComponent(SparksToCentre(world));

        show.colorBomb = Child(root, "colorBomb");
        AddSprite(Child(show.colorBomb, "bombA", active: true), world, "Game/ColorBomb", Piece, Color.White, 10);
        AddSprite(Child(show.colorBomb, "bombB", active: true), world, "Game/ColorBomb", Piece, Color.White, 9);
        Animate(show.colorBomb, ColorBombIdle(), ColorBombDouble(), ColorBombComboEnd());

        show.bombDynamite = Child(root, "bombDynamite", active: true);
        show.dynamiteAndBomb = Child(show.bombDynamite, "dynamiteAndBomb");
        // Behind the merging pieces: a glow, and light that runs out along the lines or over the
        // square the blast is about to take, so the player sees its reach before it fires.
        AddSprite(Child(show.dynamiteAndBomb, "glow", active: true), world, "Fx/Round", 1f, Color.FromHex("#FFB347"), 6);
        AddSprite(Child(show.dynamiteAndBomb, "area", active: true), world, "Game/Background", 1f, Color.FromHex("#FFD27A"), 5);
        AddSprite(Child(show.dynamiteAndBomb, "beamH", active: true), world, "Game/Background", 1f, Color.FromHex("#FFF1B8"), 5);
        AddSprite(Child(show.dynamiteAndBomb, "beamV", active: true), world, "Game/Background", 1f, Color.FromHex("#FFF1B8"), 5);
        AddSprite(Child(show.dynamiteAndBomb, "dynamiteA", active: true), world, "Game/Dynamite", Piece, Color.White, 10);
        AddSprite(Child(show.dynamiteAndBomb, "dynamiteB", active: true), world, "Game/Dynamite", Piece, Color.White, 11);
        AddSprite(Child(show.dynamiteAndBomb, "lineH", active: true), world, "Game/HorizontalBomb", Piece, Color.White, 12);
        AddSprite(Child(show.dynamiteAndBomb, "lineV", active: true), world, "Game/VerticalBomb", Piece, Color.White, 13);
        Animate(show.bombDynamite, new AnimationClip("Hidden"), DynamiteDouble(), DynamiteBomb(), BombDouble());

        show.particlesCircleFromCenter = Child(root, "particlesCircleFromCenter");
        show.particlesCircleFromCenter.AddComponent(StarsFromCentre(world));

        show.whiteOverlayFadeOut = Child(root, "whiteOverlayFadeOut");
        AddSprite(show.whiteOverlayFadeOut, world, "Game/Background", OverlaySize, Color.White, 20);
        Animate(show.whiteOverlayFadeOut, new AnimationClip("FadeOut").Alpha("", K(0, 0.95f, Ease.InQuad), K(0.6f, 0f)));

        root.AddComponent(show);
    }

    /// <summary>Sparkles born on a wide ring that fly into the centre while the combo charges.</summary>
    private static ParticleSystem SparksToCentre(World world)
    {
        const float radius = 2.4f, life = 0.55f, ring = 14;
        var sparks = new ParticleSystem
        {
            looping = true,
            duration = 0.12f,
            shape = EmitterShape.Radial,
            radius = radius,
            // Flying outwards backwards: each spark reaches the centre just as its life ends.
            startSpeed = -radius / life,
            startLifetime = life,
            startSize = new MinMax(0.22f, 0.32f),
            angularVelocity = new MinMax(-180f, 180f),
            startColor = Color.FromHex("#FFE9A8"),
            startColorB = Color.FromHex("#FFFFFF"),
            colorOverLifetime = new Gradient((0, Color.White.WithAlpha(0)), (0.3f, Color.White), (1, Color.White.WithAlpha(0.6f))),
            sizeOverLifetime = Curve.Linear(1.2f, 0.4f),
            sprite = world.Resources.Sprite("Fx/Sparkle"),
            sortingOrder = 4,
            randomSeed = 0x5EED_C0DE,
            maxParticles = (int)ring * 6,
        };
        sparks.bursts.Add(new ParticleBurst(0, (int)ring));
        return sparks;
    }

    /// <summary>One ring of stars thrown out of the centre when two dynamites go off.</summary>
    private static ParticleSystem StarsFromCentre(World world)
    {
        var stars = new ParticleSystem
        {
            duration = 1f,
            shape = EmitterShape.Radial,
            radius = 0.2f,
            startSpeed = new MinMax(4.5f, 6.5f),
            drag = 1.6f,
            startLifetime = new MinMax(0.6f, 0.8f),
            startSize = new MinMax(0.26f, 0.38f),
            angularVelocity = new MinMax(-240f, 240f),
            startColor = Color.FromHex("#FFD35A"),
            startColorB = Color.FromHex("#FF8A3D"),
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sizeOverLifetime = Curve.Linear(1.4f, 0.6f),
            sprite = world.Resources.Sprite("Fx/Star"),
            // Over the white flash, so the burst shows while the flash is brightest.
            sortingOrder = 22,
            randomSeed = 0x57A2_5EED,
            maxParticles = 24,
        };
        stars.bursts.Add(new ParticleBurst(0, 24));
        return stars;
    }

    // With a dynamite or a line bomb: one big bomb swells and turns while light pours in.
    private static AnimationClip ColorBombIdle() => new AnimationClip("Idle")
        .Active("bombB", K(0, false))
        .LocalPosition("bombA", K(0, Vector3.Zero))
        .Alpha("bombA", K(0, 1f))
        .Scale("bombA", K(0, 1f, Ease.OutBack), K(0.45f, 1.9f))
        .Rotation("bombA", K(0, 0f, Ease.InOutQuad), K(BoosterCombos.ColorBombConversionShow, 360f));

    // Two bombs circle each other, closing in faster and faster until they merge and swell.
    private static AnimationClip ColorBombDouble()
    {
        const float merge = 1.25f;
        const int steps = 20;
        var a = new List<Keyframe<Vector3>>();
        var b = new List<Keyframe<Vector3>>();
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var offset = Orbit(t * t * MathF.Tau * 2.5f, 0.45f * (1 - t));
            a.Add(K(t * merge, -offset));
            b.Add(K(t * merge, offset));
        }
        return new AnimationClip("ColorBombDouble")
            .Active("bombB", K(0, true))
            .LocalPosition("bombA", a.ToArray())
            .LocalPosition("bombB", b.ToArray())
            .Rotation("bombA", K(0, 0f), K(Charge, 540f))
            .Rotation("bombB", K(0, 0f), K(merge, -540f))
            .Scale("bombA", K(0, 1f), K(merge, 1.8f, Ease.OutBack), K(Charge, 2.6f))
            .Scale("bombB", K(0, 1f), K(merge, 1.8f))
            .Alpha("bombA", K(0, 1f))
            .Alpha("bombB", K(0, 1f), K(merge, 1f), K(merge + 0.15f, 0f));
    }

    // The conversion is done: the bomb shrinks away before the new boosters go off.
    private static AnimationClip ColorBombComboEnd()
    {
        const float end = BoosterCombos.ConversionEndWait * 0.8f;
        return new AnimationClip("ColorBombComboEnd")
            .Scale("bombA", K(0, 1.9f, Ease.InBack), K(end, 0f))
            .Alpha("bombA", K(0, 1f), K(end, 0f));
    }

    // Two dynamites spin round each other and swell with a growing tremble until they burst.
    private static AnimationClip DynamiteDouble()
    {
        const int steps = 24;
        var a = new List<Keyframe<Vector3>>();
        var b = new List<Keyframe<Vector3>>();
        var wobbleA = new List<Keyframe<float>>();
        var wobbleB = new List<Keyframe<float>>();
        var scale = new List<Keyframe<float>>();
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var at = t * Charge;
            var offset = Orbit(t * MathF.Tau * 1.5f, 0.4f * (1 - t * 0.8f));
            a.Add(K(at, -offset));
            b.Add(K(at, offset));
            var wobble = (i % 2 == 0 ? 1 : -1) * 14f * t;
            wobbleA.Add(K(at, wobble));
            wobbleB.Add(K(at, -wobble));
            scale.Add(K(at, 1 + 1.6f * MathF.Sqrt(t)));
        }
        var square = Cell * 5;
        return Lines(new AnimationClip("DynamiteDouble"), dynamiteB: true, lines: false)
            .Active("dynamiteAndBomb/beamH", K(0, false))
            .Active("dynamiteAndBomb/beamV", K(0, false))
            .Active("dynamiteAndBomb/area", K(0, true))
            .Scale("dynamiteAndBomb/area", K(0, 0f, Ease.OutBack), K(0.7f, square), K(Charge, square * 1.04f))
            .Alpha("dynamiteAndBomb/area", K(0, 0f), K(0.7f, 0.28f), K(1.2f, 0.18f), K(Charge, 0.4f))
            .Active("dynamiteAndBomb/glow", K(0, true))
            .Scale("dynamiteAndBomb/glow", K(0, 0.5f, Ease.OutQuad), K(Charge, 3.4f))
            .Alpha("dynamiteAndBomb/glow", K(0, 0f), K(0.4f, 0.8f), K(Charge, 1f))
            .LocalPosition("dynamiteAndBomb/dynamiteA", a.ToArray())
            .LocalPosition("dynamiteAndBomb/dynamiteB", b.ToArray())
            .Rotation("dynamiteAndBomb/dynamiteA", wobbleA.ToArray())
            .Rotation("dynamiteAndBomb/dynamiteB", wobbleB.ToArray())
            .Scale("dynamiteAndBomb/dynamiteA", scale.ToArray())
            .Scale("dynamiteAndBomb/dynamiteB", scale.ToArray());
    }

    // The dynamite grows in the middle while both line bombs slide in and cross over it.
    private static AnimationClip DynamiteBomb()
    {
        var shake = new List<Keyframe<float>>();
        for (var i = 0; i <= 14; i++) shake.Add(K(i * Charge / 14, (i % 2 == 0 ? 1 : -1) * 18f * i / 14));
        return Beams(Lines(new AnimationClip("DynamiteBomb"), dynamiteB: false, lines: true), 3)
            .LocalPosition("dynamiteAndBomb/dynamiteA", K(0, Vector3.Zero))
            .Scale("dynamiteAndBomb/dynamiteA", K(0, 1f, Ease.OutBack), K(0.6f, 2f), K(Charge, 2.4f))
            .Rotation("dynamiteAndBomb/dynamiteA", shake.ToArray())
            .LocalPosition("dynamiteAndBomb/lineH", K(0, new Vector3(-0.7f, 0, 0), Ease.OutCubic), K(0.6f, Vector3.Zero))
            .LocalPosition("dynamiteAndBomb/lineV", K(0, new Vector3(0, 0.7f, 0), Ease.OutCubic), K(0.6f, Vector3.Zero))
            .Rotation("dynamiteAndBomb/lineH", K(0, 0f), K(Charge, 180f))
            .Rotation("dynamiteAndBomb/lineV", K(0, 0f), K(Charge, 180f))
            .Scale("dynamiteAndBomb/lineH", K(0, 1f), K(0.6f, 1.2f, Ease.OutBack), K(1.0f, 2.4f), K(Charge, 2.8f))
            .Scale("dynamiteAndBomb/lineV", K(0, 1f), K(0.6f, 1.2f, Ease.OutBack), K(1.0f, 2.4f), K(Charge, 2.8f));
    }

    // Two line bombs meet in the middle, turn into a plus and stretch along the lines they clear.
    private static AnimationClip BombDouble() =>
        Beams(Lines(new AnimationClip("BombDouble"), dynamiteA: false, dynamiteB: false, lines: true), 1)
            .LocalPosition("dynamiteAndBomb/lineH", K(0, new Vector3(-0.5f, 0, 0), Ease.OutCubic), K(0.5f, Vector3.Zero))
            .LocalPosition("dynamiteAndBomb/lineV", K(0, new Vector3(0.5f, 0, 0), Ease.OutCubic), K(0.5f, Vector3.Zero))
            .Rotation("dynamiteAndBomb/lineH", K(0, 90f, Ease.OutBack), K(0.5f, 0f))
            .Rotation("dynamiteAndBomb/lineV", K(0, -90f, Ease.OutBack), K(0.5f, 0f))
            .Scale("dynamiteAndBomb/lineH", K(0, Vector3.One), K(0.5f, Vector3.One, Ease.OutBack), K(0.9f, new Vector3(2.2f, 2.2f, 1)), K(Charge, new Vector3(3.4f, 1.8f, 1)))
            .Scale("dynamiteAndBomb/lineV", K(0, Vector3.One), K(0.5f, Vector3.One, Ease.OutBack), K(0.9f, new Vector3(2.2f, 2.2f, 1)), K(Charge, new Vector3(1.8f, 3.4f, 1)));

    /// <summary>
    /// Light running out from the centre along the row and the column, <paramref name="cells"/>
    /// wide, from just after the pieces meet until the lines fire.
    /// </summary>
    private static AnimationClip Beams(AnimationClip clip, int cells)
    {
        var thick = Cell * cells;
        return clip
            .Active("dynamiteAndBomb/area", K(0, false))
            .Active("dynamiteAndBomb/beamH", K(0, true))
            .Active("dynamiteAndBomb/beamV", K(0, true))
            .Scale("dynamiteAndBomb/beamH", K(0, new Vector3(0, thick, 1)), K(0.6f, new Vector3(0, thick, 1), Ease.InQuad), K(1.3f, new Vector3(BeamLength, thick, 1)))
            .Scale("dynamiteAndBomb/beamV", K(0, new Vector3(thick, 0, 1)), K(0.6f, new Vector3(thick, 0, 1), Ease.InQuad), K(1.3f, new Vector3(thick, BeamLength, 1)))
            .Alpha("dynamiteAndBomb/beamH", K(0, 0f), K(0.6f, 0f), K(1.0f, 0.45f), K(1.3f, 0.3f), K(Charge, 0.6f))
            .Alpha("dynamiteAndBomb/beamV", K(0, 0f), K(0.6f, 0f), K(1.0f, 0.45f), K(1.3f, 0.3f), K(Charge, 0.6f))
            .Active("dynamiteAndBomb/glow", K(0, true))
            .Scale("dynamiteAndBomb/glow", K(0, 0.4f, Ease.OutQuad), K(0.6f, 2.2f), K(Charge, 2.8f))
            .Alpha("dynamiteAndBomb/glow", K(0, 0f), K(0.5f, 0.85f), K(Charge, 1f));
    }

    /// <summary>Which of the four merging pieces a state shows.</summary>
    private static AnimationClip Lines(AnimationClip clip, bool dynamiteB, bool lines, bool dynamiteA = true) => clip
        .Active("dynamiteAndBomb/dynamiteA", K(0, dynamiteA))
        .Active("dynamiteAndBomb/dynamiteB", K(0, dynamiteB))
        .Active("dynamiteAndBomb/lineH", K(0, lines))
        .Active("dynamiteAndBomb/lineV", K(0, lines));

    private static Vector3 Orbit(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);

    private static Keyframe<T> K<T>(float time, T value, Ease ease = Ease.Linear) => new(time, value, ease);

    /// <summary>An animator whose first clip is the state it shows each time the part is switched on.</summary>
    private static void Animate(GameObject part, params AnimationClip[] clips)
    {
        var controller = new AnimatorController();
        foreach (var clip in clips) controller.AddState(clip.name, clip);
        part.AddComponent(new Animator { controller = controller });
    }

    private static GameObject Child(GameObject parent, string name, bool active = false)
    {
        var go = new GameObject(parent.World, name, parent.transform);
        go.SetActive(active);
        return go;
    }

    private static void AddSprite(GameObject go, World world, string sprite, float size, Color color, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = world.Resources.Sprite(sprite);
        r.size = new Vector2(size, size);
        r.color = color;
        r.sortingLayer = SortingLayers.Effects;
        r.sortingOrder = order;
    }
}
