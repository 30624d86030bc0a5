using System.Numerics;
using Brackenfold.Engine;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>
/// A burst shown where a piece broke. A stand-in until the engine draws particle systems: it
/// remembers that it played, and where on its sheet, so the look can be checked.
/// </summary>
public class ParticleEffect : Component
{
    public Vector2 textureOffset;
    public int playCount;

    public void Play()
    {
        playCount++;
    }
}
