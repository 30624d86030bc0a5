/*
 * Registers, under path strings, the builders that turn an empty root object into a board piece, a
 * blocker or an effect. Register ties each path to a callback, and the callback does its work when
 * the template is built, adding renderer, tap area and piece component to the root it is given.
 * The builders choose starting sprites and lives and fill the sprite lists whose index order Block
 * and Booster document. Effects get a plain form first, which the more specific registrations at
 * the end of Register may replace.
 */
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Physics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>
/// The board's piece, blocker and effect templates ("Pieces/Block1", "Pieces/Ice",
/// "Particles/Block1"). Sizes, lives and looks here are template data, not rules.
/// </summary>
public static class PieceTemplates
{
    public const string PiecesPath = "Pieces/";
    /// <summary>
    /// PieceBurstTemplates builds its paths from this prefix too; its bursts land over the plain
    /// effects because both sides form the same string.
    /// </summary>
    public const string ParticlesPath = "Particles/";
    public const string SpritePrefix = "Game/";

    /// <summary>Drawn size of one piece in world units; nine of them with their gaps fit the narrowest view.</summary>
    public const float PieceSize = 0.62f;

    /// <summary>Seconds a burst stays before it goes back to its pool.</summary>
    public const float ParticleLifetime = 1f;

    /// <summary>Template path of a block kind; every kind but RandomBlock has one.</summary>
    public static string PathOf(BlockType type) => PiecesPath + type;

    /// <summary>
    /// Blocks, boosters and blockers share one prefix, so a member name used in two of these enums
    /// would give two templates the same path.
    /// </summary>
    public static string PathOf(BoosterType type) => PiecesPath + type;

    public static string PathOf(BlockerType type) => PiecesPath + type;

    public static void Register(World world)
    {
        foreach (var type in Enum.GetValues<BlockType>())
        {
            // RandomBlock gets no template, so it has to be resolved to a concrete kind before a
            // path is asked for.
            if (type == BlockType.RandomBlock) continue;
            var t = type;
            world.Templates.Register(PathOf(t), root => BuildBlock(root, t));
        }
        foreach (var type in new[] { BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb })
        {
            var t = type;
            world.Templates.Register(PathOf(t), root => BuildBooster(root, t));
        }
        foreach (var type in new[] { BlockerType.Ice, BlockerType.Bubble })
        {
            var t = type;
            world.Templates.Register(PathOf(t), root => BuildBlocker(root, t));
        }
        // The plain effects go first. PieceBurstTemplates then registers over the names it knows,
        // such as "Particles/Block1"; in the reverse order the plain form would replace the
        // bursts.
        foreach (var name in ParticleNames)
            world.Templates.Register(ParticlesPath + name, BuildParticles);
        PieceBurstTemplates.Register(world);
        BoosterEffectTemplates.Register(world);
    }

    /// <summary>One effect template per particle pool, named like the pool without "ParticlesPool".</summary>
    public static readonly IReadOnlyList<string> ParticleNames =
    [
        "Block1", "Block2", "Block3", "Block4", "Block5", "Block6", "Ball", "Stone", "Collectable", "BoosterSpawn",
        "HorizontalBomb", "VerticalBomb", "Dynamite", "ColorBomb", "Ice", "Bubble", "Box3", "Box2Gravity", "FlyingBox",
        "Jelly", "DestroyOnlyBooster", "BoosterCombo", "ChangeColor", "BigBox9",
    ];

    private static Sprite S(World world, string name) => world.Resources.Sprite(SpritePrefix + name);

    private static SpriteRenderer AddRenderer(GameObject root, Sprite sprite)
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = new Vector2(PieceSize, PieceSize);
        r.sortingLayer = SortingLayers.Pieces;
        return r;
    }

    /// <summary>
    /// Tag and collider go together on pieces meant to be tapped: BuildBlock asks for them for
    /// Block1 to Block6, BuildBooster for each booster. The collider matches the drawn size.
    /// </summary>
    private static void AddTapArea(GameObject root)
    {
        root.tag = TileEntity.BlockTag;
        root.AddComponent(new BoxCollider2D { size = new Vector2(PieceSize, PieceSize) });
    }

    /// <summary>
    /// Fills the block's data first, then adds renderer and component, and records the template
    /// values last. Kinds that set no lives keep the field's default of 1.
    /// </summary>
    private static void BuildBlock(GameObject root, BlockType type)
    {
        var world = root.World;
        var block = new Block { type = type, secondType = type };
        Sprite look;
        switch (type)
        {
            case >= BlockType.Block1 and <= BlockType.Block6:
                look = S(world, type.ToString());
                // The order is the hint number: index 0 is the plain look, then line bomb,
                // dynamite and colour bomb.
                block.BoosterSprite.AddRange([look, S(world, type + "_HintLine"), S(world, type + "_HintDynamite"), S(world, type + "_HintColorBomb")]);
                break;
            case BlockType.Box3:
                block.LifeBeforeDestroy = 3;
                block.LifeSprite.AddRange([S(world, "Box3_Life1"), S(world, "Box3_Life2"), S(world, "Box3_Life3")]);
                // Lives left minus one gives the index, so a fresh box with 3 lives shows entry 2.
                look = block.LifeSprite[2];
                break;
            case BlockType.Box2Gravity:
                block.LifeBeforeDestroy = 2;
                block.LifeSprite.AddRange([S(world, "Box2Gravity_Life1"), S(world, "Box2Gravity_Life2")]);
                look = block.LifeSprite[1];
                break;
            case BlockType.FlyingBox:
                look = S(world, "FlyingBox");
                block.LifeSprite.Add(look);
                break;
            case BlockType.ChangeColor:
                // Two lives so the first hit turns it into a ball instead of breaking it.
                block.LifeBeforeDestroy = 2;
                block.secondType = BlockType.ChangeColor;
                look = S(world, "ChangeColor");
                // Colour c lands at index c - 1, so the list runs from 0 to 5.
                for (var c = 1; c <= 6; c++) block.changeTypeSprite.Add(S(world, "ChangeColor" + c));
                break;
            case BlockType.BigBox9:
                block.LifeBeforeDestroy = 9;
                // Index 0 holds the whole box; the look for a life and cell is at 1 + 4 * (life -
                // 1) + cell. Life 1 cell 0 is entry 1 and life 9 cell 3 is entry 36, which makes
                // 37 entries.
                block.LifeSprite.Add(S(world, "BigBox9"));
                for (var life = 1; life <= 9; life++)
                    for (var cell = 0; cell < 4; cell++)
                        block.LifeSprite.Add(S(world, $"BigBox9_Life{life}_Cell{cell}"));
                // Life 9, cell 0: entry 33, the first quarter of the undamaged box.
                look = block.LifeSprite[1 + 4 * 8];
                break;
            default:
                look = S(world, type.ToString());
                break;
        }
        var renderer = AddRenderer(root, look);
        // AddRenderer put it on the piece layer; an empty cell is moved to the background so it
        // does not draw among the pieces.
        if (type == BlockType.Empty) renderer.sortingLayer = SortingLayers.Background;
        if (type is >= BlockType.Block1 and <= BlockType.Block6) AddTapArea(root);
        root.AddComponent(block);
        // Has to stay last: it copies type, lives and the renderer's sprite, and OnTakenFromPool
        // restores exactly these. Values changed after this call would be lost when the piece
        // leaves its pool.
        block.KeepAsTemplate();
    }

    private static void BuildBooster(GameObject root, BoosterType type)
    {
        var world = root.World;
        var booster = BoosterKinds.Create(type);
        Sprite look;
        if (type == BoosterType.ColorBomb)
        {
            // A colour bomb has no group and placed pair; its list holds the six coloured looks,
            // colour c at index c - 1. The plain look stays out of the list and is kept in
            // uncolouredSprite, so the indexes still match the colours.
            for (var c = 1; c <= 6; c++) booster.BoosterSprite.Add(S(world, "ColorBomb" + c));
            look = S(world, "ColorBomb");
            if (booster is ColorBomb colorBomb) colorBomb.uncolouredSprite = look;
        }
        else
        {
            look = S(world, type.ToString());
            booster.BoosterSprite.AddRange([look, S(world, type + "_Placed")]);
        }
        AddRenderer(root, look);
        AddTapArea(root);
        root.AddComponent(booster);
    }

    private static void BuildBlocker(GameObject root, BlockerType type)
    {
        AddRenderer(root, S(root.World, type.ToString()));
        root.AddComponent(new Blocker { type = type });
    }

    /// <summary>
    /// The plain effect draws nothing: ParticleEffect counts its plays, and AutoKillPooled carries
    /// the one-second lifetime after which the object goes back to its pool.
    /// </summary>
    private static void BuildParticles(GameObject root)
    {
        root.AddComponent<ParticleEffect>();
        root.AddComponent(new AutoKillPooled { time = ParticleLifetime });
    }
}
