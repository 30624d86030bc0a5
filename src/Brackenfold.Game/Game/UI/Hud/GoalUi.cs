using Brackenfold.Engine;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.UI;

/// <summary>The row of goal elements on the HUD; its group is what the end popups copy.</summary>
public sealed class GoalUi : Component
{
    public GameObject? group;

    public IEnumerable<GoalUiElement> Elements =>
        group == null ? [] : group.transform.children.Select(c => c.gameObject.GetComponent<GoalUiElement>()).OfType<GoalUiElement>();

    public void UpdateGoals(GameState state)
    {
        foreach (var element in Elements) element.UpdateGoal(state);
    }
}
