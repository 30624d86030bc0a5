namespace Brackenfold.Game.Common.Levels;

/// <summary>Score and collected counts of the level being played; goals are judged against it.</summary>
public sealed class GameState
{
    public int score;
    public Dictionary<BlockType, int> collectedBlocks = EnumKeys<BlockType>.Map<int>();
    public Dictionary<BlockerType, int> collectedBlockers = EnumKeys<BlockerType>.Map<int>();

    public GameState() => Reset();

    /// <summary>Back to zero with an entry for every kind, so counters can be bumped without a lookup miss.</summary>
    public void Reset()
    {
        score = 0;
        collectedBlocks.Clear();
        collectedBlockers.Clear();
        foreach (var type in Enum.GetValues<BlockType>()) collectedBlocks[type] = 0;
        foreach (var type in Enum.GetValues<BlockerType>()) collectedBlockers[type] = 0;
    }

    /// <summary>Adds points, stopping at the largest score rather than wrapping to a negative one.</summary>
    public void AddScore(int points) => score = (int)Math.Clamp((long)score + points, 0, int.MaxValue);

    public int Collected(BlockType type) => collectedBlocks.TryGetValue(type, out var n) ? n : 0;

    public int Collected(BlockerType type) => collectedBlockers.TryGetValue(type, out var n) ? n : 0;
}
