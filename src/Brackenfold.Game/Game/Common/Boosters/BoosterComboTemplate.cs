using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Game.Common;

/// <summary>
/// The combo show's template, "Boosters/BoosterComboAnimation". Each combo has to read at a glance
/// from across the room: the colour bombs darken the board and pull light in, the dynamites swell
/// and burst outwards with a white flash, the line bombs cross into a plus. Every motion fits
/// inside the charge time the scene waits before the pattern fires.
/// </summary>
public static class BoosterComboTemplate
{
    public const string Path = "Boosters/BoosterComboAnimation";

    /// <summary>World size of the overlays: far larger than any board view, so no edge ever shows.</summary>
    private const float OverlaySize = 40f;
    private const float Piece = PieceTemplates.PieceSize;

    public static void Register(World world)
    {
        if (!world.Templates.Has(Path)) world.Templates.Register(Path, Build);
    }

    private static void Build(GameObject root)
    {
        var world = root.World;
        var show = new BoosterComboAnimation();
        root.AddComponent(new ComboStates().State("BoosterCombo", s =>
        {
            s.Place("", Vector3.Zero, 0.7f);
            world.Tweens.Scale(s.gameObject, 1f, 0.25f, Ease.OutBack);
        }));

        show.blackOverlayFadeIn = Child(root, "blackOverlayFadeIn");
        AddSprite(show.blackOverlayFadeIn, world, "Game/Background", OverlaySize, Color.FromHex("#140A2A"), 0);
        show.blackOverlayFadeIn.AddComponent(new ComboFade { from = 0, to = 0.62f, duration = 0.8f });

        show.colorBombDoubleLight = Child(root, "colorBombDoubleLight");
        AddSprite(show.colorBombDoubleLight, world, "UI/Shine", 5f, Color.FromHex("#FFF3C4"), 2);
        show.colorBombDoubleLight.AddComponent(new ComboFade { from = 0, to = 0.9f, duration = 0.5f });
        show.colorBombDoubleLight.AddComponent(new ComboSpin { degreesPerSecond = 70f });

        show.particlesCirclesInCenter = Child(root, "particlesCirclesInCenter");
        show.particlesCirclesInCenter.AddComponent(new ComboParticles
        {
            sprite = world.Resources.Sprite("Fx/Sparkle"), color = Color.FromHex("#FFE9A8"), sortingOrder = 4,
            count = 14, radius = 2.4f, size = 0.28f, inward = true, startLifetime = 0.55f, emitInterval = 0.12f, maxRings = 6,
        });

        show.colorBomb = Child(root, "colorBomb");
        var bombA = Child(show.colorBomb, "bombA", active: true);
        var bombB = Child(show.colorBomb, "bombB", active: true);
        AddSprite(bombA, world, "Game/ColorBomb", Piece, Color.White, 10);
        AddSprite(bombB, world, "Game/ColorBomb", Piece, Color.White, 9);
        show.colorBomb.AddComponent(ColorBombStates(world));

        show.bombDynamite = Child(root, "bombDynamite", active: true);
        show.dynamiteAndBomb = Child(show.bombDynamite, "dynamiteAndBomb");
        AddSprite(Child(show.dynamiteAndBomb, "dynamiteA", active: true), world, "Game/Dynamite", Piece, Color.White, 10);
        AddSprite(Child(show.dynamiteAndBomb, "dynamiteB", active: true), world, "Game/Dynamite", Piece, Color.White, 11);
        AddSprite(Child(show.dynamiteAndBomb, "lineH", active: true), world, "Game/HorizontalBomb", Piece, Color.White, 12);
        AddSprite(Child(show.dynamiteAndBomb, "lineV", active: true), world, "Game/VerticalBomb", Piece, Color.White, 13);
        show.bombDynamite.AddComponent(BombDynamiteStates(world));

        show.particlesCircleFromCenter = Child(root, "particlesCircleFromCenter");
        show.particlesCircleFromCenter.AddComponent(new ComboParticles
        {
            sprite = world.Resources.Sprite("Fx/Star"), color = Color.FromHex("#FFD35A"), sortingOrder = 14,
            count = 18, radius = 3.4f, size = 0.32f, inward = false, startLifetime = 0.7f, emitInterval = 0, maxRings = 1,
        });

        show.whiteOverlayFadeOut = Child(root, "whiteOverlayFadeOut");
        AddSprite(show.whiteOverlayFadeOut, world, "Game/Background", OverlaySize, Color.White, 20);
        show.whiteOverlayFadeOut.AddComponent(new ComboFade { from = 0.95f, to = 0, duration = 0.6f, ease = Ease.InQuad });

        root.AddComponent(show);
    }

    private static ComboStates ColorBombStates(World world) => new ComboStates()
        // Alone with a dynamite or a line bomb: one big bomb swells and spins while light pours in.
        .State("Idle", s =>
        {
            s.Place("bombA", Vector3.Zero, 1f);
            s.Place("bombB", Vector3.Zero, 1f, alpha: 0);
            var a = s.Part("bombA");
            world.Tweens.Scale(a, 1.9f, 0.45f, Ease.OutBack);
            world.Tweens.Rotate(a, 360f, BoosterCombos.ColorBombConversionShow, Ease.InOutQuad);
        })
        // Two bombs circle each other, closing in faster and faster until they merge and swell.
        .State("ColorBombDouble", s =>
        {
            s.Place("bombA", new Vector3(-0.45f, 0, 0), 1f);
            s.Place("bombB", new Vector3(0.45f, 0, 0), 1f);
            GameObject a = s.Part("bombA"), b = s.Part("bombB");
            const float merge = 1.25f;
            world.Tweens.Value(s.gameObject, 0, 1, merge, t =>
            {
                var angle = t * t * MathF.Tau * 2.5f;
                var r = 0.45f * (1 - t);
                var offset = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                a.transform.localPosition = -offset;
                b.transform.localPosition = offset;
                var scale = 1 + t * 0.8f;
                a.transform.localScale = b.transform.localScale = new Vector3(scale, scale, 1);
            });
            world.Tweens.Scale(a, 2.6f, BoosterCombos.PatternComboShow - merge, Ease.OutBack).SetDelay(merge);
            world.Tweens.Fade(b, 0, 0.15f).SetDelay(merge);
        })
        // The conversion is done: the bomb shrinks away before the new boosters go off.
        .State("ColorBombComboEnd", s =>
        {
            var a = s.Part("bombA");
            world.Tweens.Scale(a, 0f, BoosterCombos.ConversionEndWait * 0.8f, Ease.InBack);
            world.Tweens.Fade(a, 0f, BoosterCombos.ConversionEndWait * 0.8f);
        })
        .WithEnable("Idle");

    private static ComboStates BombDynamiteStates(World world) => new ComboStates()
        // Two dynamites spin round each other and swell until they are about to burst.
        .State("DynamiteDouble", s =>
        {
            s.Place("dynamiteAndBomb/dynamiteA", new Vector3(-0.4f, 0, 0), 1f);
            s.Place("dynamiteAndBomb/dynamiteB", new Vector3(0.4f, 0, 0), 1f);
            s.Place("dynamiteAndBomb/lineH", Vector3.Zero, alpha: 0);
            s.Place("dynamiteAndBomb/lineV", Vector3.Zero, alpha: 0);
            GameObject a = s.Part("dynamiteAndBomb/dynamiteA"), b = s.Part("dynamiteAndBomb/dynamiteB");
            world.Tweens.Value(s.gameObject, 0, 1, BoosterCombos.PatternComboShow, t =>
            {
                var angle = t * MathF.Tau * 1.5f;
                var r = 0.4f * (1 - t * 0.8f);
                var offset = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                a.transform.localPosition = -offset;
                b.transform.localPosition = offset;
                // A growing tremble: the charge is about to go.
                var wobble = MathF.Sin(t * 60f) * 12f * t;
                var scale = 1 + 1.3f * t * t;
                a.transform.localScale = b.transform.localScale = new Vector3(scale, scale, 1);
                a.transform.localRotation = wobble;
                b.transform.localRotation = -wobble;
            });
        })
        // The dynamite grows in the middle while both line bombs slide in and cross over it.
        .State("DynamiteBomb", s =>
        {
            s.Place("dynamiteAndBomb/dynamiteA", Vector3.Zero, 1f);
            s.Place("dynamiteAndBomb/dynamiteB", Vector3.Zero, alpha: 0);
            s.Place("dynamiteAndBomb/lineH", new Vector3(-0.7f, 0, 0), 1f);
            s.Place("dynamiteAndBomb/lineV", new Vector3(0, 0.7f, 0), 1f);
            GameObject d = s.Part("dynamiteAndBomb/dynamiteA"), h = s.Part("dynamiteAndBomb/lineH"), v = s.Part("dynamiteAndBomb/lineV");
            world.Tweens.Scale(d, 2.1f, BoosterCombos.PatternComboShow, Ease.InQuad);
            world.Tweens.MoveLocal(h, Vector3.Zero, 0.6f, Ease.OutCubic);
            world.Tweens.MoveLocal(v, Vector3.Zero, 0.6f, Ease.OutCubic);
            world.Tweens.Scale(h, 2.6f, 1.0f, Ease.InOutQuad).SetDelay(0.6f);
            world.Tweens.Scale(v, 2.6f, 1.0f, Ease.InOutQuad).SetDelay(0.6f);
            world.Tweens.Rotate(d, 20f, 0.12f).SetLoops(-1, pingPong: true);
        })
        // Two line bombs meet in the middle, turn into a plus and stretch along the lines they clear.
        .State("BombDouble", s =>
        {
            s.Place("dynamiteAndBomb/dynamiteA", Vector3.Zero, alpha: 0);
            s.Place("dynamiteAndBomb/dynamiteB", Vector3.Zero, alpha: 0);
            s.Place("dynamiteAndBomb/lineH", new Vector3(-0.5f, 0, 0), 1f, rotation: 90f);
            s.Place("dynamiteAndBomb/lineV", new Vector3(0.5f, 0, 0), 1f, rotation: -90f);
            GameObject h = s.Part("dynamiteAndBomb/lineH"), v = s.Part("dynamiteAndBomb/lineV");
            world.Tweens.MoveLocal(h, Vector3.Zero, 0.5f, Ease.OutCubic);
            world.Tweens.MoveLocal(v, Vector3.Zero, 0.5f, Ease.OutCubic);
            world.Tweens.Rotate(h, 0f, 0.5f, Ease.OutBack);
            world.Tweens.Rotate(v, 0f, 0.5f, Ease.OutBack);
            world.Tweens.Scale(h, new Vector3(3.2f, 1.4f, 1), 1.1f, Ease.InCubic).SetDelay(0.5f);
            world.Tweens.Scale(v, new Vector3(1.4f, 3.2f, 1), 1.1f, Ease.InCubic).SetDelay(0.5f);
        });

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
