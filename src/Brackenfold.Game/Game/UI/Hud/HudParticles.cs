using Brackenfold.Engine;
using Brackenfold.Engine.Particles;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// A burst on the HUD (a goal's shine and stars). Plays the particle system on its object and
/// counts its plays, so the moment can be checked without drawing.
/// </summary>
public sealed class HudParticles : Component
{
    public int playCount;

    public void Play()
    {
        playCount++;
        GetComponent<ParticleSystem>()?.Play();
    }
}
