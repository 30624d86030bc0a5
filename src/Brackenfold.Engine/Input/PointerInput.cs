using System.Numerics;

namespace Brackenfold.Engine.Input;

/// <summary>
/// The primary pointer (mouse on the desktop, a finger on a phone) as of this frame. The backend
/// or a test script feeds raw state once per frame; edges are derived here so both agree.
/// </summary>
public sealed class PointerInput
{
    private bool _wasDown;
    private bool _isDown;
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysScratch = new();

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 position { get; private set; }
    public Vector2 delta { get; private set; }
    public float scrollDelta { get; private set; }

    public bool GetPointerDown() => _isDown && !_wasDown;
    public bool GetPointer() => _isDown;
    public bool GetPointerUp() => !_isDown && _wasDown;
    public bool GetKeyDown(Key key) => _keysPressed.Contains(key);
    public bool GetKey(Key key) => _keysDown.Contains(key);

    /// <summary>Where the current press started (screen pixels).</summary>
    public Vector2 pressPosition { get; private set; }

    /// <summary>Raw state for the coming frame.</summary>
    public void Feed(Vector2 screenPosition, bool down, float scroll = 0f)
    {
        _wasDown = _isDown;
        _isDown = down;
        delta = screenPosition - position;
        position = screenPosition;
        scrollDelta = scroll;
        if (GetPointerDown()) pressPosition = screenPosition;
    }

    public void FeedKeys(IEnumerable<Key> down)
    {
        _keysPressed.Clear();
        // The window feeds keys every frame: reuse one set and read a list by index, so a frame allocates nothing.
        var now = _keysScratch;
        now.Clear();
        if (down is IReadOnlyList<Key> list)
            for (var i = 0; i < list.Count; i++) now.Add(list[i]);
        else if (down is HashSet<Key> set)
            foreach (var k in set) now.Add(k); // the headless host's set, walked without a boxed enumerator
        else
            foreach (var k in down) now.Add(k);
        foreach (var k in now)
            if (!_keysDown.Contains(k)) _keysPressed.Add(k);
        _keysDown.Clear();
        foreach (var k in now) _keysDown.Add(k);
    }

    /// <summary>Same pointer state again with no edges (a frame without new input).</summary>
    public void Hold()
    {
        _wasDown = _isDown;
        delta = Vector2.Zero;
        scrollDelta = 0;
        _keysPressed.Clear();
    }
}

public enum Key { Escape, Back, F11, Space, Enter, M, P }
