/*
 * Judges progress against targets read from level JSON. Each goal holds only its target, while the
 * running counts live in the GameState passed to IsComplete, which changes neither. The "$type"
 * strings select the class on reading, so changing one breaks level files that use it.
 */
using System.Text.Json.Serialization;

namespace Brackenfold.Game.Common.Levels;

/// <summary>One condition of a level; the level is won when every goal is complete.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ReachScoreGoal), "Brackenfold.Game.Common.ReachScoreGoal")]
[JsonDerivedType(typeof(CollectBlockGoal), "Brackenfold.Game.Common.CollectBlockGoal")]
[JsonDerivedType(typeof(CollectBlockerGoal), "Brackenfold.Game.Common.CollectBlockerGoal")]
public abstract class Goal
{
    public abstract bool IsComplete(GameState state);
}

public sealed class ReachScoreGoal : Goal
{
    public int score { get; set; }

    /// <summary>
    /// JSON reading uses this constructor and then the setters, so an omitted score stays 0, which
    /// a freshly reset GameState already meets.
    /// </summary>
    public ReachScoreGoal() { }

    public ReachScoreGoal(int score) => this.score = score;

    public override bool IsComplete(GameState state) => state.score >= score;
}

public sealed class CollectBlockGoal : Goal
{
    public BlockType blockType { get; set; }
    public int amount { get; set; }

    public CollectBlockGoal() { }

    public CollectBlockGoal(BlockType blockType, int amount)
    {
        this.blockType = blockType;
        this.amount = amount;
    }

    /// <summary>
    /// A kind with no entry counts as 0.
    /// </summary>
    public override bool IsComplete(GameState state) => state.Collected(blockType) >= amount;
}

public sealed class CollectBlockerGoal : Goal
{
    public BlockerType blockerType { get; set; }
    public int amount { get; set; }

    public CollectBlockerGoal() { }

    public CollectBlockerGoal(BlockerType blockerType, int amount)
    {
        this.blockerType = blockerType;
        this.amount = amount;
    }

    /// <summary>
    /// The enum type picks the Collected overload, here collectedBlockers; with amount 3, a count
    /// of 2 fails and 3 passes.
    /// </summary>
    public override bool IsComplete(GameState state) => state.Collected(blockerType) >= amount;
}
