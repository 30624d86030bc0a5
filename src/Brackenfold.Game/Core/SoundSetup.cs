using Brackenfold.Engine;
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Core;

/// <summary>
/// Synthesises the game's sounds and builds the persistent sound manager and music player. The
/// start-up scene calls <see cref="Create"/> once; later calls return the manager already made.
/// </summary>
public static class SoundSetup
{
    public const string PlayerTemplate = "Sound/SoundFx";
    public const int PoolSize = 12;

    public static void Register(World world) =>
        world.Templates.Register(PlayerTemplate, root => root.AddComponent<SoundFx>());

    /// <summary>The recipes beside the game's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    public static SoundManager Create(World world, SoundBank bank)
    {
        if (world.Services.Get<SoundManager>() is { } existing) return existing;
        if (!world.Templates.Has(PlayerTemplate)) Register(world);
        foreach (var clip in bank.AllClips) world.Resources.AddClip(clip);

        world.Lifecycle.BeginBatch();
        try
        {
            var root = new GameObject(world, "SoundManager");
            var poolObject = new GameObject(world, "SoundPool", root.transform);
            var pool = poolObject.AddComponent(new ObjectPool { template = PlayerTemplate, initialSize = PoolSize });
            var musicObject = new GameObject(world, "BackgroundMusic");
            bank.TryGet(SoundNames.Music, out var track);
            var music = musicObject.AddComponent(new BackgroundMusic { _clip = track });
            var configs = new List<SoundConfig>();
            foreach (var name in SoundNames.Effects)
            {
                if (!bank.TryGet(name, out var clip)) continue;
                configs.Add(new SoundConfig { _id = name, _clip = clip, _variants = bank.Variants(name).ToArray() });
            }
            return root.AddComponent(new SoundManager { _soundPool = pool, _backgroundMusic = music, _soundConfigs = configs.ToArray() });
        }
        finally { world.Lifecycle.EndBatch(); }
    }

    /// <summary>Loads the bank from the recipes folder and builds the manager.</summary>
    public static SoundManager Create(World world, string? folder = null) =>
        Create(world, SoundBank.Load(folder ?? DefaultFolder, [.. SoundNames.Effects, .. SoundNames.MusicTracks], world.Log.Warning));
}
