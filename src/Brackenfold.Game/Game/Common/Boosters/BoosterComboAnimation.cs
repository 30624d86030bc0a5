using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Particles;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Boosters;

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
        var animator = part.GetComponent<Animator>();
        if (animator != null) animator.Play(state);
        else World.Log.Warning($"Combo part '{part.name}' has no animator for '{state}'.");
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
        // Sparks already flying finish their way in; new ones die as they are born.
        var inCenter = particlesCirclesInCenter.GetComponent<ParticleSystem>();
        if (inCenter != null) inCenter.startLifetime = 0;
    }
}
