/*
 * Turns a moment of a clip into a value and writes it to one object. Apply in KeyTrack calls
 * Evaluate, which finds the two keys around the time and blends them through the subclass's Lerp,
 * then passes the result to the subclass's Write. A new kind of track therefore supplies just
 * those two methods, plus Stepped if its values cannot blend. Tracks hold their keys and no
 * playback position, so one track can serve several animators.
 */
using System.Numerics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Animation;

/// <summary>Keys for one property of one object of the animated tree.</summary>
public abstract class AnimationTrack
{
    /// <summary>
    /// A null path is taken as the empty one, the animator's own object.
    /// </summary>
    protected AnimationTrack(string path) => this.path = path ?? "";

    /// <summary>Slash-separated names below the animator's object; empty for the object itself.</summary>
    public string path { get; }
    /// <summary>
    /// In seconds. AnimationClip takes the largest of these as its length and remembers it, so the
    /// value must not change once the track has been added.
    /// </summary>
    public abstract float EndTime { get; }

    /// <summary>Writes the value at <paramref name="time"/> seconds into the clip.</summary>
    internal abstract void Apply(GameObject target, float time, Animator animator);
}

/// <summary>Interpolated keys of one value type.</summary>
public abstract class KeyTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] _keys;

    protected KeyTrack(string path, Keyframe<T>[] keys) : base(path)
    {
        // Sorting works in place, so a copy keeps the caller's array in its own order and shields
        // the track from later changes to it.
        _keys = (Keyframe<T>[])keys.Clone();
        // Evaluate relies on ascending times. Keys that share a time have no guaranteed order
        // between them.
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<Keyframe<T>> keys => _keys;
    public override float EndTime => _keys.Length == 0 ? 0 : _keys[^1].time;

    /// <summary>Sprites and visibility jump from key to key rather than blend.</summary>
    protected virtual bool Stepped => false;

    /// <summary>
    /// Receives t after the easing has been applied, so it should blend in a straight line and not
    /// ease again.
    /// </summary>
    protected abstract T Lerp(T a, T b, float t);
    protected abstract void Write(GameObject target, T value, Animator animator);

    internal override void Apply(GameObject target, float time, Animator animator)
    {
        // A track without keys leaves the target as it is; Evaluate needs at least one key.
        if (_keys.Length == 0) return;
        Write(target, Evaluate(time), animator);
    }

    public T Evaluate(float time)
    {
        var keys = _keys;
        // Times outside the keys hold the nearest end value. A single key is always answered by
        // one of these two returns.
        if (time <= keys[0].time) return keys[0].value;
        var last = keys.Length - 1;
        if (time >= keys[last].time) return keys[last].value;
        // The time now lies strictly between the first and last key, so the search stops before
        // the last one and keys[i + 1] exists. With keys at 0, 1 and 3, time 1 already picks the
        // key at 1, and time 2 gives t = 0.5 between 1 and 3.
        var i = 0;
        while (i < last && keys[i + 1].time <= time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        if (Stepped) return a.value;
        var span = b.time - a.time;
        var t = span <= 0 ? 1 : (time - a.time) / span;
        // The earlier key's ease shapes the stretch, which is why the last key's ease has no
        // effect.
        return Lerp(a.value, b.value, Easing.Evaluate(a.ease, t));
    }
}

public sealed class LocalPositionTrack(string path, Keyframe<Vector3>[] keys) : KeyTrack<Vector3>(path, keys)
{
    /// <summary>
    /// t is not clamped, so an ease that returns 1.1 carries the object a tenth of the way past b.
    /// </summary>
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override void Write(GameObject target, Vector3 value, Animator animator) => target.transform.localPosition = value;
}

public sealed class ScaleTrack(string path, Keyframe<Vector3>[] keys) : KeyTrack<Vector3>(path, keys)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override void Write(GameObject target, Vector3 value, Animator animator) => target.transform.localScale = value;
}

public sealed class RotationTrack(string path, Keyframe<float>[] keys) : KeyTrack<float>(path, keys)
{
    /// <summary>
    /// Blends the plain numbers and does not look for the shorter way round: from 350 to 10 the
    /// halfway value is 180. Write the end key as 370 to go on forwards.
    /// </summary>
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override void Write(GameObject target, float value, Animator animator) => target.transform.localRotation = value;
}

public sealed class AnchoredPositionTrack(string path, Keyframe<Vector2>[] keys) : KeyTrack<Vector2>(path, keys)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    protected override void Write(GameObject target, Vector2 value, Animator animator)
    {
        // An object without a RectTransform is passed over silently.
        if (target.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = value;
    }
}

public sealed class AlphaTrack(string path, Keyframe<float>[] keys) : KeyTrack<float>(path, keys)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void Write(GameObject target, float value, Animator animator)
    {
        var components = target.Components;
        // Sets the same alpha on all fadable components of this object, replacing what they had;
        // children are not visited here.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IHasAlpha a) a.Alpha = value;
    }
}

public sealed class ColorTrack(string path, Keyframe<Color>[] keys) : KeyTrack<Color>(path, keys)
{
    protected override Color Lerp(Color a, Color b, float t) => Engine.Color.Lerp(a, b, t);

    protected override void Write(GameObject target, Color value, Animator animator)
    {
        // The two lookups are independent, so an object with both components gets the colour on
        // both and one with neither is left alone.
        if (target.GetComponent<SpriteRenderer>() is { } sr) sr.color = value;
        if (target.GetComponent<Graphic>() is { } g) g.color = value;
    }
}

public sealed class SpriteTrack(string path, Keyframe<Sprite?>[] keys) : KeyTrack<Sprite?>(path, keys)
{
    protected override bool Stepped => true;
    /// <summary>
    /// Evaluate returns before blending when a track is stepped, so this only satisfies the
    /// abstract member.
    /// </summary>
    protected override Sprite? Lerp(Sprite? a, Sprite? b, float t) => a;

    protected override void Write(GameObject target, Sprite? value, Animator animator)
    {
        // A null key is a real value here: it takes the sprite away until the next key.
        if (target.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = value;
        if (target.GetComponent<Image>() is { } img) img.sprite = value;
    }
}

public sealed class ActiveTrack(string path, Keyframe<bool>[] keys) : KeyTrack<bool>(path, keys)
{
    /// <summary>
    /// With false at 0 and true at 0.5 the object stays hidden up to 0.5 and shows from exactly
    /// that moment.
    /// </summary>
    protected override bool Stepped => true;
    protected override bool Lerp(bool a, bool b, float t) => a;

    protected override void Write(GameObject target, bool value, Animator animator)
    {
        // The animator's own object would switch the animator off with it.
        if (target != animator.gameObject) target.SetActive(value);
    }
}
