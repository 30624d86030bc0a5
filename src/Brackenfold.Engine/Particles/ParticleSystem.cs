using System.Numerics;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Engine.Particles;

/// <summary>One live particle as the backend draws it.</summary>
public struct Particle
{
    /// <summary>World units: in the world, or relative to the emitter when it simulates locally.</summary>
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    public float angularVelocity;
    public float startSize;
    /// <summary>Current width and height in world units.</summary>
    public float size;
    public Color startColor;
    public Color color;
    public float lifetime;
    public float age;
    /// <summary>Index into the emitter's <see cref="ParticleSystem.frames"/>.</summary>
    public int frame;

    /// <summary>Share of its life gone, 0..1.</summary>
    public readonly float normalizedAge => lifetime <= 0 ? 1 : age / lifetime;
}

public enum SimulationSpace
{
    /// <summary>Born particles stay where they are when the emitter moves (trails, blasts of moving pieces).</summary>
    World,
    /// <summary>Particles move with the emitter (a glow that follows a button).</summary>
    Local,
}

/// <summary>
/// Sparks, crumbs and glitter. The emitter runs cycles of <see cref="duration"/> seconds, throws
/// its bursts and a steady rate in each, and steps every particle in the frame loop. Particles
/// live in one array allocated up front, packed at its start, so a running effect costs no
/// allocation. Draw them from <see cref="particles"/>.
/// Steps are taken when something looks: the frame loop only notes each step's time, and the
/// particles are stepped through those very steps, in order, the moment they are read, before a
/// birth, or when the note is full. Without a window (the level tool, the bot, tests) a burst that
/// nobody draws goes back to its pool without being stepped at all; what is read is always the
/// state the frame-by-frame stepping gives.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private ParticleRandom _random;
    private bool _seeded;
    private float _cycleTime;
    private float _delayLeft;
    private float _emitCarry;
    private bool _cycleFresh;
    private bool _playing;
    private bool _emitting;
    private int _maxParticles = 64;
    // Step times not yet applied to the particles, oldest first.
    private readonly float[] _pending = new float[32];
    private int _pendingCount;
    // Births the emitter called for and that are made, in order, when the particles are next read:
    // before the step they came in (its index into the pending steps), from where the emitter was then.
    private struct Birth
    {
        public int step;
        public Vector2 origin;
        public int minCount;
        public int maxCount;
        // A burst draws its count from the effect's own sequence when it is made; a rate knows it.
        public bool drawn;
    }
    private readonly Birth[] _births = new Birth[8];
    private int _birthCount;

    // How it emits.
    public float duration { get; set; } = 1f;
    public bool looping { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float startDelay { get; set; }
    /// <summary>Particles per second through each cycle.</summary>
    public float emissionRate { get; set; }
    public List<ParticleBurst> bursts { get; } = new();
    /// <summary>Most particles alive at once; a burst beyond it is cut short.</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            CatchUp();
            _maxParticles = Math.Max(0, value);
            if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    // How particles are born.
    public MinMax startLifetime { get => _startLifetime; set { CatchUp(); _startLifetime = value; } }
    private MinMax _startLifetime = 1f;
    /// <summary>World units per second.</summary>
    public MinMax startSpeed { get => _startSpeed; set { CatchUp(); _startSpeed = value; } }
    private MinMax _startSpeed = 2f;
    /// <summary>World units.</summary>
    public MinMax startSize { get => _startSize; set { CatchUp(); _startSize = value; } }
    private MinMax _startSize = 0.2f;
    public MinMax startRotation { get => _startRotation; set { CatchUp(); _startRotation = value; } }
    private MinMax _startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax angularVelocity { get => _angularVelocity; set { CatchUp(); _angularVelocity = value; } }
    private MinMax _angularVelocity = 0f;
    /// <summary>Each particle picks a colour between these two.</summary>
    public Color startColor { get => _startColor; set { CatchUp(); _startColor = value; } }
    private Color _startColor = Color.White;
    public Color startColorB { get => _startColorB; set { CatchUp(); _startColorB = value; } }
    private Color _startColorB = Color.White;
    public EmitterShape shape { get => _shape; set { CatchUp(); _shape = value; } }
    private EmitterShape _shape = EmitterShape.Cone;
    /// <summary>Degrees; 90 is straight up.</summary>
    public float direction { get => _direction; set { CatchUp(); _direction = value; } }
    private float _direction = 90f;
    /// <summary>Full opening of the cone in degrees; 360 throws all round.</summary>
    public float spread { get => _spread; set { CatchUp(); _spread = value; } }
    private float _spread = 30f;
    /// <summary>Radius of the birth circle in world units (for the cone too: birth points are scattered within it).</summary>
    public float radius { get => _radius; set { CatchUp(); _radius = value; } }
    private float _radius;

    // How they live.
    /// <summary>World units per second squared; the usual pull is (0, -9.8).</summary>
    public Vector2 gravity { get => _gravity; set { CatchUp(); _gravity = value; } }
    /// <summary>Share of speed lost per second (air drag).</summary>
    public float drag { get => _drag; set { CatchUp(); _drag = value; } }
    public Gradient? colorOverLifetime { get => _colorOverLifetime; set { CatchUp(); _colorOverLifetime = value; } }
    public Curve? sizeOverLifetime { get => _sizeOverLifetime; set { CatchUp(); _sizeOverLifetime = value; } }
    private Vector2 _gravity;
    private float _drag;
    private Gradient? _colorOverLifetime;
    private Curve? _sizeOverLifetime;
    public SimulationSpace simulationSpace { get; set; } = SimulationSpace.World;

    // How they look.
    public Sprite? sprite { get; set; }
    /// <summary>
    /// Frames of a sheet. With <see cref="animateFrames"/> a particle runs through them over its
    /// life; otherwise every particle shows <see cref="startFrame"/>, or a random frame when that is -1.
    /// </summary>
    public Sprite[]? frames { get => _frames; set { CatchUp(); _frames = value; } }
    public bool animateFrames { get => _animateFrames; set { CatchUp(); _animateFrames = value; } }
    private Sprite[]? _frames;
    private bool _animateFrames;
    public int startFrame { get => _startFrame; set { CatchUp(); _startFrame = value; } }
    private int _startFrame;
    public int sortingLayer { get; set; } = SortingLayers.Effects;
    public int sortingOrder { get; set; }

    /// <summary>Fixes the sequence of chance for this emitter; 0 draws a seed from the world's random source.</summary>
    public uint randomSeed { get; set; }

    public ReadOnlySpan<Particle> particles
    {
        get
        {
            CatchUp();
            return _particles.AsSpan(0, _count);
        }
    }

    public int particleCount
    {
        get
        {
            CatchUp();
            return _count;
        }
    }

    public bool isPlaying
    {
        get
        {
            CatchUp();
            return _playing;
        }
    }

    public bool isEmitting => isPlaying && _emitting;
    /// <summary>Still emitting or still showing particles; pools wait for this before taking an effect back.</summary>
    public bool IsAlive
    {
        get
        {
            CatchUp();
            return (_playing && _emitting) || _count > 0;
        }
    }

    /// <summary>Time into the current cycle.</summary>
    public float time => _cycleTime;

    /// <summary>The sprite a particle shows.</summary>
    public Sprite? SpriteOf(in Particle p)
    {
        var f = frames;
        if (f == null || f.Length == 0) return sprite;
        return f[Math.Clamp(p.frame, 0, f.Length - 1)];
    }

    /// <summary>
    /// True when the emitter sits in a UI tree (coins bursting in a popup): positions, sizes and
    /// speeds are then canvas units with y down, and the effect draws with its canvas. Directions
    /// and gravity are given the same way in both: 90 degrees and positive y point up the screen.
    /// </summary>
    public bool isUi => gameObject.GetComponent<UI.RectTransform>() != null;

    /// <summary>
    /// Where a particle is drawn, whichever space the emitter simulates in: world units for a
    /// world effect, canvas units for a UI one.
    /// </summary>
    public Vector2 DrawPosition(in Particle p) =>
        simulationSpace == SimulationSpace.World ? p.position : Origin() + p.position;

    /// <summary>The emitter's own place in the space its particles are drawn in.</summary>
    private Vector2 Origin()
    {
        var rt = gameObject.GetComponent<UI.RectTransform>();
        if (rt == null) return ToVector2(transform.position);
        var r = rt.rect;
        return Vector2.Transform(new Vector2(r.x + rt.pivot.X * r.width, r.y + rt.pivot.Y * r.height), rt.localToCanvas);
    }

    private Vector2 Up => isUi ? new Vector2(1, -1) : Vector2.One;

    /// <summary>
    /// Chooses the sheet cell by its offset in the sheet (0..1 across and down), for effects whose
    /// colour depends on the piece that broke.
    /// </summary>
    public void SetSheetOffset(Vector2 offset, int columns, int rows)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var col = Math.Clamp((int)MathF.Round(offset.X * columns), 0, columns - 1);
        var row = Math.Clamp((int)MathF.Round(offset.Y * rows), 0, rows - 1);
        startFrame = row * columns + col;
    }

    private Vector2 _up = Vector2.One;

    protected internal override void Awake()
    {
        _up = Up;
        Seed();
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _emitting = false;
        _count = 0;
        _pendingCount = 0;
        _birthCount = 0;
    }

    private void Seed()
    {
        if (_seeded) return;
        _seeded = true;
        var seed = randomSeed != 0 ? randomSeed : (uint)World.Random.Range(1, int.MaxValue);
        _random = new ParticleRandom(seed);
    }

    /// <summary>Starts a new cycle (and, with <paramref name="withChildren"/>, every emitter below this object).</summary>
    public void Play(bool withChildren = true)
    {
        CatchUp();
        Seed();
        _playing = true;
        _emitting = true;
        _cycleTime = 0;
        _delayLeft = Math.Max(0, startDelay);
        _emitCarry = 0;
        _cycleFresh = true;
        if (withChildren) ForChildren(transform, ChildCall.Play);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        CatchUp();
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
        if (withChildren) ForChildren(transform, clear ? ChildCall.StopAndClear : ChildCall.Stop);
    }

    public void Clear()
    {
        // Births already called for take their numbers from the sequence first, as they would have then.
        CatchUp();
        _count = 0;
    }

    private enum ChildCall { Play, Stop, StopAndClear }

    // A named call rather than a lambda: a lambda's delegate is made the first time its line runs,
    // which is the first goal reached or burst stopped in the middle of play.
    private static void ForChildren(Transform t, ChildCall call)
    {
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            var ps = go.GetComponent<ParticleSystem>();
            if (ps != null && ps.isActiveAndEnabled)
            {
                if (call == ChildCall.Play) ps.Play(false);
                else ps.Stop(call == ChildCall.StopAndClear, false);
            }
            ForChildren(children[i], call);
        }
    }

    /// <summary>Throws particles now, outside the bursts and the rate.</summary>
    public void Emit(int count)
    {
        CatchUp();
        Seed();
        var origin = simulationSpace == SimulationSpace.World ? Origin() : Vector2.Zero;
        for (var i = 0; i < count && _count < _maxParticles; i++) Spawn(origin);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private void Spawn(Vector2 origin)
    {
        ref var p = ref _particles[_count++];
        var r = _random;
        var angle = shape == EmitterShape.Radial
            ? r.Value() * 360f
            : direction + (r.Value() - 0.5f) * spread;
        var rad = angle * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * _up;
        var offset = Vector2.Zero;
        if (radius > 0)
        {
            if (shape == EmitterShape.Radial) offset = dir * radius;
            else
            {
                var a = r.Value() * MathF.PI * 2;
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius * MathF.Sqrt(r.Value()));
            }
        }
        p.position = origin + offset;
        p.velocity = dir * r.Range(startSpeed);
        p.lifetime = Math.Max(0, r.Range(startLifetime));
        p.age = 0;
        p.startSize = Math.Max(0, r.Range(startSize));
        p.size = p.startSize * (sizeOverLifetime?.Evaluate(0) ?? 1);
        p.rotation = r.Range(startRotation);
        p.angularVelocity = r.Range(angularVelocity);
        p.startColor = startColor == startColorB ? startColor : Color.Lerp(startColor, startColorB, r.Value());
        p.color = colorOverLifetime == null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(0);
        var frameCount = frames?.Length ?? 0;
        p.frame = frameCount == 0 ? 0 : animateFrames ? 0 : startFrame < 0 ? r.Range(0, frameCount - 1) : Math.Min(startFrame, frameCount - 1);
        _random = r;
    }

    /// <summary>
    /// Stepped by the object it belongs to (a burst that has its own clock) rather than by the frame
    /// loop: the owner calls <see cref="Step"/> with the frame's time where its update would have run.
    /// </summary>
    public bool steppedByOwner
    {
        get => SteppedByOwner;
        set
        {
            if (gameObject != null) World.Lifecycle.SetSteppedByOwner(this, value);
            else SteppedByOwner = value;
        }
    }

    protected internal override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: what the frame loop's update does.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        // Room for this frame's step before the emitter numbers its births with it.
        if (_pendingCount == _pending.Length) CatchUp();
        if (_playing && _emitting) RunEmitter(dt);
        // With no particle left and none to be born (the count only overstates while steps wait,
        // and leaves out births still to be made) there is nothing to step.
        if (_count > 0 || _birthCount > 0) _pending[_pendingCount++] = dt;
        if (_pendingCount == 0 && _playing && !_emitting && _count == 0) _playing = false;
    }

    /// <summary>Applies the steps noted since the particles were last read, one by one, as the frames took them.</summary>
    private void CatchUp()
    {
        if (_pendingCount == 0 && _birthCount == 0) return;
        var n = _pendingCount;
        var births = _birthCount;
        _pendingCount = 0;
        _birthCount = 0;
        // Each step's births come before the step, as they did on their frame; the last births may
        // belong to the frame still running, whose step is not noted yet.
        var b = 0;
        for (var i = 0; i <= n; i++)
        {
            for (; b < births && _births[b].step == i; b++) Bear(in _births[b]);
            if (i < n && _count > 0) Simulate(_pending[i]);
        }
        // An emitter that had stopped and has no particle left stopped playing on the frame its last one died.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    // Notes births for when the particles are read: in a run without a window nobody ever looks.
    private void CallForBirths(int minCount, int maxCount, bool drawn)
    {
        if (_birthCount == _births.Length) CatchUp();
        ref var birth = ref _births[_birthCount++];
        birth.step = _pendingCount;
        birth.origin = EmitOrigin();
        birth.minCount = minCount;
        birth.maxCount = maxCount;
        birth.drawn = drawn;
    }

    private void Bear(in Birth birth)
    {
        var n = birth.drawn ? _random.Range(birth.minCount, Math.Max(birth.minCount, birth.maxCount)) : birth.minCount;
        for (var k = 0; k < n && _count < _maxParticles; k++) Spawn(birth.origin);
    }

    private void RunEmitter(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        var cycle = Math.Max(1e-3f, duration);
        var from = _cycleTime;
        var to = from + dt;
        // Bursts and rate inside this cycle, then, for a looping emitter, on into the next.
        while (true)
        {
            var end = Math.Min(to, cycle);
            FireBursts(from, end);
            if (emissionRate > 0)
            {
                _emitCarry += emissionRate * (end - from);
                var n = (int)_emitCarry;
                _emitCarry -= n;
                if (n > 0) CallForBirths(n, n, drawn: false);
            }
            if (to < cycle) { _cycleTime = to; return; }
            if (!looping)
            {
                _cycleTime = cycle;
                _emitting = false;
                return;
            }
            to -= cycle;
            from = 0;
            _cycleFresh = true;
            if (to <= 0) { _cycleTime = 0; return; }
        }
    }

    // Where this frame's births start; asked only when something is to be born (most frames of a burst throw nothing).
    private Vector2 EmitOrigin() => simulationSpace == SimulationSpace.World ? Origin() : Vector2.Zero;

    private void FireBursts(float from, float to)
    {
        // The first step of a cycle takes in a burst at its very start.
        var lo = _cycleFresh ? -1f : from;
        _cycleFresh = false;
        var list = bursts;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.time <= lo || b.time > to) continue;
            CallForBirths(b.minCount, b.maxCount, drawn: true);
        }
    }

    private void Simulate(float dt)
    {
        var g = gravity * _up * dt;
        var keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f;
        var colors = colorOverLifetime;
        var sizes = sizeOverLifetime;
        var frameCount = frames?.Length ?? 0;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Dead: the last live particle takes its slot, so the live ones stay packed.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            var life = p.age / p.lifetime;
            if (colors != null) p.color = p.startColor * colors.Evaluate(life);
            if (sizes != null) p.size = p.startSize * sizes.Evaluate(life);
            if (animateFrames && frameCount > 0) p.frame = Math.Min(frameCount - 1, (int)(life * frameCount));
            i++;
        }
    }
}
