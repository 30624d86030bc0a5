namespace Brackenfold.Engine.Animation;

/// <summary>A named state of an animator: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
    }

    public string name { get; }
    /// <summary>May be empty: a state that only holds the current pose.</summary>
    public AnimationClip? clip { get; }
    public float speed { get; }
    public float length => clip?.length ?? 0;
    public bool loop => clip?.loop ?? false;
}

public enum ConditionKind { Trigger, BoolIs, IntEquals, IntGreater, IntLess }

public readonly record struct AnimatorCondition(ConditionKind kind, string parameter, int value = 0);

/// <summary>
/// A way out of a state. It fires when every condition holds and, with an exit time, once the
/// state has played that share of its clip (1 = the clip's end). A trigger it relies on is used
/// up when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { this.from = from; this.to = to; }

    /// <summary>Null for a transition out of any state.</summary>
    public AnimatorState? from { get; }
    public AnimatorState to { get; }
    public float? exitTime { get; private set; }
    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    public AnimatorTransition OnTrigger(string trigger) { _conditions.Add(new(ConditionKind.Trigger, trigger)); return this; }
    public AnimatorTransition WhenBool(string parameter, bool value) { _conditions.Add(new(ConditionKind.BoolIs, parameter, value ? 1 : 0)); return this; }
    public AnimatorTransition WhenInt(string parameter, ConditionKind kind, int value) { _conditions.Add(new(kind, parameter, value)); return this; }
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { exitTime = Math.Max(0, normalizedTime); return this; }
}

/// <summary>
/// The states of an animated template and the ways between them, built once in code and shared
/// by every copy of the template. The first state added is the default one.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _ordered = new();
    internal readonly List<AnimatorTransition> AnyState = new();

    public AnimatorState? defaultState { get; private set; }
    public IReadOnlyList<AnimatorState> states => _ordered;

    /// <summary>Every distinct clip of the states, for callers that wait on a clip's length.</summary>
    public IEnumerable<AnimationClip> clips
    {
        get
        {
            var seen = new HashSet<AnimationClip>();
            foreach (var s in _ordered)
                if (s.clip != null && seen.Add(s.clip)) yield return s.clip;
        }
    }

    /// <summary>
    /// Adds a state. With <paramref name="then"/> the state moves on to that state when its clip
    /// ends (for a one-shot like "Pressed" that returns to "Idle").
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip? clip, string? then = null, float speed = 1f)
    {
        if (_states.ContainsKey(name)) throw new ArgumentException($"The animator already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        _states[name] = state;
        _ordered.Add(state);
        defaultState ??= state;
        if (then != null) _pendingThen.Add((state, then));
        return state;
    }

    private readonly List<(AnimatorState state, string then)> _pendingThen = new();

    /// <summary>States named by <c>then</c> may be added later than the state naming them.</summary>
    internal void ResolveThen()
    {
        if (_pendingThen.Count == 0) return;
        foreach (var (state, then) in _pendingThen)
        {
            if (_states.TryGetValue(then, out var to)) Add(new AnimatorTransition(state, to).AfterExitTime());
            else throw new InvalidOperationException($"State '{state.name}' goes on to '{then}', which the animator lacks.");
        }
        _pendingThen.Clear();
    }

    public AnimatorController SetDefault(string name)
    {
        defaultState = State(name) ?? throw new ArgumentException($"No state '{name}'.", nameof(name));
        return this;
    }

    public AnimatorState? State(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public AnimationClip? Clip(string clipName)
    {
        foreach (var s in _ordered)
            if (s.clip != null && s.clip.name == clipName) return s.clip;
        return null;
    }

    /// <summary>A transition between two named states; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var target = State(to) ?? throw new ArgumentException($"No state '{to}'.", nameof(to));
        AnimatorState? source = null;
        if (from != null) source = State(from) ?? throw new ArgumentException($"No state '{from}'.", nameof(from));
        return Add(new AnimatorTransition(source, target));
    }

    /// <summary>Shorthand: the trigger takes any state to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTrigger(string trigger, string to) => AddTransition(null, to).OnTrigger(trigger);

    private AnimatorTransition Add(AnimatorTransition t)
    {
        if (t.from == null) AnyState.Add(t);
        else t.from.Transitions.Add(t);
        return t;
    }
}
