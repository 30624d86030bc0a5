/*
 * Gives the UI tests a canvas to build on and input to drive it with. The constructor makes the
 * world first, as the host and the canvas both need it, with a fixed random seed so runs repeat.
 * Tests add widgets with Element, then send input through Host or Drag.
 */
using System.Numerics;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Tests.UI;

/// <summary>A world at 60 frames a second with one canvas; the screen is the 1080×1920 reference, so canvas units are pixels.</summary>
internal sealed class UiFixture
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        World = new World(new WorldOptions { Random = new SeededRandom(3), Log = Log });
        Host = new HeadlessHost(World, 1f / 60f);
        Canvas = Canvas.Create(World, "Canvas", 0);
    }

    public RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool image = true, Vector2? pivot = null)
    {
        var go = new GameObject(World, name, parent);
        var rt = go.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        if (image) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Anchor and pivot at zero make position the element's top-left corner on the canvas.
    /// </summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size) =>
        Element(name, Canvas.transform, Vector2.Zero, position, size, true, Vector2.Zero);

    /// <summary>Press, move in steps, release; one frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Host.PointerDown(from);
        // The cast avoids integer division, which would leave the pointer at its start until the
        // last step.
        for (var i = 1; i <= steps; i++) Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        Host.PointerUp();
    }
}
