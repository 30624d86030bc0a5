using Brackenfold.Engine.Scenes;

namespace Brackenfold.Engine;

/// <summary>A node of the scene: a name, a tag, a transform and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // This object's and every parent's activeSelf, kept up to date as they change (pools switch pieces
    // and effects on and off all through a settle, and the frame loop and tweens ask every frame).
    private bool _activeInParents = true;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        world.Lifecycle.Created(this);
        Scene = world.Scenes.ActiveScene;
        if (parent != null)
        {
            Scene = parent.gameObject.Scene;
            transform.SetParent(parent, false);
        }
        else Scene.AddRoot(this);
    }

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    /// <summary>Built inside a scene or template batch that has not closed yet.</summary>
    internal bool InBatch;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInParents && !IsDestroyed;

    /// <summary>Works the hierarchy flag out again after this object's own switch or its parent changed.</summary>
    internal void RefreshActiveInParents()
    {
        var parent = transform.parent;
        var now = _activeSelf && (parent == null || parent.gameObject._activeInParents);
        // Each child's flag is its own switch and this one: unchanged here, unchanged below.
        if (now == _activeInParents) return;
        _activeInParents = now;
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInParents();
    }

    public IReadOnlyList<Component> Components => _components;

    // The list itself, for the engine's walks: copied item by item, not through the read-only interface.
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        RefreshActiveInParents();
        HierarchyActivityMayHaveChanged(was);
    }

    internal void HierarchyActivityMayHaveChanged(bool wasActiveInHierarchy)
    {
        var now = activeInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) World.Lifecycle.Activate(this);
        else World.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (templates set its fields before it wakes).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.gameObject = this;
        _components.Add(component);
        if (component is UI.RectTransform or UI.Canvas or UI.LayoutIgnore) World.Lifecycle.LayoutShape++;
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops: a foreach over the read-only list would box an enumerator per object.
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        var children = transform.children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (c is UI.RectTransform or UI.Canvas or UI.LayoutIgnore) World.Lifecycle.LayoutShape++;
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.MoveToScene(scene);
    }

    public override string ToString() => name;
}
