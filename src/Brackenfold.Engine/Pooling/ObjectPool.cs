
namespace Brackenfold.Engine.Pooling;

/// <summary>
/// Copies of one template, reused instead of created and destroyed during play. Copies live under
/// the pool's object; a returned copy is inactive, never destroyed. The pool grows without limit.
/// </summary>
public class ObjectPool : Component
{
    /// <summary>Template path, e.g. "Pieces/Block1".</summary>
    public string template = "";
    public int initialSize;

    private readonly Stack<GameObject> _instances = new();
    private readonly List<PooledObject> _scratch = new();

    public int InactiveCount => _instances.Count;

    protected internal override void Start()
    {
        for (var i = _instances.Count; i < initialSize; i++) _instances.Push(CreateInstance());
    }

    /// <summary>
    /// Makes copies until at least <paramref name="count"/> wait, so that play later takes them
    /// instead of building new ones (a big blast must not build its effects mid-frame).
    /// </summary>
    public void Reserve(int count)
    {
        while (_instances.Count < count) _instances.Push(CreateInstance());
    }

    /// <summary>A copy made active; a new one when none is waiting.</summary>
    public GameObject GetObject()
    {
        var go = _instances.Count > 0 ? _instances.Pop() : CreateInstance();
        go.SetActive(true);
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IPoolReset reset) reset.OnTakenFromPool();
        return go;
    }

    /// <summary>
    /// Deactivates and keeps the copy. Returning a copy that is already back is ignored: pushing it
    /// twice would hand the same piece to two cells later.
    /// </summary>
    public void ReturnObject(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        go.SetActive(false);
        _instances.Push(go);
    }

    /// <summary>Takes every copy that is out back in.</summary>
    public void Reset()
    {
        _scratch.Clear();
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            var pooled = child.GetComponent<PooledObject>();
            if (pooled != null && child.activeSelf) _scratch.Add(pooled);
        }
        foreach (var pooled in _scratch) ReturnObject(pooled.gameObject);
        _scratch.Clear();
    }

    private GameObject CreateInstance()
    {
        // Built inside one batch and switched off before it closes, so a waiting copy never wakes.
        World.Lifecycle.BeginBatch();
        try
        {
            var go = World.Templates.Instantiate(template, transform, worldPositionStays: true)
                ?? new GameObject(World, "Missing " + template, transform);
            go.AddComponent(new PooledObject { pool = this });
            go.SetActive(false);
            return go;
        }
        finally { World.Lifecycle.EndBatch(); }
    }
}

/// <summary>
/// A component that must look as its template made it each time its copy leaves the pool (a box
/// that lost lives, a change-colour piece that became a ball).
/// </summary>
public interface IPoolReset
{
    void OnTakenFromPool();
}

/// <summary>Marks a copy with the pool it goes back to.</summary>
public class PooledObject : Component
{
    public ObjectPool? pool;

    public void Return()
    {
        if (pool != null) pool.ReturnObject(gameObject);
        else gameObject.SetActive(false);
    }
}

/// <summary>An effect that goes back to its pool on its own after <see cref="time"/> seconds.</summary>
public class AutoKillPooled : Component
{
    public float time = 1f;
    public PooledObject? pooledObject;
    public float accTime;

    protected internal override void OnEnable() => accTime = 0f;

    protected internal override void Start() => pooledObject ??= GetComponent<PooledObject>();

    protected internal override void Update()
    {
        accTime += Time.deltaTime;
        if (accTime < time) return;
        pooledObject ??= GetComponent<PooledObject>();
        if (pooledObject != null) pooledObject.Return();
        else gameObject.SetActive(false);
    }
}
