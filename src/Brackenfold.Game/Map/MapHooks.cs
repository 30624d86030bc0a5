using System.Collections;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Map;

// What the map asks of the meta features that hang on it. Each is found on the map when it is
// built; a feature that is not in the game yet is simply skipped by the entry sequence.

/// <summary>A component on a map template (a map button, a bar) that wants the map it was placed on.</summary>
public interface ILevelSceneAware
{
    void OnLevelScene(LevelScene scene);
}

/// <summary>A chest on the path, one per ten levels.</summary>
public interface IChestOnMap
{
    int numLevel { get; set; }
    /// <summary>Looks at the saved progress and shows itself closed, ready or opened.</summary>
    void CheckChest();
    /// <summary>The entry sequence's chest step: opens the chest with its reward; finishes when the popup is up.</summary>
    IEnumerator StartAnimationChestReward();
}

/// <summary>The star chest at the map's side.</summary>
public interface IStarChestMap
{
    void CheckChestStar();
    IEnumerator AnimateStars();
}

/// <summary>The win-streak button of the map.</summary>
public interface IWinsStreakMap
{
    IEnumerator StartAnimationUpdateWinsStreak();
    IEnumerator GenerateRewardedPopup();
}

/// <summary>The fortune wheel's map button: the map hands it the first-time tutorial.</summary>
public interface IWheelOfFortuneMapButton
{
    bool isTutorActivate { get; set; }
    LevelScene? levelScene { get; set; }
}

/// <summary>The daily gift popup as the map opens it.</summary>
public interface IDailyGiftPopup
{
    void StartPopup();
}

/// <summary>The in-app review prompt.</summary>
public interface IApplicationReview
{
    void RequestReview();
}
