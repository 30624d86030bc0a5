using System.Collections;
using Brackenfold.Engine;

namespace Brackenfold.Game.UI;

/// <summary>A view of one model; the group that made it hands it the model.</summary>
public abstract class ItemView : Component
{
    public object? Model { get; protected set; }

    public virtual void Initialize(object model) => Model = model;
}

/// <summary>
/// A list of views made from one template under <see cref="content"/>, one per model and in the
/// models' order. Setting <see cref="ItemModels"/> throws the old views away and makes new ones.
/// </summary>
public sealed class ItemsGroup : Component, IEnumerable<(object Model, ItemView View)>
{
    public Transform? content;
    /// <summary>The template path of one item's view.</summary>
    public string itemViewTemplate = "";

    private object[] _itemModels = [];
    private ItemView[] _itemViews = [];

    public IReadOnlyList<ItemView> ItemViews => _itemViews;

    public IReadOnlyList<object> ItemModels
    {
        get => _itemModels;
        set
        {
            ClearView();
            _itemModels = value.ToArray();
            var views = new List<ItemView>(_itemModels.Length);
            foreach (var model in _itemModels)
            {
                var view = World.Instantiate(itemViewTemplate, content ?? transform)?.GetComponent<ItemView>();
                if (view == null)
                {
                    World.Log.Error($"Items group '{gameObject.name}': the template '{itemViewTemplate}' makes no item view.");
                    break;
                }
                view.Initialize(model);
                views.Add(view);
            }
            _itemViews = views.ToArray();
        }
    }

    /// <summary>Destroys every view under the content (hidden at once, so no layout counts them till the frame ends).</summary>
    public void ClearView()
    {
        var parent = content ?? transform;
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.SetActive(false);
            World.Destroy(child);
        }
        _itemViews = [];
    }

    public IEnumerator<(object Model, ItemView View)> GetEnumerator()
    {
        for (var i = 0; i < _itemViews.Length; i++) yield return (_itemModels[i], _itemViews[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
