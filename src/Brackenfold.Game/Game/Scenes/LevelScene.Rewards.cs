using Brackenfold.Core;
using Brackenfold.Game.MapRewards;

namespace Brackenfold.Game.Scenes;

// The map's reward popup: what a level chest, the star chest and the win-streak prize pay.
public sealed partial class LevelScene
{
    /// <summary>The reward popup while it is up.</summary>
    public MapRewardPopup? chestRewardPopup;
    /// <summary>Set while the first level chest's reward is shown (it gives unlimited lives).</summary>
    public bool isFirstChest;
    /// <summary>The rewards handed out on this map, in order (for the tests and the log).</summary>
    public readonly List<MapReward> rewardsGiven = new();

    public void OpenLvlChestClick() => GenerateChestRewardedPopup(true);

    public void OpenStarChestClick() => GenerateChestRewardedPopup(false);

    /// <summary>A chest's reward: coins, an in-game booster, and unlimited lives (level chest, no subscription) or a pre-level booster.</summary>
    public MapReward GenerateChestRewardedPopup(bool isItLvlChest)
    {
        var kind = isItLvlChest ? MapRewardKind.LevelChest : MapRewardKind.StarChest;
        // The chest is opened: no longer due, saved with its reward.
        if (isItLvlChest) SavedGame.In(World).Delete(StoredKeys.LevelChestDue);
        var reward = MapReward.Draw(World.Random, kind, MapReward.LivesSubscribed(World));
        if (reward.GivesLives) isFirstChest = false;
        Give(reward);
        return reward;
    }

    /// <summary>The win-streak prize: 150 coins, an in-game booster and a pre-level booster.</summary>
    public MapReward GenerateRewardedPopup()
    {
        var reward = MapReward.Draw(World.Random, MapRewardKind.WinsStreak, livesSubscribed: true);
        Give(reward);
        return reward;
    }

    // Booked and saved first, shown after: a popup that never opens (the map left meanwhile)
    // loses nothing. The popup goes through the popup stack, so the entry sequence waits for it.
    private void Give(MapReward reward)
    {
        // The coin counter shows the reward arrive when the player claims it, not behind the popup.
        var coins = topBar?.gameObject.GetComponentsInChildren<Game.UI.CoinsBar>().FirstOrDefault();
        var before = coins is { Shown: >= 0 } ? coins.Shown : -1;
        reward.Grant(World);
        if (before >= 0) coins!.HoldAt(before);
        rewardsGiven.Add(reward);
        World.Log.Info("Map reward: " + reward);
        OpenPopup<MapRewardPopup>(MapRewardPopup.Name, popup =>
        {
            chestRewardPopup = popup;
            popup.parentScene = this;
            popup.Show(reward);
            popup.Closed += () =>
            {
                if (chestRewardPopup == popup) chestRewardPopup = null;
                if (before >= 0 && coins!.Alive) coins.CatchUp();
                if (popup.playNextLevel && Alive) OpenLevelPopup();
            };
        });
    }
}
