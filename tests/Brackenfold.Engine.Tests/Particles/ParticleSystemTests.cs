/*
 * Checks the particle system in a seeded world stepped at 0.1 s per frame by a headless host. Make
 * builds the pair, and Blast adds an emitter with a burst of twelve at time 0, after a setup
 * callback has adjusted it. Tests run a known number of frames and read particleCount, the
 * particles or where they would be drawn. Randomness comes from the world's seed, so two worlds
 * made alike can be compared particle by particle, which the determinism and delayed-reading tests
 * depend on.
 */
using System.Numerics;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (World world, HeadlessHost host) Make(int seed = 7)
    {
        var world = new World(new WorldOptions { Random = new SeededRandom(seed), Log = new Logging.MemoryLog() });
        return (world, new HeadlessHost(world, 0.1f));
    }

    /// <summary>
    /// The defaults are one second long, with lives of 0.5 to 1 s and room for 100 particles, which
    /// leaves the cap out of play unless a test lowers it.
    /// </summary>
    private static ParticleSystem Blast(World world, Action<ParticleSystem>? setup = null)
    {
        var ps = new ParticleSystem
        {
            duration = 1f,
            maxParticles = 100,
            startLifetime = new MinMax(0.5f, 1.0f),
            startSpeed = new MinMax(1f, 3f),
            spread = 360f,
        };
        ps.bursts.Add(new ParticleBurst(0, 12));
        // Runs before the component is added, so the settings are in place when it wakes; being
        // called after the default burst, it can also clear that burst.
        setup?.Invoke(ps);
        new GameObject(world, "Blast").AddComponent(ps);
        return ps;
    }

    [Fact]
    public void A_burst_throws_its_count_on_the_first_frame_and_every_particle_dies_by_its_lifetime()
    {
        var (world, host) = Make();
        var ps = Blast(world, p => p.bursts.Add(new ParticleBurst(0.35f, 3, 5)));
        host.RunFrame();
        Assert.Equal(12, ps.particleCount);
        foreach (var p in ps.particles) Assert.InRange(p.lifetime, 0.5f, 1.0f);
        host.RunFrames(3);
        // The burst at 0.35 s falls in the fourth frame and adds 3 to 5. The first twelve live at
        // least 0.5 s, so at 0.4 s they all still count: 15 to 17.
        Assert.InRange(ps.particleCount, 15, 17);
        Assert.True(ps.IsAlive);

        host.RunFrames(7); // 1.1 s: the cycle is over, the late burst still shows
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive);
        host.RunFrames(3); // the late burst, born at 0.4 s, has lived its longest second
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_emitter_keeps_its_rate_and_repeats_its_bursts()
    {
        var (world, host) = Make();
        var born = 0;
        var ps = Blast(world, p =>
        {
            p.looping = true;
            p.emissionRate = 20;
            p.startLifetime = 0.05f; // each lives under one frame, so the count is what one frame threw
        });
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
            born += ps.particleCount;
        }
        Assert.Equal(0, ps.particleCount); // born and gone within their frame
        Assert.True(ps.IsAlive);
        // From here new particles outlast the rest of the test, so the count adds up births; the
        // short-lived ones are already gone.
        ps.startLifetime = 5f;
        host.RunFrames(10); // one full cycle: one burst of 12 and 20 from the rate
        Assert.Equal(32, ps.particleCount);

        ps.Stop();
        Assert.False(ps.isEmitting);
        host.RunFrames(5);
        Assert.Equal(32, ps.particleCount); // stopping lets the live ones finish
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void The_same_world_seed_gives_the_same_sparks_and_effects_leave_the_world_sequence_alone()
    {
        // Returns the sparks' places after three frames, together with the next number from the
        // world's own sequence, so a test can see whether the effect disturbed that sequence.
        static (List<Vector2> positions, int next) Run(int seed, int bursts)
        {
            var (world, host) = Make(seed);
            // The default burst is cleared first, so the bursts argument alone sets how many
            // particles are thrown.
            var ps = Blast(world, p => { p.gravity = new Vector2(0, -9.8f); p.bursts.Clear(); p.bursts.Add(new ParticleBurst(0, bursts)); });
            host.RunFrames(3);
            var list = new List<Vector2>();
            foreach (var p in ps.particles) list.Add(p.position);
            return (list, world.Random.Range(0, 1_000_000));
        }

        var a = Run(5, 12);
        var b = Run(5, 12);
        var c = Run(6, 12);
        Assert.Equal(a.positions, b.positions);
        Assert.NotEqual(a.positions, c.positions);
        // A bigger blast must not change what the board draws next.
        Assert.Equal(a.next, Run(5, 40).next);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        var (world, host) = Make();
        // With no speed, and lives far longer than the test, the only thing that can shift a drawn
        // particle is how its simulation space treats the emitter's move.
        var still = Blast(world, p => { p.startSpeed = 0f; p.startLifetime = 10f; });
        var follow = Blast(world, p => { p.startSpeed = 0f; p.startLifetime = 10f; p.simulationSpace = SimulationSpace.Local; });
        host.RunFrame();
        still.transform.position = new Vector3(5, 0, 0);
        follow.transform.position = new Vector3(5, 0, 0);
        host.RunFrame();
        Assert.Equal(Vector2.Zero, still.DrawPosition(still.particles[0]));
        Assert.Equal(new Vector2(5, 0), follow.DrawPosition(follow.particles[0]));
    }

    [Fact]
    public void An_effect_in_a_popup_bursts_from_its_place_on_the_canvas_and_up_means_up_the_screen()
    {
        var (world, host) = Make();
        var canvas = Brackenfold.Engine.UI.Canvas.Create(world, "Popup", 5);
        var go = new GameObject(world, "Coins", canvas.transform);
        go.AddComponent<Brackenfold.Engine.UI.RectTransform>().Place(Vector2.Zero, new Vector2(300, 800), new Vector2(10, 10));
        // Spread 0 removes the random angle, and the single particle's speed of 100 gives an exact
        // distance to check.
        var ps = new ParticleSystem { startSpeed = 100f, spread = 0f, startLifetime = 5f, simulationSpace = SimulationSpace.Local };
        ps.bursts.Add(new ParticleBurst(0, 1));
        go.AddComponent(ps);
        host.RunFrame();
        Assert.True(ps.isUi);
        var at = ps.DrawPosition(ps.particles[0]);
        Assert.Equal(300f, at.X, 2);
        // The canvas counts Y downwards, so moving up the screen takes the 10 units off 800.
        Assert.Equal(800f - 10f, at.Y, 2); // a tenth of a second at 100 units a second, upwards
    }

    [Fact]
    public void Colour_and_size_follow_the_life_curves_and_gravity_pulls()
    {
        var (world, host) = Make();
        var ps = Blast(world, p =>
        {
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.startSpeed = 0f;
            p.gravity = new Vector2(0, -10);
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.sizeOverLifetime = Curve.Linear(1, 0);
        });
        // Five frames are half of the one second life: alpha is 0.5, size is 2 * 0.5 = 1, and
        // gravity has built up a speed of about -10 * 0.5 = -5.
        host.RunFrames(5);
        var q = ps.particles[0];
        Assert.Equal(0.5f, q.color.a, 3);
        Assert.Equal(1f, q.size, 3);
        Assert.True(q.position.Y < 0);
        Assert.True(q.velocity.Y < -4.9f);
    }

    /// <summary>
    /// Offsets are fractions of the sheet: 0.8 * 5 is column 4 and 0.5 * 2 is row 1, so the frame
    /// is 1 * 5 + 4 = 9. For (7, -3), the column is held to 4 and the row to 0, which gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.0f, 0)]  // the first cell of a five-by-two sheet
    [InlineData(0.4f, 0.0f, 2)]
    [InlineData(0.8f, 0.5f, 9)]
    [InlineData(7f, -3f, 4)]     // out of the sheet: held to its edge
    public void A_sheet_offset_picks_the_frame(float x, float y, int frame)
    {
        var (world, host) = Make();
        var sheet = Enumerable.Range(0, 10).Select(i => new Sprite($"crumb{i}", 8, 8)).ToArray();
        var ps = Blast(world, p => p.frames = sheet);
        ps.SetSheetOffset(new Vector2(x, y), 5, 2);
        ps.Play();
        host.RunFrame();
        Assert.Same(sheet[frame], ps.SpriteOf(ps.particles[0]));
    }

    [Fact]
    public void The_particle_cap_holds_and_a_zero_lifetime_shows_nothing()
    {
        var (world, host) = Make();
        var ps = Blast(world, p => { p.maxParticles = 5; p.bursts.Add(new ParticleBurst(0.15f, 50)); });
        // The first burst already fills the cap with five of its twelve, and the second frame
        // takes in the burst of 50 at 0.15 s, which finds no room.
        host.RunFrames(2);
        Assert.Equal(5, ps.particleCount);

        var none = Blast(world, p => p.startLifetime = 0f);
        host.RunFrame();
        Assert.Equal(0, none.particleCount);
    }

    [Fact]
    public void A_hidden_effect_is_cleared_and_plays_again_when_shown()
    {
        var (world, host) = Make();
        var ps = Blast(world, p => p.startLifetime = 5f);
        // Has its own burst at time 0 but does not play on waking, so it stays at 0 while the
        // parent plays and shows whether Play reaches children.
        var child = new ParticleSystem { playOnAwake = false, startLifetime = 5f };
        child.bursts.Add(new ParticleBurst(0, 4));
        new GameObject(world, "Sparks", ps.transform).AddComponent(child);
        host.RunFrame();
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(0, child.particleCount);

        ps.gameObject.SetActive(false);
        // Read without running a frame: hiding clears the particles at once.
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        ps.Play(); // with children
        host.RunFrame();
        // Twelve, not twenty-four: showing the object again and calling Play together throw the
        // burst once.
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(4, child.particleCount);
    }

    [Fact]
    public void Particles_nobody_looks_at_for_a_while_are_where_frame_by_frame_stepping_puts_them()
    {
        // A moving looping emitter with a rate and a burst of a random count, a cap that deaths free room
        // under, gravity and the birth speed changed on the way: read every frame in one world, only now
        // and then in the other (births wait for the read too, from where the emitter was on their frame).
        static List<Particle[]> Run(Func<int, bool> look)
        {
            // Both runs use the same seed and settings, so how often the particles are read is the
            // only difference between them.
            var (world, host) = Make(3);
            var ps = Blast(world, p =>
            {
                p.looping = true;
                p.duration = 0.7f;
                p.emissionRate = 90;
                p.maxParticles = 20;
                p.startLifetime = new MinMax(0.15f, 0.9f);
                p.drag = 0.8f;
                p.colorOverLifetime = Gradient.FadeOut(Color.White);
                p.sizeOverLifetime = Curve.Linear(1f, 0.2f);
                p.bursts.Add(new ParticleBurst(0.3f, 2, 9));
            });
            var seen = new List<Particle[]>();
            for (var frame = 0; frame < 90; frame++)
            {
                ps.transform.position = new Vector3(frame * 0.05f, 0, 0);
                // Falls between the reads at frames 37 and 74, so frames that were not yet worked
                // out must still use the gravity they had when they passed.
                if (frame == 40) ps.gravity = new Vector2(0, -9.8f);
                // Set on the frame of the stop, so it may not affect particles born earlier whose
                // births are still waiting to be worked out.
                if (frame == 70) ps.startSpeed = new MinMax(4f, 5f);
                if (frame == 70) ps.Stop();
                host.RunFrame();
                // ToArray copies the particles, so a snapshot keeps its values while later frames
                // go on changing the system.
                if (look(frame)) seen.Add(ps.particles.ToArray());
            }
            seen.Add(ps.particles.ToArray());
            // Twenty frames, 2 s, have passed since the stop, more than twice the longest life of
            // 0.9 s.
            Assert.False(ps.IsAlive);
            return seen;
        }

        var everyFrame = Run(_ => true);
        // Reads after frames 0, 37 and 74, and Run adds a last one at the end, so this list has
        // four snapshots against ninety-one in the other.
        var now = Run(f => f % 37 == 0);
        Assert.Equal(everyFrame[0], now[0]);
        Assert.Equal(everyFrame[37], now[1]);
        Assert.Equal(everyFrame[74], now[2]);
        Assert.Equal(everyFrame[^1], now[^1]);
        // Makes sure the comparison covered a full system; without reaching 20, the rule that
        // deaths free room for births would go untested.
        Assert.Contains(everyFrame, p => p.Length == 20); // the cap was reached
    }
}
