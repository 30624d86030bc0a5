/*
 * Sets the platform's target frame rate in Awake only; later field changes don't reach it.
 */
using Brackenfold.Engine;

namespace Brackenfold.Core;

public sealed class Framerate : Component
{
    public int _rate = 60;

    protected override void Awake() => World.Platform.TargetFrameRate = _rate;
}
