/*
 * Measures the time and memory of one engine frame in a fixed, crowded world. Setup builds that
 * world and runs it 240 frames forward; each benchmark then applies its own disturbance, if it has
 * one, and advances the same world by one tick of 1/60 s. The world is not rebuilt between calls,
 * so tweens, routines, effects and the two step counters carry on from where the previous call
 * left them. Setup has to come first, since it fills both the world and the list of pooled
 * objects.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Bench;

/// <summary>
/// One steady frame of a busy scene: two thousand objects that update, wait in routines and loop
/// tweens, a HUD canvas with a scroll list, buttons, a toggle and a slider, animators and two
/// looping particle effects. The frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same random sequence in each run, so figures from two runs
        // can be compared.
        _world = new World(new WorldOptions { Random = new SeededRandom(42), Log = new MemoryLog() });
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 9.6f;

        var board = new GameObject(_world, "Board");
        // One controller instance serves 260 animators, 200 on the pieces and 60 in the pool, so
        // the clip is built once.
        var idle = IdleController();
        // Pieces fill 50 columns and 40 rows, 0.2 apart: i = 1999 lands at (9.8, 7.8). The
        // remainders divide the load: 1000 routines resume every frame and 1000 pause, 500 pieces
        // carry an endless tween and 200 an animator.
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject(_world, "Piece", board.transform);
            go.transform.localPosition = new Vector3(i % 50 * 0.2f, i / 50 * 0.2f, 0);
            go.AddComponent<SpriteRenderer>().sprite = new Sprite("cube", 128, 128);
            go.AddComponent<Bob>();
            var waiter = go.AddComponent<Waiter>();
            waiter.StartCoroutine(waiter.Loop(i % 2 == 0));
            if (i % 4 == 0) _world.Tweens.Scale(go, 1.1f, 0.6f, Ease.InOutQuad).SetLoops(-1, pingPong: true);
            if (i % 10 == 0) go.AddComponent(new Animator { controller = idle });
        }

        BuildHud();
        for (var i = 0; i < 2; i++)
        {
            // The cap of 400 leaves headroom: 120 particles a second living at most 1.6 s make
            // 192, and two overlapping bursts of 40 bring that to 272.
            var fx = new ParticleSystem
            {
                looping = true, duration = 1f, emissionRate = 120, maxParticles = 400,
                startLifetime = new MinMax(0.8f, 1.6f), startSpeed = new MinMax(1f, 4f), spread = 360,
                gravity = new Vector2(0, -6), colorOverLifetime = Gradient.FadeOut(Color.White),
                sizeOverLifetime = Curve.Linear(1, 0.2f),
            };
            fx.bursts.Add(new ParticleBurst(0, 40));
            new GameObject(_world, "Sparks").AddComponent(fx);
        }
        var pool = new GameObject(_world, "Pool");
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject(_world, "Crumbs", pool.transform);
            var fx = new ParticleSystem { duration = 0.5f, maxParticles = 16, startLifetime = 0.4f, spread = 360 };
            fx.bursts.Add(new ParticleBurst(0, 8));
            go.AddComponent(fx);
            go.AddComponent(new Animator { controller = idle });
            // Half the pool starts hidden, 30 of 60, a share PoolChurnFrame keeps by hiding as
            // many as it shows.
            go.SetActive(i % 2 == 0);
            _pooled.Add(go);
        }

        // Past the first frames: starts done, effects filled up, lists grown to size.
        for (var i = 0; i < 240; i++) Frame();
    }

    private void BuildHud()
    {
        var canvas = Canvas.Create(_world, "Hud", 0);
        var view = Element("List", canvas.transform, new Vector2(0, 300), new Vector2(1080, 1200));
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Element("Content", view.transform, Vector2.Zero, new Vector2(1080, 100));
        // Thirty rows of 160 with 29 gaps of 10 need 5090 units against a view 1200 high, so the
        // list has something to scroll.
        content.gameObject.AddComponent(new VerticalLayoutGroup { spacing = 10, fitContent = true, childAlignment = TextAnchor.UpperCenter });
        scroll.content = content;
        for (var i = 0; i < 30; i++)
        {
            var row = Element("Row", content.transform, Vector2.Zero, new Vector2(900, 160));
            row.gameObject.AddComponent<Image>();
            row.gameObject.AddComponent<Button>();
            var label = Element("Label", row.transform, Vector2.Zero, new Vector2(600, 100));
            label.gameObject.AddComponent<Text>().text = "Level";
        }
        var bar = Element("Bar", canvas.transform, new Vector2(0, 1700), new Vector2(1080, 200));
        bar.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 20 });
        var toggleRt = Element("Music", bar.transform, Vector2.Zero, new Vector2(200, 200));
        toggleRt.gameObject.AddComponent<Image>();
        toggleRt.gameObject.AddComponent<Toggle>();
        var sliderRt = Element("Volume", bar.transform, Vector2.Zero, new Vector2(600, 80));
        sliderRt.gameObject.AddComponent<Image>();
        sliderRt.gameObject.AddComponent<Slider>();
    }

    /// <summary>
    /// The parent supplies the world as well as the place in the tree, so an element can only be
    /// made under an object that already exists.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        return go.AddComponent<RectTransform>().Place(Vector2.Zero, pos, size, Vector2.Zero);
    }

    private static AnimatorController IdleController()
    {
        // The scale ends on the 1 it began with, so it does not jump when the 1.6 s loop starts
        // over.
        var breathe = new AnimationClip("Breathe", loop: true)
            .Scale("", new Keyframe<float>(0, 1f, Ease.InOutQuad), new Keyframe<float>(0.8f, 1.05f, Ease.InOutQuad), new Keyframe<float>(1.6f, 1f))
            .Alpha("", new Keyframe<float>(0, 1f), new Keyframe<float>(1.6f, 0.9f));
        var c = new AnimatorController();
        c.AddState("Idle", breathe);
        return c;
    }

    private void Frame()
    {
        // The pointer rests over the list, as a player's thumb does between taps.
        _world.Input.Feed(new Vector2(540, 900), false);
        // The step is fixed whatever the real frame takes, so each call advances the same
        // simulated time; a 0.25 s pause is 15 calls.
        _world.Tick(1f / 60f);
    }

    /// <summary>
    /// The baseline for PoolChurnFrame, which runs this same frame after its toggles: the
    /// difference between the two is what the toggling costs.
    /// </summary>
    [Benchmark]
    public void SteadyFrame() => Frame();

    private readonly List<GameObject> _pooled = new();
    private int _churn;

    /// <summary>
    /// The same frame while a settle hides ten pooled effects and shows ten others, as pools do
    /// through a cascade.
    /// </summary>
    [Benchmark]
    public void PoolChurnFrame()
    {
        // With 60 effects, the first call hides 0 to 9 and shows 30 to 39, the next hides 10 to 19
        // and shows 40 to 49. The alternating start means only five of each ten change state at
        // first; after three calls the active ones are exactly 30 to 59, and from then on all
        // twenty calls to SetActive are real changes.
        var n = _pooled.Count;
        for (var i = 0; i < 10; i++)
        {
            _pooled[(_churn + i) % n].SetActive(false);
            _pooled[(_churn + n / 2 + i) % n].SetActive(true);
        }
        _churn += 10;
        Frame();
    }

    private int _dragStep;

    /// <summary>The same frame while a thumb holds the list and drags it up and down.</summary>
    [Benchmark]
    public void ScrollDragFrame()
    {
        // The increment happens inside the condition, so both branches read the step already
        // advanced: the first call gives 1 × 15 = 15. The offset stays within 0 to 300, which
        // keeps the pointer's y between 700 and 1000.
        var offset = (_dragStep++ % 40 < 20 ? _dragStep % 20 : 20 - _dragStep % 20) * 15f;
        // Frame is not used here because it feeds a raised pointer, which would end the drag. The
        // pointer stays down from call to call, so successive calls continue one drag.
        _world.Input.Feed(new Vector2(540, 700 + offset), true);
        _world.Tick(1f / 60f);
    }

    private sealed class Bob : Component
    {
        private float _t;

        protected override void Update()
        {
            _t += Time.deltaTime;
            // Only Z is replaced, so the piece keeps its grid cell while its transform is still
            // written every frame.
            var p = transform.localPosition;
            transform.localPosition = p with { Z = MathF.Sin(_t) * 0.01f };
        }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Kept for the component's lifetime, so that a pause does not create a new wait object
        /// each time round the loop.
        /// </summary>
        private readonly WaitForSeconds _pause = new(0.25f);
        public int Ticks;

        /// <summary>
        /// The iterator never finishes, so the one made in Setup lasts for the whole benchmark and
        /// no frame has to start another.
        /// </summary>
        public IEnumerator Loop(bool everyFrame)
        {
            while (true)
            {
                Ticks++;
                yield return everyFrame ? null : _pause;
            }
        }
    }
}
