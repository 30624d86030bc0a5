using Brackenfold.Engine;

namespace Brackenfold.Core.Extensions;

public static class TransformExtensions
{
    /// <summary>Destroys every direct child (at the end of the frame, like any destroy).</summary>
    public static void DestroyChildren(this Transform transform)
    {
        for (var i = transform.children.Count - 1; i >= 0; i--)
            transform.gameObject.World.Destroy(transform.children[i].gameObject);
    }
}

public static class EnumerableExtensions
{
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        foreach (var item in sequence) action(item);
    }
}
