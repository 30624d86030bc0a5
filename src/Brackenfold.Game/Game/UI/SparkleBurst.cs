using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.UI;

/// <summary>
/// A ring of sparkles thrown out from a point, in canvas units: the goal ticks and the shop's
/// rewards both celebrate with it. The shop's ring spreads a little wider and lingers longer.
/// </summary>
public static class SparkleBurst
{
    public readonly record struct Feel(float SlowestShare, float LongestLife, float Spin);

    public static readonly Feel Goal = new(0.7f, 0.7f, 200f);
    public static readonly Feel Reward = new(0.6f, 0.8f, 220f);

    public static HudParticles Build(World world, Transform parent, string name, string sprite, Color colour, int count, float speed, float size, Vector2 position, Feel feel)
    {
        var go = UiKit.Element(world, name, parent, position, new Vector2(10, 10));
        var system = go.AddComponent(new ParticleSystem
        {
            playOnAwake = false,
            duration = 0.6f,
            shape = EmitterShape.Radial,
            radius = 20f,
            startSpeed = new MinMax(speed * feel.SlowestShare, speed),
            drag = 2f,
            startLifetime = new MinMax(0.45f, feel.LongestLife),
            startSize = new MinMax(size * feel.SlowestShare, size),
            angularVelocity = new MinMax(-feel.Spin, feel.Spin),
            startColor = colour,
            startColorB = Color.White,
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sprite = world.Resources.Sprite(sprite),
            maxParticles = count * 2,
        });
        system.bursts.Add(new ParticleBurst(0, count));
        return go.AddComponent<HudParticles>();
    }
}
