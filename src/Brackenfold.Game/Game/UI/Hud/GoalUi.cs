using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.UI.Hud;

/// <summary>The row of goal elements on the HUD; its group is what the end popups copy.</summary>
public sealed class GoalUi : Component
{
    public GameObject? group;

    public IEnumerable<GoalUiElement> Elements =>
        group == null ? [] : group.transform.children.Select(c => c.gameObject.GetComponent<GoalUiElement>()).OfType<GoalUiElement>();

    // Runs after every move: walk the children directly so a move allocates nothing here.
    public void UpdateGoals(GameState state)
    {
        if (group == null) return;
        var children = group.transform.children;
        for (var i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponent<GoalUiElement>()?.UpdateGoal(state);
    }
}
