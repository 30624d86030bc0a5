/*
 * Runs a fixed series of checks over one decoded level and collects what they find in a single
 * list of sentences, which is empty when nothing is wrong. No check stops the ones after it, so
 * one run can report several unrelated faults. CheckTiles also hands back the cells as an array,
 * or null when their count does not fit the board. The box and first-move checks then skip
 * themselves, while the goal checks still test kinds and amounts but leave out comparisons with
 * the board.
 */
namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Everything a decoded level must satisfy before a board is built from it. The play scene
/// refuses a level with any problem; the level tool prints them for the designer. Each problem
/// is one readable sentence that names the cell or goal at fault.
/// </summary>
public static class LevelValidator
{
    /// <summary>Wider or taller boards cannot be shown on the portrait screen at a tappable size.</summary>
    public const int MaxSide = 20;
    /// <summary>The HUD shows a handful of goals; a long list only slows every turn's check.</summary>
    public const int MaxGoals = 8;

    /// <summary>
    /// CheckBoosters requires an entry for each of these. IsBoardBooster answers by enum range
    /// instead of reading this list, so a change to the board boosters must keep the two in step.
    /// </summary>
    public static IReadOnlyList<BoosterType> InGameBoosters { get; } =
        [BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb];

    /// <summary>
    /// Without an expectedId the id is not checked at all. The level itself is only read, never
    /// changed.
    /// </summary>
    public static IReadOnlyList<string> Validate(Level level, int? expectedId = null)
    {
        var problems = new List<string>();
        if (expectedId is { } id && level.id != id)
            problems.Add($"id is {level.id} but the file is level {id}");

        CheckBoardSize(level, problems);
        // Must run before the three checks that take cells: a non-null array has exactly width ×
        // height entries, which is what lets them index it freely.
        var cells = CheckTiles(level, problems);
        CheckBigBoxes(level, cells, problems);
        CheckFirstMove(level, cells, problems);
        CheckLimit(level, problems);
        CheckColors(level, problems);
        CheckBoosters(level, problems);
        CheckScores(level, problems);
        CheckGoals(level, cells, problems);
        return problems;
    }

    /// <summary>
    /// Relies on the numeric order of BoosterType: a value numbered between these two bounds counts
    /// as a board booster, whatever its name.
    /// </summary>
    public static bool IsBoardBooster(BoosterType type) => type is >= BoosterType.HorizontalBomb and <= BoosterType.ColorBomb;

    /// <summary>
    /// A bad size is only reported here. CheckTiles still runs afterwards and has to cope with a
    /// zero or negative side by itself.
    /// </summary>
    private static void CheckBoardSize(Level level, List<string> problems)
    {
        if (level.width < 1 || level.width > MaxSide || level.height < 1 || level.height > MaxSide)
            problems.Add($"board is {level.width}×{level.height}; each side must be 1 to {MaxSide}");
    }

    /// <summary>What each cell starts with, or null when the tiles cannot be laid on the board.</summary>
    private static LevelTile?[]? CheckTiles(Level level, List<string> problems)
    {
        if (level.tiles == null)
        {
            problems.Add("tiles is missing");
            return null;
        }
        // Widened before multiplying because the sides may be far out of range: 65536 × 65536
        // wraps to 0 as an int, and an empty tile list would then seem to fit.
        var expected = (long)level.width * level.height;
        if (level.tiles.Count != expected)
            problems.Add($"tiles has {level.tiles.Count} entries but a {level.width}×{level.height} board needs {expected}");

        for (var i = 0; i < level.tiles.Count; i++)
        {
            var tile = level.tiles[i];
            var where = Cell(level, i);
            switch (tile)
            {
                case null:
                    problems.Add($"tile {where} is null");
                    // Goes on to the next tile, since the blocker test below the switch reads the
                    // tile. The null stays in the returned array, so later checks must accept null
                    // cells.
                    continue;
                case BlockTile block when !Enum.IsDefined(block.type):
                    problems.Add($"tile {where} has unknown piece kind {(int)block.type}");
                    break;
                case BoosterTile booster when !IsBoardBooster(booster.type):
                    problems.Add($"tile {where} has booster {booster.type}, which cannot lie on the board");
                    break;
                case BlockTile or BoosterTile:
                    break;
                // Reached by a plain LevelTile, which decodes when the cell has no "$type". Its
                // blocker is still checked below.
                default:
                    problems.Add($"tile {where} names no piece kind (it needs a \"$type\" of BlockTile or BoosterTile)");
                    break;
            }
            if (!Enum.IsDefined(tile.blockerType))
                problems.Add($"tile {where} has unknown blocker kind {(int)tile.blockerType}");
            else if (tile.blockerType != BlockerType.None && tile is BlockTile { type: BlockType.Empty })
                problems.Add($"tile {where} has {tile.blockerType} over an Empty cell, which can never be cleared");
        }
        // With a wrong count an index no longer stands for a known cell. The zero test covers a
        // board such as 0×5 with no tiles, where the counts agree but later code would divide by
        // the width.
        if (level.tiles.Count != expected || expected == 0) return null;
        return level.tiles.ToArray();
    }

    /// <summary>
    /// The first box cell met row by row is a square's top-left corner and takes the three cells
    /// to its right and below; any box cell left over is half a box the board cannot draw.
    /// </summary>
    private static void CheckBigBoxes(Level level, LevelTile?[]? cells, List<string> problems)
    {
        if (cells == null) return;
        var claimed = new bool[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            // Cells of an earlier square are passed over, so an unclaimed box cell is always a new
            // top-left corner. On a board 4 wide with boxes at 0, 1, 4 and 5, index 0 claims all
            // four and the others are skipped.
            if (claimed[i] || !IsBigBox(cells[i])) continue;
            var corner = TileDef.FromIndex(i, level.width);
            TileDef[] square = [corner, corner.Right, corner.Below, corner.Below.Right];
            foreach (var cell in square)
            {
                // IsValid has to come first: a corner in the last column or row has neighbours off
                // the board, and cells must not be read for those.
                if (!cell.IsValid(level.width, level.height) || !IsBigBox(cells[cell.Index(level.width)]) || claimed[cell.Index(level.width)])
                {
                    problems.Add($"BigBox9 at {Cell(level, i)} does not fill a 2×2 square (cell ({cell.x}, {cell.y}) is missing)");
                    break;
                }
            }
            // A broken square is claimed too, so its remaining cells do not each raise a problem
            // of their own. With boxes at 0, 1, 2, 4, 5 and 6 on a board 4 wide, index 2 is
            // reported for its missing right cell and index 6 stays quiet.
            foreach (var cell in square)
                if (cell.IsValid(level.width, level.height)) claimed[cell.Index(level.width)] = true;
        }
    }

    private static void CheckFirstMove(Level level, LevelTile?[]? cells, List<string> problems)
    {
        if (cells == null) return;
        // A cube beside an iced cube passes, two iced cubes alone do not, and a single booster
        // free of ice is enough.
        if (!MoveReach.CanEverMove(level.width, level.height, i => MoveReach.Of(cells[i])))
            problems.Add("the board has no possible first move (it needs two touching cubes, one of them free of ice, or a booster free of ice)");
    }

    private static void CheckLimit(Level level, List<string> problems)
    {
        if (!Enum.IsDefined(level.limitType)) problems.Add($"limitType {(int)level.limitType} is unknown");
        if (level.limit < 1) problems.Add($"limit is {level.limit}; a level needs at least one move or second");
        if (level.penalty < 0) problems.Add($"penalty is {level.penalty}; it cannot be negative");
        if (level.collectableChance is < 0 or > 100) problems.Add($"collectableChance is {level.collectableChance}; it is a percentage 0 to 100");
    }

    /// <summary>
    /// An empty list ends the check, but CheckGoals still runs later and so must allow for
    /// availableColors being null.
    /// </summary>
    private static void CheckColors(Level level, List<string> problems)
    {
        if (level.availableColors == null || level.availableColors.Count == 0)
        {
            problems.Add("availableColors is empty; new cubes need at least one colour");
            return;
        }
        foreach (var color in level.availableColors)
            if (!Enum.IsDefined(color)) problems.Add($"availableColors has unknown colour {(int)color}");
    }

    private static void CheckBoosters(Level level, List<string> problems)
    {
        if (level.availableBoosters == null)
        {
            problems.Add("availableBoosters is missing");
        }
        else
        {
            // Only the presence of the key counts; its value is not looked at, and extra keys
            // pass.
            foreach (var type in InGameBoosters)
                if (!level.availableBoosters.ContainsKey(type)) problems.Add($"availableBoosters has no entry for {type}");
        }
        if (!IsBoardBooster(level.awardedBoosterType))
            problems.Add($"awardedBoosterType is {level.awardedBoosterType}; it must be a board booster");
    }

    private static void CheckScores(Level level, List<string> problems)
    {
        // Equal neighbours pass, so 100, 100, 100 is accepted. Testing only score1 against 1 is
        // enough, as the other two may not be lower than it.
        if (level.score1 < 1 || level.score2 < level.score1 || level.score3 < level.score2)
            problems.Add($"star scores {level.score1}, {level.score2}, {level.score3} must be positive and rising");
    }

    private static void CheckGoals(Level level, LevelTile?[]? cells, List<string> problems)
    {
        if (level.goals == null || level.goals.Count == 0)
        {
            problems.Add("goals is empty; a level needs something to win");
            return;
        }
        // Too many goals is reported once and none of them is examined singly.
        if (level.goals.Count > MaxGoals)
        {
            problems.Add($"goals has {level.goals.Count} entries; at most {MaxGoals}");
            return;
        }
        for (var g = 0; g < level.goals.Count; g++)
        {
            var reason = level.goals[g] switch
            {
                null => "is null",
                ReachScoreGoal s => s.score < 1 ? $"asks for score {s.score}" : null,
                CollectBlockGoal c => UnreachableBlockGoal(level, cells, c),
                CollectBlockerGoal c => UnreachableBlockerGoal(cells, c),
                var other => $"has an unknown kind {other.GetType().Name}",
            };
            if (reason != null) problems.Add($"goal {g + 1} {reason}");
        }
    }

    private static string? UnreachableBlockGoal(Level level, LevelTile?[]? cells, CollectBlockGoal goal)
    {
        if (!Enum.IsDefined(goal.blockType)) return $"asks for unknown piece kind {(int)goal.blockType}";
        if (goal.amount < 1) return $"asks for {goal.amount} {goal.blockType}";
        if (cells == null) return null;
        var type = goal.blockType;
        // Counts exact kinds only: a RandomBlock cell adds nothing to a goal for Block6, though it
        // may turn out to be one.
        var onBoard = cells.Count(t => t is BlockTile b && b.type == type);
        switch (type)
        {
            case BlockType.RandomBlock or BlockType.Empty or BlockType.Null:
                return $"asks for {type}, which is never collected";
            case <= BlockType.Block6:
                // The cast goes by number, so it holds only while ColorBlockType and BlockType
                // number the colours alike. A colour that refill can deal makes any amount
                // reachable.
                var refilled = level.availableColors?.Contains((ColorBlockType)(int)type) ?? false;
                return refilled || onBoard >= goal.amount
                    ? null
                    : $"asks for {goal.amount} {type} but only {onBoard} are on the board and the colour is not in availableColors";
            case BlockType.FlyingBox:
                // A flying box counts every hit, so one on the board is enough.
                return onBoard > 0 ? null : $"asks for {type} but the board has none";
            case BlockType.Jelly:
                // Every cell jelly spreads into takes one off the count, so the count can never pass
                // the jelly the level starts with.
                return onBoard >= goal.amount ? null : $"asks for {goal.amount} Jelly but only {onBoard} are on the board, and jelly that spreads counts against the goal";
            case BlockType.BigBox9:
                // Counted once per 2×2 box, and refill can never drop a whole box in.
                return onBoard / 4 >= goal.amount ? null : $"asks for {goal.amount} BigBox9 but the board has {onBoard / 4} boxes";
            default:
                // Any chance above 0 lifts the limit set by the starting board, however large the
                // amount.
                return onBoard >= goal.amount || level.collectableChance > 0
                    ? null
                    : $"asks for {goal.amount} {type} but only {onBoard} are on the board and collectableChance is 0";
        }
    }

    private static string? UnreachableBlockerGoal(LevelTile?[]? cells, CollectBlockerGoal goal)
    {
        // None is a defined value, so Enum.IsDefined alone would let it through.
        if (goal.blockerType == BlockerType.None || !Enum.IsDefined(goal.blockerType))
            return $"asks for blocker kind {goal.blockerType}";
        if (goal.amount < 1) return $"asks for {goal.amount} {goal.blockerType}";
        if (cells == null) return null;
        // Blockers are counted on every kind of tile, and only those the level starts with can
        // meet the goal.
        var onBoard = cells.Count(t => t != null && t.blockerType == goal.blockerType);
        return onBoard >= goal.amount ? null : $"asks for {goal.amount} {goal.blockerType} but the board has {onBoard}";
    }

    private static bool IsBigBox(LevelTile? tile) => tile is BlockTile { type: BlockType.BigBox9 };

    /// <summary>
    /// Turns a row-by-row index into column and row: index 7 on a board 5 wide gives "7 (2, 1)".
    /// The width test avoids dividing by zero when the level's size is bad.
    /// </summary>
    private static string Cell(Level level, int index) =>
        level.width > 0 ? $"{index} ({index % level.width}, {index / level.width})" : index.ToString();
}
