/*
 * Walks the object trees of the loaded scenes that bear one name and gathers their Service
 * components, so that a transition can wait for each before it uncovers the screen. The list is a
 * snapshot built anew on each call.
 */
using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>The services of one loaded scene.</summary>
public sealed class SceneServices
{
    private readonly World _world;
    private readonly string _sceneName;

    public SceneServices(World world, string sceneName)
    {
        _world = world;
        _sceneName = sceneName;
    }

    /// <summary>Every <see cref="Service"/> on the scene's active objects, in hierarchy order.</summary>
    public List<Service> Services()
    {
        var found = new List<Service>();
        foreach (var scene in _world.Scenes.LoadedScenes)
        {
            if (scene.name != _sceneName) continue;
            foreach (var root in scene.rootObjects) Collect(root, found);
        }
        return found;
    }

    private static void Collect(GameObject go, List<Service> found)
    {
        // An inactive object cuts off its whole subtree, so a service below it is not waited on.
        if (!go.activeSelf) return;
        foreach (var c in go.Components)
            if (c is Service s) found.Add(s);
        foreach (var child in go.transform.children) Collect(child.gameObject, found);
    }
}
