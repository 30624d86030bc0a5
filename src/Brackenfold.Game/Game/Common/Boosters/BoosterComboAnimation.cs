using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Game.Common;

/// <summary>
/// The show played over the board while touching boosters merge. Which parts light up for which
/// combo is fixed here; what each part looks like and how it moves lives in the template.
/// </summary>
public class BoosterComboAnimation : Component
{
    public GameObject bombDynamite = null!;
    public GameObject colorBomb = null!;
    public GameObject colorBombDoubleLight = null!;
    public GameObject dynamiteAndBomb = null!;
    public GameObject whiteOverlayFadeOut = null!;
    public GameObject blackOverlayFadeIn = null!;
    public GameObject particlesCirclesInCenter = null!;
    public GameObject particlesCircleFromCenter = null!;

    /// <summary>Every state asked of the show, as "part:state", in order; the headless checks read it.</summary>
    public readonly List<string> playedStates = new();

    public void Play(GameObject part, string state)
    {
        playedStates.Add(part.name + ":" + state);
        var states = part.GetComponent<ComboStates>();
        if (states != null) states.Play(state);
        else World.Log.Warning($"Combo part '{part.name}' has no state '{state}'.");
    }

    /// <summary>Lights the parts of a combo as it starts.</summary>
    public void Begin(ComboBoosterType combo)
    {
        Play(gameObject, "BoosterCombo");
        switch (combo)
        {
            case ComboBoosterType.ColorBombDouble:
                colorBomb.SetActive(true);
                colorBombDoubleLight.SetActive(true);
                blackOverlayFadeIn.SetActive(true);
                particlesCirclesInCenter.SetActive(true);
                Play(colorBomb, "ColorBombDouble");
                break;
            case ComboBoosterType.ColorBombDynamite:
            case ComboBoosterType.ColorBombRandomBomb:
                colorBomb.SetActive(true);
                particlesCirclesInCenter.SetActive(true);
                break;
            case ComboBoosterType.DynamiteDouble:
            case ComboBoosterType.DynamiteBomb:
            case ComboBoosterType.BombDouble:
                dynamiteAndBomb.SetActive(true);
                Play(bombDynamite, combo.ToString());
                break;
        }
    }

    /// <summary>Turns the charge into the blast. True when the screen should shake with it.</summary>
    public bool End(ComboBoosterType combo)
    {
        switch (combo)
        {
            case ComboBoosterType.ColorBombDouble:
                colorBomb.SetActive(false);
                colorBombDoubleLight.SetActive(false);
                particlesCirclesInCenter.SetActive(false);
                blackOverlayFadeIn.SetActive(false);
                whiteOverlayFadeOut.SetActive(true);
                return true;
            case ComboBoosterType.DynamiteDouble:
                dynamiteAndBomb.SetActive(false);
                particlesCircleFromCenter.SetActive(true);
                whiteOverlayFadeOut.SetActive(true);
                return true;
            case ComboBoosterType.DynamiteBomb:
            case ComboBoosterType.BombDouble:
                dynamiteAndBomb.SetActive(false);
                return false;
            default:
                return false;
        }
    }

    /// <summary>The colour-bomb combos wind down before their boosters go off.</summary>
    public void EndColorBombConversion()
    {
        Play(colorBomb, "ColorBombComboEnd");
        var inCenter = particlesCirclesInCenter.GetComponent<ComboParticles>();
        if (inCenter != null) inCenter.startLifetime = 0;
    }
}

/// <summary>
/// Named motions of one part of the combo show. Each state is a short piece of tween work on the
/// part's children; states cut each other off, so a late state never fights an earlier one.
/// </summary>
public class ComboStates : Component
{
    private readonly Dictionary<string, Action<ComboStates>> _states = new(StringComparer.Ordinal);

    public string? currentState;

    public ComboStates State(string name, Action<ComboStates> motion)
    {
        _states[name] = motion;
        return this;
    }

    public bool Has(string name) => _states.ContainsKey(name);

    /// <summary>A state played each time the part is switched on.</summary>
    public string? enableState;

    public ComboStates WithEnable(string state)
    {
        enableState = state;
        return this;
    }

    protected override void OnEnable()
    {
        if (enableState != null) Play(enableState);
    }

    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var motion))
        {
            World.Log.Warning($"'{gameObject.name}' has no combo state '{name}'.");
            return;
        }
        currentState = name;
        World.Tweens.Cancel(gameObject);
        foreach (var child in transform.children) CancelTree(child.gameObject);
        motion(this);
    }

    private void CancelTree(GameObject go)
    {
        World.Tweens.Cancel(go);
        foreach (var child in go.transform.children) CancelTree(child.gameObject);
    }

    /// <summary>A child by path, or this part itself for an empty path.</summary>
    public GameObject Part(string path) => path.Length == 0 ? gameObject : transform.Find(path)?.gameObject ?? gameObject;

    public void Place(string path, Vector3 position, float scale = 1f, float rotation = 0f, float alpha = 1f)
    {
        var go = Part(path);
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(scale, scale, 1);
        go.transform.localRotation = rotation;
        SetAlpha(go, alpha);
        go.SetActive(alpha > 0);
    }

    public static void SetAlpha(GameObject go, float alpha)
    {
        var targets = new List<IHasAlpha>();
        go.GetComponents(targets);
        foreach (var t in targets) t.Alpha = alpha;
    }
}

/// <summary>Fades its object from one alpha to another each time it is switched on.</summary>
public class ComboFade : Component
{
    public float from;
    public float to = 1f;
    public float duration = 0.5f;
    public Ease ease = Ease.OutQuad;

    protected override void OnEnable()
    {
        ComboStates.SetAlpha(gameObject, from);
        World.Tweens.Fade(gameObject, to, duration, ease);
    }
}

/// <summary>Turns its object steadily while it is on.</summary>
public class ComboSpin : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.localRotation += degreesPerSecond * Time.deltaTime;
}
