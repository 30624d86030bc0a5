using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// A level tutorial shown in place of the board: a small picture of the move to make, Darro's
/// hand pointing at it and one line of text. A tap anywhere ends it, unless the tutorial waits
/// for a particular button (the booster tutorial).
/// </summary>
public sealed class TutorialPanel : Component
{
    public GameScene? scene;
    public Text? text;
    public RectTransform? hand;
    public bool endOnTap = true;
    public float bobUnits = 18f;
    public float bobSeconds = 0.8f;

    private Vector2 _handHome;
    private float _time;

    protected override void Start()
    {
        if (hand != null) _handHome = hand.anchoredPosition;
    }

    /// <summary>Moves the hand's resting place (it keeps bobbing there).</summary>
    public void MoveHand(Vector2 home)
    {
        _handHome = home;
        if (hand != null) hand.anchoredPosition = home;
    }

    protected override void Update()
    {
        if (hand == null) return;
        _time += Time.deltaTime;
        var t = MathF.Sin(_time / bobSeconds * MathF.PI * 2) * 0.5f + 0.5f;
        hand.anchoredPosition = _handHome + new Vector2(t * bobUnits * 0.5f, t * bobUnits);
    }

    /// <summary>Bound to the panel's full-screen catcher.</summary>
    public void OnTapped()
    {
        if (!endOnTap) return;
        scene?.Tutorials.EndTutorial(gameObject);
    }
}
