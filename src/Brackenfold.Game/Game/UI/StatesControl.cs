using System.Collections;
using Brackenfold.Engine;

namespace Brackenfold.Game.UI;

/// <summary>
/// A view with named looks, one child object per look: exactly the objects of the current look
/// are shown. The look a template starts in is <see cref="_originState"/>.
/// </summary>
public abstract class StatesControl<T> : Component, IEnumerable<StatesControl<T>.State> where T : Component
{
    public sealed class State
    {
        public string Id = "";
        public T? Control;
    }

    public List<State> states = new();
    public string _originState = "";

    public State? CurrentState { get; private set; }
    public T? CurrentControl => CurrentState?.Control;

    public event Action<State>? StateChanged;

    // A view its owner already set (before this woke) keeps the look it was given.
    protected override void Awake()
    {
        if (CurrentState == null) ChangeState(_originState);
    }

    /// <summary>
    /// Shows the look named <paramref name="id"/>; an id this control does not have (or a look
    /// without its object) leaves the current look as it is.
    /// </summary>
    public void ChangeState(string id)
    {
        if (CurrentState != null && CurrentState.Id == id) return;
        if (StateBy(id) is not { Id.Length: > 0, Control.Alive: true } next) return;
        CurrentState = next;
        foreach (var state in states)
            state.Control?.gameObject.SetActive(state.Id == next.Id);
        StateChanged?.Invoke(next);
    }

    public State? StateBy(string id)
    {
        foreach (var state in states)
            if (state.Id == id) return state;
        return null;
    }

    public IEnumerator<State> GetEnumerator() => states.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Looks of rectangles (a panel that moves or resizes between looks).</summary>
public sealed class StatesRectTransform : StatesControl<Engine.UI.RectTransform>;
