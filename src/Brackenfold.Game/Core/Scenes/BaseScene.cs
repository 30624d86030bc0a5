using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>
/// The controller of a screen: owns its canvas and the stack of open popups, each with an
/// optional darkening panel behind it. Popups are templates at "Popups/{name}".
/// </summary>
public abstract class BaseScene : Component
{
    public const string PopupsPath = "Popups/";

    public Canvas? canvas;
    public readonly List<string> willShowPopups = new();
    public readonly List<Popup> currentPopups = new();
    public readonly List<GameObject> currentPanels = new();

    public bool HasOpenPopup => currentPopups.Count > 0 || willShowPopups.Count > 0;

    /// <summary>Starts opening a popup from its template; returns at once.</summary>
    public void OpenPopup<T>(string popupName, Action<T>? onOpened = null, bool darkenBackground = true) where T : Popup
    {
        willShowPopups.Add(PopupsPath + popupName);
        StartCoroutine(OpenPopupAsync(popupName, onOpened, darkenBackground));
    }

    protected virtual IEnumerator OpenPopupAsync<T>(string popupName, Action<T>? onOpened, bool darkenBackground) where T : Popup
    {
        // Popups appear on the next frame, like an asset load would make them.
        yield return null;
        var path = PopupsPath + popupName;
        willShowPopups.Remove(path);
        if (darkenBackground) currentPanels.Add(CreatePanel());
        var go = World.Instantiate(path, PopupParent);
        var popup = go?.GetComponent<T>();
        if (popup == null)
        {
            World.Log.Error($"Popup '{path}' could not be opened.");
            if (go != null) World.Destroy(go);
            if (darkenBackground) RemoveTopPanel();
            yield break;
        }
        popup.parentScene = this;
        currentPopups.Add(popup);
        onOpened?.Invoke(popup);
    }

    /// <summary>Shows a popup template at once, outside the stack.</summary>
    public T? OpenTemplate<T>(string popupName, Action<T>? onOpened = null, Action? onClosed = null) where T : Popup
    {
        var go = World.Instantiate(PopupsPath + popupName, PopupParent);
        var popup = go?.GetComponent<T>();
        if (popup == null)
        {
            if (go != null) World.Destroy(go);
            return null;
        }
        if (onClosed != null) popup.Closed += onClosed;
        onOpened?.Invoke(popup);
        return popup;
    }

    /// <summary>Removes the top popup and its panel from the stack (the popup calls this as it closes).</summary>
    public virtual void ClosePopup()
    {
        if (currentPopups.Count > 0) currentPopups.RemoveAt(currentPopups.Count - 1);
        RemoveTopPanel();
    }

    public void CloseCurrentPopup()
    {
        if (currentPopups.Count > 0) currentPopups[^1].Close();
    }

    public void CloseCurrentDeepPopup()
    {
        if (currentPopups.Count > 0) currentPopups[^1].CloseWithoutOpenPopup();
    }

    protected Transform? PopupParent => canvas?.transform;

    protected virtual GameObject CreatePanel()
    {
        var panel = new GameObject(World, "Panel", PopupParent);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { color = new Color(0, 0, 0, 0.6f) });
        return panel;
    }

    private void RemoveTopPanel()
    {
        if (currentPanels.Count == 0) return;
        World.Destroy(currentPanels[^1]);
        currentPanels.RemoveAt(currentPanels.Count - 1);
    }
}

/// <summary>Base of every popup: closes through its scene's stack and raises its events.</summary>
public class Popup : Component
{
    public BaseScene? parentScene;
    public event Action? onOpen;
    public event Action? onClose;
    public event Action? onCallback;
    public event Action? Closed;
    public event Action? WillDestroy;

    protected override void Start() => onOpen?.Invoke();

    public virtual void Close()
    {
        onClose?.Invoke();
        Closed?.Invoke();
        DestroyPopup();
    }

    /// <summary>Closes without raising the close events.</summary>
    public virtual void CloseWithoutOpenPopup() => DestroyPopup();

    public void Callback() => onCallback?.Invoke();

    protected virtual void DestroyPopup()
    {
        WillDestroy?.Invoke();
        if (parentScene != null && parentScene.currentPopups.Count > 0 && parentScene.currentPopups[^1] == this) parentScene.ClosePopup();
        else parentScene?.currentPopups.Remove(this);
        World.Destroy(gameObject);
    }
}
