using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>
/// The controller of a screen: owns its canvas and the stack of open popups, each with an
/// optional darkening panel behind it. Popups are templates at "Popups/{name}".
/// </summary>
public abstract class BaseScene : Component
{
    public const string PopupsPath = "Popups/";
    public const float PanelAlpha = 0.84f;
    public const float PanelFadeTarget = 0.859375f;
    public const float PanelFadeSeconds = 0.2f;

    public Canvas? canvas;
    // Sized for a few popups at once, so that the first popups of a level make no lists.
    public readonly List<string> willShowPopups = new(8);

    private readonly List<Popup> _popups = new(8);
    // The panel that was made for the popup at the same index, or null for an undarkened one.
    // Keeping the pair means a popup takes its own panel with it, never the one of the popup below.
    private readonly List<GameObject?> _popupPanels = new(8);
    private readonly List<GameObject> _panels = new(8);
    private readonly List<Popup> _loosePopups = new(8);
    private PopupStackKeys? _keys;

    /// <summary>The open popups, last opened on top.</summary>
    public IReadOnlyList<Popup> currentPopups => _popups;

    /// <summary>The darkening panels, last created on top.</summary>
    public IReadOnlyList<GameObject> currentPanels => _panels;

    public bool HasOpenPopup => _popups.Count > 0 || willShowPopups.Count > 0;

    /// <summary>Accepts "Name" or "Popups/Name".</summary>
    public static string PopupPath(string popupName) =>
        popupName.StartsWith(PopupsPath, StringComparison.Ordinal) ? popupName : PopupsPath + popupName;

    /// <summary>Starts opening a popup from its template; returns at once.</summary>
    public void OpenPopup<T>(string popupName, Action<T>? onOpened = null, bool darkenBackground = true) where T : Popup
    {
        willShowPopups.Add(popupName);
        var opening = TakeOpening<T>(popupName);
        opening.popupName = popupName;
        opening.onOpened = onOpened;
        opening.darken = darkenBackground;
        StartRoutine(opening);
    }

    // Popups appear on the next frame, like an asset load would make them.
    private void FinishOpening(Opening opening)
    {
        var popupName = opening.popupName;
        var path = opening.Path;
        if (!World.Templates.Has(path))
        {
            willShowPopups.Remove(popupName);
            World.Log.Error($"Popup '{path}' has no template.");
            return;
        }
        GameObject? panel = opening.darken ? ShowPanel() : null;
        var go = TakePrepared(path) ?? World.Instantiate(path, PopupParent);
        var popup = go == null ? null : opening.Find(go);
        if (popup == null)
        {
            willShowPopups.Remove(popupName);
            World.Log.Error($"Popup '{path}' has no {opening.PopupType.Name}.");
            if (go != null) World.Destroy(go);
            if (panel != null) { _panels.Remove(panel); HidePanel(panel, fade: false); }
            return;
        }
        popup.parentScene = this;
        opening.Opened(popup);
        willShowPopups.Remove(popupName);
        _popups.Add(popup);
        _popupPanels.Add(panel);
        EnsureKeys();
    }

    // The openings on their way, kept for the next popups of the same kind: opening a popup
    // costs no routine body, once one of its kind has opened.
    private readonly List<Opening> _spareOpenings = new(8);

    // One that opened this very popup before if there is one (its path is made), else any of its kind.
    private Opening<T> TakeOpening<T>(string popupName) where T : Popup
    {
        var found = -1;
        for (var i = _spareOpenings.Count - 1; i >= 0; i--)
        {
            if (_spareOpenings[i] is not Opening<T> spare) continue;
            if (found < 0 || spare.popupName == popupName) found = i;
            if (spare.popupName == popupName) break;
        }
        if (found < 0) return new Opening<T>(this);
        var taken = (Opening<T>)_spareOpenings[found];
        _spareOpenings.RemoveAt(found);
        return taken;
    }

    /// <summary>A popup on its way: waits a frame, then opens. Reused for the next popup of its kind.</summary>
    private abstract class Opening(BaseScene scene) : IEnumerator
    {
        public string popupName = "";
        public bool darken;
        private bool _waited;
        // "Popups/" and the name, kept while the same name opens again.
        private string? _path, _pathOf;

        public string Path
        {
            get
            {
                if (_path == null || _pathOf != popupName)
                {
                    _path = PopupPath(popupName);
                    _pathOf = popupName;
                }
                return _path;
            }
        }

        public object? Current => null;

        public abstract Type PopupType { get; }
        public abstract Popup? Find(GameObject go);
        public abstract void Opened(Popup popup);
        protected abstract void Forget();

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            try { scene.FinishOpening(this); }
            finally
            {
                // Back in the spare list only after its callback, which may open the next popup of the same kind.
                _waited = false;
                Forget();
                scene._spareOpenings.Add(this);
            }
            return false;
        }

        public void Reset() => _waited = false;
    }

    private sealed class Opening<T>(BaseScene scene) : Opening(scene) where T : Popup
    {
        public Action<T>? onOpened;

        public override Type PopupType => typeof(T);
        public override Popup? Find(GameObject go) => go.GetComponent<T>();
        public override void Opened(Popup popup) => onOpened?.Invoke((T)popup);

        // The name and its path stay: the same popup is the one most likely to open next.
        protected override void Forget() => onOpened = null;
    }

    // Copies built ahead, asleep under a hidden holder until their popup opens.
    private readonly Dictionary<string, GameObject> _prepared = new(StringComparer.Ordinal);
    private GameObject? _preparedHolder;

    /// <summary>
    /// Builds a popup ahead of need, hidden, so that opening it later costs no building: a level
    /// prepares the popups it can end with while it loads, and the moment the player wins or runs
    /// out of moves then takes no pause. Nothing of the copy wakes (no Awake, OnEnable or Start)
    /// until it opens, so it opens exactly as a freshly built one would. One copy per popup.
    /// </summary>
    public GameObject? PreparePopup(string popupName)
    {
        var path = PopupPath(popupName);
        if (_prepared.TryGetValue(path, out var kept) && !kept.IsDestroyed) return kept;
        if (!World.Templates.Has(path)) return null;
        if (_preparedHolder == null || _preparedHolder.IsDestroyed)
        {
            _preparedHolder = new GameObject(World, "PreparedPopups", transform);
            _preparedHolder.SetActive(false);
        }
        var go = World.Instantiate(path, _preparedHolder.transform);
        if (go == null) return null;
        _prepared[path] = go;
        go.GetComponent<Popup>()?.Prepare();
        return go;
    }

    /// <summary>
    /// As <see cref="PreparePopup(string)"/>, and readies its opening too: opening it later, as a
    /// <typeparamref name="T"/>, then makes nothing at all.
    /// </summary>
    public GameObject? PreparePopup<T>(string popupName) where T : Popup
    {
        var go = PreparePopup(popupName);
        if (go == null) return null;
        foreach (var spare in _spareOpenings)
            if (spare is Opening<T> && spare.popupName == popupName) return go;
        var opening = new Opening<T>(this) { popupName = popupName };
        _ = opening.Path;
        _spareOpenings.Add(opening);
        return go;
    }

    /// <summary>Whether a copy of the popup waits, built and asleep.</summary>
    public bool IsPrepared(string popupName) =>
        _prepared.TryGetValue(PopupPath(popupName), out var go) && !go.IsDestroyed;

    private GameObject? TakePrepared(string path)
    {
        if (!_prepared.Remove(path, out var go) || go.IsDestroyed) return null;
        var parent = PopupParent;
        if (parent == null)
        {
            World.Destroy(go);
            return null;
        }
        // Moving it under the canvas wakes it, as building it there would have.
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Shows a popup template at once, outside the stack: no panel, no parent scene.</summary>
    public T? OpenTemplate<T>(string popupName, Action<T>? onOpened = null, Action<T>? onClosed = null) where T : Popup
    {
        var path = PopupPath(popupName);
        var go = World.Instantiate(path, PopupParent);
        var popup = go?.GetComponent<T>();
        if (popup == null)
        {
            World.Log.Error($"Popup '{path}' could not be opened as {typeof(T).Name}.");
            if (go != null) World.Destroy(go);
            return null;
        }
        if (onClosed != null) popup.Closed += () => onClosed(popup);
        onOpened?.Invoke(popup);
        _loosePopups.Add(popup);
        EnsureKeys();
        return popup;
    }

    /// <summary>Removes the top popup and its panel from the stack.</summary>
    public virtual void ClosePopup()
    {
        if (_popups.Count > 0) RemoveAt(_popups.Count - 1);
    }

    /// <summary>Removes this popup and its own panel from the stack, wherever it lies.</summary>
    public virtual void ClosePopup(Popup popup)
    {
        var i = _popups.LastIndexOf(popup);
        if (i >= 0) RemoveAt(i);
        _loosePopups.Remove(popup);
    }

    public void CloseCurrentPopup()
    {
        var top = LiveTop();
        if (top == null) World.Log.Warning("Popup stack is empty.");
        else top.Close();
    }

    public void CloseCurrentDeepPopup()
    {
        var top = LiveTop();
        if (top == null) World.Log.Warning("Popup stack is empty.");
        else top.CloseWithoutOpenPopup();
    }

    /// <summary>
    /// The back key (Esc on the desktop) closes the popup drawn on top; scenes with nothing open
    /// may give it a meaning of their own.
    /// </summary>
    /// <summary>Any popup is up or on its way, loose ones included: the back key belongs to it.</summary>
    public bool AnyPopupShowing
    {
        get
        {
            _loosePopups.RemoveAll(static p => !p.Alive);
            return _loosePopups.Count > 0 || LiveTop() != null || willShowPopups.Count > 0;
        }
    }

    /// <summary>Enter: the top popup's main button.</summary>
    public virtual void OnConfirmPressed()
    {
        _loosePopups.RemoveAll(static p => !p.Alive);
        if (_loosePopups.Count > 0) { _loosePopups[^1].OnConfirmPressed(); return; }
        LiveTop()?.OnConfirmPressed();
    }

    /// <summary>P or Space: a scene that can pause (a level) does; others ignore it.</summary>
    public virtual void OnPausePressed() { }

    public virtual void OnBackPressed()
    {
        _loosePopups.RemoveAll(static p => !p.Alive);
        if (_loosePopups.Count > 0) { _loosePopups[^1].OnBackPressed(); return; }
        if (LiveTop() is { } top) top.OnBackPressed();
    }

    /// <summary>Raises a panel's alpha from where it is to the panel shade.</summary>
    public IEnumerator FadeIn(Image image, float time)
    {
        var a0 = image.color.a;
        var t = 0f;
        while (true)
        {
            image.color = image.color with { a = a0 + (PanelFadeTarget - a0) * Math.Clamp(t, 0, 1) };
            if (t >= 1) yield break;
            yield return null;
            t += time > 0 ? Time.unscaledDeltaTime / time : 1;
        }
    }

    public IEnumerator FadeOut(Image image, float time, Action? onComplete = null)
    {
        var a0 = image.color.a;
        var t = 0f;
        while (true)
        {
            image.color = image.color with { a = a0 * (1 - Math.Clamp(t, 0, 1)) };
            if (t >= 1) break;
            yield return null;
            t += time > 0 ? Time.unscaledDeltaTime / time : 1;
        }
        onComplete?.Invoke();
    }

    /// <summary>
    /// Builds darkening panels ahead, hidden, for this many popups open at once: a level makes
    /// them while it loads, so the first popup over the board builds nothing.
    /// </summary>
    public void PreparePanels(int count)
    {
        _sparePanels.RemoveAll(static p => p.IsDestroyed);
        while (_sparePanels.Count < count)
        {
            var panel = CreatePanel();
            if (panel.GetComponent<Image>() is { } image) PanelFadeOf(panel, image);
            panel.SetActive(false);
            _sparePanels.Add(panel);
        }
    }

    // Panels whose popup has gone, hidden and kept for the next darkened popup.
    private readonly List<GameObject> _sparePanels = new();

    private GameObject ShowPanel()
    {
        GameObject? panel = null;
        while (_sparePanels.Count > 0 && panel == null)
        {
            var spare = _sparePanels[^1];
            _sparePanels.RemoveAt(_sparePanels.Count - 1);
            if (!spare.IsDestroyed) panel = spare;
        }
        if (panel == null) panel = CreatePanel();
        else
        {
            var parent = PopupParent;
            if (parent != null && panel.transform.parent != parent) panel.transform.SetParent(parent, false);
            // On top of what is open, as a new panel would be.
            panel.transform.SetAsLastSibling();
            if (panel.GetComponent<Image>() is { } shade) shade.color = new Color(0, 0, 0, PanelAlpha);
            panel.SetActive(true);
        }
        _panels.Add(panel);
        if (panel.GetComponent<Image>() is { } image) PanelFadeOf(panel, image).FadeTo(PanelFadeTarget, hideAtEnd: false);
        return panel;
    }

    // The panel's fade; the panel goes to the spares once faded out (or at once).
    private void HidePanel(GameObject panel, bool fade)
    {
        if (panel.IsDestroyed) return;
        if (fade && isActiveAndEnabled && panel.GetComponent<Image>() is { } image)
        {
            PanelFadeOf(panel, image).FadeTo(0, hideAtEnd: true);
            return;
        }
        if (panel.GetComponent<PanelFade>() is { } running) running.Cancel();
        Spare(panel);
    }

    private void Spare(GameObject panel)
    {
        if (panel.IsDestroyed) return;
        panel.SetActive(false);
        if (!_sparePanels.Contains(panel)) _sparePanels.Add(panel);
    }

    private PanelFade PanelFadeOf(GameObject panel, Image image)
    {
        var fade = panel.GetComponent<PanelFade>() ?? panel.AddComponent<PanelFade>();
        fade.scene = this;
        fade.image = image;
        return fade;
    }

    /// <summary>
    /// A panel's fade in or out, run by its scene: one body per panel, so a popup opening or
    /// closing makes no routine. A new fade takes over from one still running.
    /// </summary>
    internal sealed class PanelFade : Component, IEnumerator
    {
        public BaseScene? scene;
        public Image? image;
        private float _from, _to, _t;
        private bool _hideAtEnd, _started;
        private RoutineHandle _running;

        public object? Current => null;

        public void FadeTo(float to, bool hideAtEnd)
        {
            _running.Stop();
            _to = to;
            _hideAtEnd = hideAtEnd;
            _started = false;
            if (scene != null) _running = scene.StartRoutine(this);
        }

        public void Cancel() => _running.Stop();

        public bool MoveNext()
        {
            if (image == null || scene == null) return false;
            if (!_started)
            {
                _started = true;
                _from = image.color.a;
                _t = 0;
            }
            else _t += PanelFadeSeconds > 0 ? scene.Time.unscaledDeltaTime / PanelFadeSeconds : 1;
            image.color = image.color with { a = _from + (_to - _from) * Math.Clamp(_t, 0, 1) };
            if (_t < 1) return true;
            if (_hideAtEnd) scene.Spare(gameObject);
            return false;
        }

        public void Reset() => _started = false;
    }

    protected Transform? PopupParent => ResolveCanvas()?.transform;

    private Canvas? ResolveCanvas()
    {
        if (canvas != null && canvas.Alive) return canvas;
        canvas = gameObject.GetComponentInChildren<Canvas>(true) ?? gameObject.GetComponentInParent<Canvas>();
        if (canvas != null) return canvas;
        // A scene without a canvas of its own still gets its popups drawn above the world.
        canvas = Canvas.Create(World, "PopupCanvas", 100);
        return canvas;
    }

    protected virtual GameObject CreatePanel()
    {
        var panel = new GameObject(World, "Panel", PopupParent);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { color = new Color(0, 0, 0, PanelAlpha) });
        return panel;
    }

    /// <summary>Every scene change saves the profile, so a change of screen never loses a value.</summary>
    protected override void OnDestroy()
    {
        SavedGame.In(World).SaveNow();
    }

    private Popup? LiveTop()
    {
        // A popup destroyed by other means must not hold its panel (and the screen) hostage.
        while (_popups.Count > 0 && !_popups[^1].Alive) RemoveAt(_popups.Count - 1);
        return _popups.Count > 0 ? _popups[^1] : null;
    }

    private void RemoveAt(int i)
    {
        var panel = _popupPanels[i];
        _popups.RemoveAt(i);
        _popupPanels.RemoveAt(i);
        if (panel == null) return;
        _panels.Remove(panel);
        HidePanel(panel, fade: true);
    }

    private void EnsureKeys()
    {
        if (_keys != null && _keys.Alive) return;
        _keys = gameObject.GetComponent<PopupStackKeys>() ?? gameObject.AddComponent<PopupStackKeys>();
        _keys.scene = this;
    }
}

/// <summary>Listens for the back key on behalf of its scene, whatever the scene does in its own Update.</summary>
public sealed class PopupStackKeys : Component
{
    public BaseScene? scene;

    protected override void Update()
    {
        if (scene == null) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) scene.OnBackPressed();
        else if (Input.GetKeyDown(Key.Enter)) scene.OnConfirmPressed();
        else if (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Space)) scene.OnPausePressed();
        if (Input.GetKeyDown(Key.M)) SoundManager.ToggleMute(World);
    }
}
