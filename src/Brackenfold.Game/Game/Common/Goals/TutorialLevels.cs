using Brackenfold.Core;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Game.Common.Goals;

/// <summary>
/// The levels where a new piece first appears and its text tutorial runs. The store holds them so
/// a level pack can move a tutorial; the shipped levels' values are seeded when missing.
/// </summary>
public static class TutorialLevels
{
    public static IReadOnlyList<(string Key, int Level)> Seeds { get; } =
    [
        (StoredKeys.NumLevelIceTutor, 9),
        (StoredKeys.NumLevelCollectableTutor, 10),
        (StoredKeys.NumLevelColourBallsTutor, 11),
        (StoredKeys.NumLevelBubbleTutor, 12),
        (StoredKeys.NumLevelBox3Tutor, 13),
        (StoredKeys.NumLevelColorBalloonTutor, 14),
        (StoredKeys.NumLevelFlyingBoxTutor, 15),
        (StoredKeys.NumLevelBox2GravityTutor, 16),
        (StoredKeys.NumLevelJellyTutor, 17),
        (StoredKeys.NumLevelDestroyOnlyBoosterTutor, 18),
    ];

    /// <summary>The text tutorials in the order the level start checks them, with their ids.</summary>
    public static IReadOnlyList<(string Key, string Id)> TextTutorials { get; } =
    [
        (StoredKeys.NumLevelFlyingBoxTutor, "FlyingBoxTutor"),
        (StoredKeys.NumLevelBubbleTutor, "BubbleTutor"),
        (StoredKeys.NumLevelBox3Tutor, "Box3Tutor"),
        (StoredKeys.NumLevelColourBallsTutor, "ColourBallsTutor"),
        (StoredKeys.NumLevelBox2GravityTutor, "Box2GravityTutor"),
        (StoredKeys.NumLevelJellyTutor, "JellyTutor"),
        (StoredKeys.NumLevelColorBalloonTutor, "ColorBalloonTutor"),
        (StoredKeys.NumLevelDestroyOnlyBoosterTutor, "DestroyOnlyBoosterTutor"),
    ];

    public static void SeedMissing(SavedGame saved)
    {
        foreach (var (key, level) in Seeds)
            if (!saved.Has(key)) saved.SetInt(key, level);
    }
}
