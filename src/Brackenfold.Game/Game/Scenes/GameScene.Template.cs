using System.Numerics;
using System.Reflection;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Scenes;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Scenes;

// The play scene as its template lays it out: camera, canvas, the board root with every pool, the
// level anchor and the controller.
public partial class GameScene
{
    /// <summary>Vertical place of the board's centre; the HUD takes the top of the screen.</summary>
    public const float LevelLocationY = -0.35f;

    /// <summary>Copies each pool makes up front, by kind of pool.</summary>
    public const int CubePoolSize = 40;
    public const int PiecePoolSize = 4;
    public const int ParticlePoolSize = 8;

    public static void BuildScene(Scene scene, World world)
    {
        var cameraGo = new GameObject(world, "Main Camera");
        var camera = cameraGo.AddComponent<Camera>();
        cameraGo.transform.position = new Vector3(0, 0, -10);

        var canvas = Canvas.Create(world, "Canvas", 0);

        var boardRoot = new GameObject(world, "Board");
        var levelLocation = new GameObject(world, "LevelLocation", boardRoot.transform);
        levelLocation.transform.localPosition = new Vector3(0, LevelLocationY, 0);
        var pools = BuildPools(world, boardRoot.transform);

        var go = new GameObject(world, SceneName);
        go.AddComponent(new GameScene
        {
            canvas = canvas,
            boardRoot = boardRoot,
            gamePools = pools,
            levelLocation = levelLocation.transform,
            sceneCamera = camera,
        });
    }

    /// <summary>Every pool field of <see cref="GamePools"/> gets a child pool named after it.</summary>
    public static GamePools BuildPools(World world, Transform parent)
    {
        var root = new GameObject(world, "GamePools", parent);
        var pools = new GamePools();
        foreach (var field in typeof(GamePools).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(ObjectPool)) continue;
            var (path, size) = PoolTemplate(field.Name);
            var child = new GameObject(world, field.Name, root.transform);
            field.SetValue(pools, child.AddComponent(new ObjectPool { template = path, initialSize = size }));
        }
        pools.FillBlockPools();
        root.AddComponent(pools);
        return pools;
    }

    /// <summary>"block1Pool" → "Pieces/Block1"; "iceParticlesPool" → "Particles/Ice"; "emptyTilePool" → "Pieces/Empty".</summary>
    public static (string path, int size) PoolTemplate(string fieldName)
    {
        if (fieldName.EndsWith("ParticlesPool", StringComparison.Ordinal))
            return (PieceTemplates.ParticlesPath + Capitalise(fieldName[..^"ParticlesPool".Length]), ParticlePoolSize);
        var kind = Capitalise(fieldName[..^"Pool".Length]);
        if (kind == "EmptyTile") kind = nameof(BlockType.Empty);
        var isCube = kind.Length == 6 && kind.StartsWith("Block", StringComparison.Ordinal);
        return (PieceTemplates.PiecesPath + kind, isCube ? CubePoolSize : PiecePoolSize);
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
