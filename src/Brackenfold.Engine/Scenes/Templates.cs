namespace Brackenfold.Engine.Scenes;

/// <summary>
/// Templates by path ("Popups/WinPopup", "Pieces/Block1"). A template is a builder that fills a
/// fresh root object; every copy is new, and its components wake together like a loaded scene's.
/// </summary>
public sealed class Templates
{
    private readonly World _world;
    private readonly Dictionary<string, Action<GameObject>> _builders = new(StringComparer.Ordinal);

    internal Templates(World world) => _world = world;

    public void Register(string path, Action<GameObject> builder) => _builders[path] = builder;
    public bool Has(string path) => _builders.ContainsKey(path);
    public IEnumerable<string> Paths => _builders.Keys;

    /// <summary>A new copy, or null (logged) when no template has that path.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null, bool worldPositionStays = false)
    {
        if (!_builders.TryGetValue(path, out var builder))
        {
            _world.Log.Warning($"No template at '{path}'.");
            return null;
        }
        var slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        _world.Lifecycle.BeginBatch();
        try
        {
            var root = new GameObject(_world, name);
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
            builder(root);
            return root;
        }
        finally { _world.Lifecycle.EndBatch(); }
    }
}
