using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Every sound of the game, synthesised once at start-up from the recipes in a folder (one file
/// per sound, named after it). Sounds render in parallel; the result does not depend on the
/// thread count.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioClip[]> _clips;

    private SoundBank(Dictionary<string, AudioClip[]> clips, TimeSpan synthesisTime)
    {
        _clips = clips;
        SynthesisTime = synthesisTime;
    }

    public TimeSpan SynthesisTime { get; }
    public IReadOnlyCollection<string> Names => _clips.Keys;
    /// <summary>Every clip, variants included, each under its own name: for registering with the resources.</summary>
    public IEnumerable<AudioClip> AllClips => _clips.Values.SelectMany(c => c);

    /// <summary>
    /// Builds the named sounds from "name.json" files in the folder. Problems (a missing file, a
    /// damaged recipe) are logged once each, on the calling thread, and that sound becomes a soft blip.
    /// With a cache, a sound whose recipe is unchanged since it was last rendered is read back instead.
    /// </summary>
    public static SoundBank Load(string folder, IEnumerable<string> names, Action<string> log, int sampleRate = SoundSynth.DefaultSampleRate,
        SoundCache? cache = null)
    {
        var watch = Stopwatch.StartNew();
        string[] list = names.Distinct().ToArray();
        var results = new AudioClip[list.Length][];
        var messages = new List<string>[list.Length];
        var recipes = new SoundRecipe[list.Length];
        var keys = new byte[]?[list.Length];
        Parallel.For(0, list.Length, i =>
        {
            var own = messages[i] = [];
            string path = Path.Combine(folder, list[i] + ".json");
            if (!File.Exists(path))
            {
                recipes[i] = Missing(list[i], own);
                return;
            }
            // The recipe is read even when its sound is cached: its problems are still worth a line in the log.
            recipes[i] = SoundRecipeLoader.LoadFile(path, list[i], own.Add);
            if (cache == null) return;
            try { keys[i] = SoundCache.Key(File.ReadAllBytes(path), sampleRate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { keys[i] = null; }
            if (keys[i] is { } key) results[i] = cache.TryRead(list[i], key)!;
        });
        // Longest first (the music), handed out one at a time, so no core is left holding a long
        // job at the end while the others sit idle.
        int[] order = Enumerable.Range(0, list.Length).OrderByDescending(i => EstimatedSeconds(recipes[i])).ToArray();
        var scratch = new SynthScratch();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), i =>
        {
            if (results[i] != null) return;
            var failed = false;
            results[i] = Render(list[i], recipes[i], sampleRate, m => { failed = true; messages[i].Add(m); }, scratch);
            if (cache != null && keys[i] is { } key && !failed) cache.Write(list[i], key, results[i], messages[i].Add);
        });
        foreach (var own in messages)
            foreach (string message in own) log(message);
        var clips = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
        for (int i = 0; i < list.Length; i++) clips[list[i]] = results[i];
        return new SoundBank(clips, watch.Elapsed);
    }

    private static double EstimatedSeconds(SoundRecipe r) => r.Type == RecipeKind.Music
        ? 1000 + MusicScore.Chords(r).Length * MusicScore.BarSeconds(r)
        : (r.Layers ?? []).Sum(l => (l.Length + l.Release) * Math.Max(1, l.Voices) * SoundSynth.Onsets(l).Length) * (1 + (r.PitchVariants?.Length ?? 0));

    private static SoundRecipe Missing(string name, List<string> messages)
    {
        messages.Add($"Sound '{name}': no recipe file; using a soft blip instead.");
        return SoundSynth.FallbackRecipe();
    }

    /// <summary>The clip and its pitch variants. Rendering never throws: a recipe that fails anyway becomes the blip.</summary>
    public static AudioClip[] Render(string name, SoundRecipe recipe, int sampleRate, Action<string> log) =>
        Render(name, recipe, sampleRate, log, new SynthScratch());

    private static AudioClip[] Render(string name, SoundRecipe recipe, int sampleRate, Action<string> log, SynthScratch scratch)
    {
        try
        {
            if (recipe.Type == RecipeKind.Music)
                return [new AudioClip(name, sampleRate, 2, SoundSynth.ToPcm16(SoundSynth.RenderMusic(recipe, sampleRate, scratch)))];
            double[] offsets = [0, .. recipe.PitchVariants?.Where(s => s != 0) ?? []];
            var clips = new AudioClip[offsets.Length];
            for (int v = 0; v < offsets.Length; v++)
            {
                string clipName = v == 0 ? name : $"{name}#{v}";
                clips[v] = new AudioClip(clipName, sampleRate, 1, SoundSynth.ToPcm16(SoundSynth.RenderEffect(recipe, sampleRate, offsets[v], scratch)));
            }
            return clips;
        }
        catch (Exception e) when (e is ArithmeticException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            log($"Sound '{name}': rendering failed ({e.Message}); using a soft blip instead.");
            return [new AudioClip(name, sampleRate, 1, SoundSynth.ToPcm16(SoundSynth.RenderEffect(SoundSynth.FallbackRecipe(), sampleRate)))];
        }
    }

    public bool TryGet(string name, [MaybeNullWhen(false)] out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out var clips))
        {
            clip = clips[0];
            return true;
        }
        clip = null;
        return false;
    }

    /// <summary>The sound and its pitch variants (the sound itself first); empty for an unknown name.</summary>
    public IReadOnlyList<AudioClip> Variants(string name) => _clips.TryGetValue(name, out var clips) ? clips : [];
}
