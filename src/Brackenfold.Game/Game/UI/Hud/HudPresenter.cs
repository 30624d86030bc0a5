using System.Globalization;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Play;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// The HUD around the board as the level goes: the limit and its caption, the score and its star
/// bar, the goals and their counts, the floating points. It reads the flow and the board and
/// shows what their events say.
/// </summary>
public sealed class HudPresenter : ILevelFlowEvents, IBoardEvents
{
    private readonly GameScene _scene;

    public HudPresenter(GameScene scene) => _scene = scene;

    private GameUi? Ui => _scene.gameUi;

    public void LevelStarted()
    {
        if (Ui?.goalText != null) Ui.goalText.text = HudTexts.Goal + " : ";
        SetLimitCaption(_scene.level.limitType == LimitType.Time ? "Time" : HudTexts.Moves);
        SetHudGoals(_scene.level.goals);
    }

    public void LimitChanged(int left) => ShowLimit();

    public void ScoreChanged(int score) => ShowScore();

    public void GoalsChanged() => RefreshGoalDisplay();

    void IBoardEvents.CollectableTaken(TileEntity piece, Vector3 at, int score) => ShowScoreText(score, at.X, at.Y);

    void IBoardEvents.JellySpread(TileEntity jelly, int cell) => RefreshGoalDisplay();

    public void ShowLimit()
    {
        // Numbers that change on every tap are shown without a new string each time.
        if (Ui?.limitText is { } limit)
        {
            if (_scene.level.limitType == LimitType.Time) limit.text = LimitDisplay.Format(LimitType.Time, _scene.currentLimit);
            else limit.SetNumber(_scene.currentLimit);
        }
    }

    public void ClearLimit()
    {
        if (Ui?.limitText != null) Ui.limitText.text = "";
    }

    public void ShowScore()
    {
        Ui?.scoreText?.SetNumber(_scene.gameState.score);
        Ui?.progressBar?.UpdateProgressBar(_scene.gameState.score);
    }

    private void SetLimitCaption(string caption)
    {
        if (Ui?.limitTitleText != null) Ui.limitTitleText.text = caption;
    }

    private void SetHudGoals(List<Goal> goals)
    {
        if (Ui == null) return;
        Ui.SetGoals(goals);
        foreach (var element in Ui.goalUi?.Elements ?? []) element.sounds = _scene.soundPlayer ?? SilentSoundPlayer.Instance;
    }

    /// <summary>Shows the collected counts against the goals.</summary>
    public void RefreshGoalDisplay() => Ui?.goalUi?.UpdateGoals(_scene.gameState);

    /// <summary>Floating "+N" where the points were made.</summary>
    public void ShowScoreText(int points, float x, float y)
    {
        var c = _scene.canvas;
        var camera = _scene.sceneCamera ?? _scene.World.MainCamera;
        var pool = _scene.scoreTextPool;
        if (pool == null || c == null || camera == null) return;
        var go = pool.GetObject();
        var scoreText = go.GetComponent<ScoreText>();
        if (scoreText == null) return;
        go.transform.SetParent(c.transform, false);
        // Over the HUD but under any popup.
        go.transform.SetSiblingIndex(1);
        scoreText.text?.SetNumber(points, "+");
        var viewport = camera.WorldToViewportPoint(new Vector3(x, y, 0));
        var size = c.referenceResolution;
        // Canvas units run from the top-left corner downwards; the viewport runs up from the bottom.
        if (scoreText.rect != null) scoreText.rect.anchoredPosition = new Vector2(viewport.X * size.X, (1 - viewport.Y) * size.Y);
        scoreText.StartAnimation();
    }
}
