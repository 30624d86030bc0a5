namespace Brackenfold.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the object's
/// descendants. Code talks to it by state names (<see cref="Play"/>) and triggers
/// (<see cref="SetTrigger"/>); waits use <see cref="GetClipLength"/>.
/// The object comes back in its default state each time it is shown again (pooled pieces), unless
/// something asked for a state while it was hidden.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> _targets = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private bool _holding;
    private bool _resetOnEnable = true;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _controller?.ResolveThen();
            _state = null;
            _targets.Clear();
            if (value != null && gameObject != null && isActiveAndEnabled) PlayDefault();
        }
    }

    /// <summary>Playback rate of every state.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Runs on real time, for screens that stay lively while the game's time is slowed or paused.</summary>
    public bool unscaledTime { get; set; }

    /// <summary>Raised for each clip event as playback passes it.</summary>
    public event Action<string>? EventFired;

    public AnimatorState? currentState => _state;
    public string? currentStateName => _state?.name;
    /// <summary>Seconds into the current state.</summary>
    public float stateTime => _time;
    /// <summary>Played share of the current state's clip; goes past 1 for a looping clip.</summary>
    public float normalizedTime => _state == null || _state.length <= 0 ? 1 : _time / _state.length;

    public bool IsInState(string name) => _state != null && _state.name == name;
    public bool HasState(string name) => _controller?.State(name) != null;

    /// <summary>Length in seconds of the clip with that name, or 0 when the animator has none.</summary>
    public float GetClipLength(string clipName) => _controller?.Clip(clipName)?.length ?? 0f;

    public bool TryGetClipLength(string clipName, out float length)
    {
        var clip = _controller?.Clip(clipName);
        length = clip?.length ?? 0;
        return clip != null;
    }

    /// <summary>Length of the named state's clip, or 0.</summary>
    public float GetStateLength(string stateName) => _controller?.State(stateName)?.length ?? 0f;

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>
    /// Starts a state from the given share of its clip. An unknown name is logged and ignored so a
    /// missing animation never stops a screen.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.State(stateName);
        if (state == null)
        {
            World.Log.Warning($"Animator on '{gameObject.name}' has no state '{stateName}'.");
            return;
        }
        _resetOnEnable = false;
        Enter(state, state.length * Math.Max(0, normalizedTime));
    }

    public void PlayDefault()
    {
        if (_controller?.defaultState is { } s) Enter(s, 0);
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _time = time;
        _holding = false;
        Sample(time);
        FireEvents(-1f, time, false);
    }

    protected internal override void OnEnable()
    {
        if (_resetOnEnable || _state == null) PlayDefault();
        _resetOnEnable = false;
    }

    protected internal override void OnDisable()
    {
        _triggers.Clear();
        _resetOnEnable = true;
    }

    protected internal override void Update()
    {
        if (_state == null || _controller == null) return;
        var dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed * _state.speed;
        var before = _time;
        _time += dt;
        var length = _state.length;
        var state = _state;

        if (state.loop && length > 0)
        {
            Sample(_time % length);
            FireEvents(before, _time, true);
        }
        else if (!_holding)
        {
            Sample(Math.Min(_time, length));
            FireEvents(before, _time, false);
            // After its last pose a one-shot holds still and leaves the properties to game code.
            if (_time >= length) _holding = true;
        }

        // An event may have played another state.
        if (_state == state) TryTransition();
    }

    private void TryTransition()
    {
        var state = _state!;
        var t = Pick(state.Transitions) ?? Pick(_controller!.AnyState);
        if (t == null) return;
        foreach (var c in t.conditions)
            if (c.kind == ConditionKind.Trigger) _triggers.Remove(c.parameter);
        Enter(t.to, 0);
    }

    private AnimatorTransition? Pick(List<AnimatorTransition> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // A transition without any condition and exit time would fire every frame.
            if (t.conditions.Count == 0 && t.exitTime == null) continue;
            if (t.from == null && t.to == _state && !HasTrigger(t)) continue;
            if (t.exitTime is { } exit && normalizedTime < exit) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    private static bool HasTrigger(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (c.kind == ConditionKind.Trigger) return true;
        return false;
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            var ok = c.kind switch
            {
                ConditionKind.Trigger => _triggers.Contains(c.parameter),
                ConditionKind.BoolIs => GetBool(c.parameter) == (c.value != 0),
                ConditionKind.IntEquals => GetInteger(c.parameter) == c.value,
                ConditionKind.IntGreater => GetInteger(c.parameter) > c.value,
                _ => GetInteger(c.parameter) < c.value,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Sample(float time)
    {
        var clip = _state?.clip;
        if (clip == null) return;
        var tracks = clip.tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = Target(tracks[i].path);
            if (target == null) continue;
            try { tracks[i].Apply(target, time, this); }
            catch (Exception e) { World.Log.Error($"Animation '{clip.name}' on '{gameObject.name}' failed: {e}"); }
        }
    }

    private GameObject? Target(string path)
    {
        if (path.Length == 0) return gameObject;
        if (_targets.TryGetValue(path, out var go) && go != null && !go.IsDestroyed) return go;
        go = transform.Find(path)?.gameObject;
        _targets[path] = go;
        return go;
    }

    /// <summary>
    /// Events in (from, to] of the state's time; from below zero takes in events at 0. A looping
    /// clip is walked pass by pass, so a long frame over a short loop still fires every event.
    /// </summary>
    private void FireEvents(float from, float to, bool loop)
    {
        var clip = _state?.clip;
        if (clip == null || clip.events.Count == 0) return;
        var state = _state;
        var length = clip.length;
        if (!loop || length <= 0)
        {
            FireRange(clip, from, to, state);
            return;
        }
        var pass = from < 0 ? 0 : (int)MathF.Floor(from / length);
        for (var guard = 0; pass * length <= to && _state == state && guard < 64; pass++, guard++)
        {
            var start = pass * length;
            var lo = from < start ? -1f : from - start;
            FireRange(clip, lo, Math.Min(to - start, length), state);
        }
    }

    private void FireRange(AnimationClip clip, float from, float to, AnimatorState? state)
    {
        var events = clip.events;
        for (var i = 0; i < events.Count && _state == state; i++)
        {
            var e = events[i];
            if (e.time <= from || e.time > to) continue;
            try
            {
                e.action?.Invoke(this);
                EventFired?.Invoke(e.name);
            }
            catch (Exception ex) { World.Log.Error($"Animation event '{e.name}' on '{gameObject.name}' failed: {ex}"); }
        }
    }
}
