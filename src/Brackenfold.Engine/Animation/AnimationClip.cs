using System.Numerics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.Animation;

/// <summary>
/// One value at one moment of a clip. <see cref="ease"/> shapes the way from this key to the
/// next one; the last key's ease is unused.
/// </summary>
public readonly record struct Keyframe<T>(float time, T value, Ease ease = Ease.Linear);

/// <summary>Something a clip fires at a moment of its playback (a sound, a spawn).</summary>
public sealed record AnimationEvent(float time, string name, Action<Animator>? action = null);

/// <summary>
/// A named piece of motion built in code by a template: keyframe tracks on the animated object
/// or on descendants named by a path ("Lid/Shine"), plus events. One clip can serve many
/// animators at once; it keeps no playback state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    // The length from the keys, worked out once: animators ask for it every frame.
    private float _measured = -1;

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    public string name { get; }
    public bool loop { get; set; }

    /// <summary>Seconds; the last key or event unless set explicitly (a clip may hold still at its end).</summary>
    public float length
    {
        get
        {
            if (_length is { } l) return l;
            if (_measured >= 0) return _measured;
            var max = 0f;
            foreach (var t in _tracks) max = Math.Max(max, t.EndTime);
            foreach (var e in _events) max = Math.Max(max, e.time);
            _measured = max;
            return max;
        }
        set => _length = Math.Max(0, value);
    }

    public IReadOnlyList<AnimationTrack> tracks => _tracks;
    public IReadOnlyList<AnimationEvent> events => _events;

    public AnimationClip LocalPosition(string path, params Keyframe<Vector3>[] keys) => Add(new LocalPositionTrack(path, keys));
    public AnimationClip Scale(string path, params Keyframe<Vector3>[] keys) => Add(new ScaleTrack(path, keys));
    /// <summary>Uniform scale on x and y; z stays 1.</summary>
    public AnimationClip Scale(string path, params Keyframe<float>[] keys) =>
        Add(new ScaleTrack(path, Array.ConvertAll(keys, k => new Keyframe<Vector3>(k.time, new Vector3(k.value, k.value, 1), k.ease))));
    public AnimationClip Rotation(string path, params Keyframe<float>[] keys) => Add(new RotationTrack(path, keys));
    /// <summary>Drives every fadable component on the object (sprites, images, texts, canvas groups).</summary>
    public AnimationClip Alpha(string path, params Keyframe<float>[] keys) => Add(new AlphaTrack(path, keys));
    public AnimationClip Color(string path, params Keyframe<Color>[] keys) => Add(new ColorTrack(path, keys));
    /// <summary>Swaps the sprite of a sprite renderer or an image; holds each key until the next.</summary>
    public AnimationClip Sprite(string path, params Keyframe<Sprite?>[] keys) => Add(new SpriteTrack(path, keys));
    /// <summary>Shows or hides the object; holds each key until the next.</summary>
    public AnimationClip Active(string path, params Keyframe<bool>[] keys) => Add(new ActiveTrack(path, keys));
    /// <summary>Moves a UI element through its anchored position.</summary>
    public AnimationClip AnchoredPosition(string path, params Keyframe<Vector2>[] keys) => Add(new AnchoredPositionTrack(path, keys));

    public AnimationClip Event(float time, string eventName, Action<Animator>? action = null)
    {
        _events.Add(new AnimationEvent(Math.Max(0, time), eventName, action));
        _events.Sort(static (a, b) => a.time.CompareTo(b.time));
        _measured = -1;
        return this;
    }

    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        _measured = -1;
        return this;
    }
}
