using Brackenfold.Engine;

namespace Brackenfold.Game.UI;

/// <summary>
/// A burst on the HUD (a goal's shine and stars). Until the engine draws particle systems it
/// flashes its object briefly and counts its plays, so the moment can be checked.
/// </summary>
public sealed class HudParticles : Component
{
    public float flashSeconds = 0.6f;
    public int playCount;
    private float _left;

    public void Play()
    {
        playCount++;
        _left = flashSeconds;
    }

    public bool IsPlaying => _left > 0;

    protected override void Update()
    {
        if (_left > 0) _left -= Time.deltaTime;
    }
}
