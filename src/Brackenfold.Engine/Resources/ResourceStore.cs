using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Engine.Resources;

/// <summary>Everything loadable by path: texts, sprites, sound clips, templates (via <see cref="World.Templates"/>).</summary>
public sealed class ResourceStore
{
    private readonly World _world;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal ResourceStore(World world, ITextSource texts)
    {
        _world = world;
        Texts = texts;
        _warn = message => _world.Log.Warning(message);
    }

    // Made once: a method group passed on every look-up would be a new delegate each time.
    private readonly Action<string> _warn;

    public ITextSource Texts { get; set; }
    public SpriteCatalog Sprites { get; } = new();
    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    public string? LoadText(string path) => Texts.LoadText(path);

    /// <summary>Completes on a later frame, like a real asset load.</summary>
    public async Task<string?> LoadTextAsync(string path)
    {
        await _world.Tasks.NextFrame();
        return Texts.LoadText(path);
    }

    public Sprite? LoadSprite(string path) => Sprites.Get(path);
    public Sprite Sprite(string path) => Sprites.GetOrPlaceholder(path, _warn);

    public void AddClip(AudioClip clip) { lock (_clips) _clips[clip.Name] = clip; }
    public AudioClip? LoadClip(string name) { lock (_clips) return _clips.TryGetValue(name, out var c) ? c : null; }
}
