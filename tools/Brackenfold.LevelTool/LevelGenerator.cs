using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>
/// Lays out a level for a number: its board, its pieces, its goals. The kinds it may use are the
/// ones the player has met by then, in the order levels 1–20 bring them in, and later levels mix
/// more of them on bigger boards with more colours. The limit is left generous: the generate
/// command measures the bot on the layout and sets the limit from that.
/// </summary>
public static class LevelGenerator
{
    /// <summary>What a level can be about, with the level that first shows it.</summary>
    public enum Theme
    {
        Colours, Ball, Stone, ChangeColor, Ice, Collectable, ColourBalls, Bubble, Box3, Balloons,
        FlyingBox, Box2Gravity, Jelly, DestroyOnlyBooster, BigBox9, Score,
    }

    public static readonly IReadOnlyDictionary<Theme, int> IntroducedAt = new Dictionary<Theme, int>
    {
        [Theme.Colours] = 1, [Theme.Ball] = 4, [Theme.Score] = 5, [Theme.Stone] = 6, [Theme.ChangeColor] = 8,
        [Theme.Ice] = 9, [Theme.Collectable] = 10, [Theme.ColourBalls] = 11, [Theme.Bubble] = 12, [Theme.Box3] = 13,
        [Theme.Balloons] = 14, [Theme.FlyingBox] = 15, [Theme.Box2Gravity] = 16, [Theme.Jelly] = 17,
        [Theme.DestroyOnlyBooster] = 18, [Theme.BigBox9] = 19,
    };

    // Board features by the level that brings them in.
    private const int LineBombsAt = 2, DynamiteAt = 3, ColorBombAt = 5, ShapesAt = 7, TimedAt = 12, SixthColourAt = 16;

    /// <summary>The limit a layout is measured with: far more than any level should need.</summary>
    public const int MeasureMoves = 80;
    public const int MeasureSeconds = 240;

    public static int Colours(int number) => number switch
    {
        < 3 => 3,
        < 10 => 4,
        < SixthColourAt => 5,
        < 40 => number % 2 == 0 ? 4 : 5,
        < 120 => number % 9 == 0 ? 6 : 5,
        <= 200 => number % 4 == 0 ? 6 : 5,
        < 500 => number % 3 == 0 ? 6 : 5,
        _ => number % 2 == 0 ? 6 : 5,
    };

    public static bool IsTimed(int number) => number >= TimedAt && number % 8 == 4;

    /// <summary>
    /// A layout for level <paramref name="number"/>; <paramref name="amountScale"/> grows or shrinks
    /// its goals, and a <paramref name="plain"/> one asks for colours alone.
    /// </summary>
    public static Level Make(int number, IRandom random, float amountScale = 1f, bool plain = false)
    {
        var b = new Board(number, random);
        b.Lay(amountScale, plain);
        return b.ToLevel();
    }

    private sealed class Board
    {
        private readonly int _n;
        private readonly IRandom _r;
        private readonly int _w, _h, _colours;
        private readonly LevelTile[] _tiles;
        private readonly List<Goal> _goals = new();
        private int _collectableChance;

        public Board(int number, IRandom random)
        {
            _n = number;
            _r = random;
            (_w, _h) = number switch
            {
                < 4 => (7, 7),
                < 12 => (8, 8),
                <= 200 => Pick([(8, 8), (8, 8), (9, 9), (9, 9), (8, 9), (9, 8), (7, 9)]),
                // Past 200 the boards are mostly full size, now and then tall and narrow.
                _ => Pick([(8, 8), (9, 9), (9, 9), (9, 9), (8, 9), (9, 8), (7, 9), (9, 10)]),
            };
            _colours = Colours(number);
            _tiles = new LevelTile[_w * _h];
            for (var i = 0; i < _tiles.Length; i++) _tiles[i] = new BlockTile(BlockType.RandomBlock);
        }

        private T Pick<T>(IReadOnlyList<T> items) => items[_r.Range(0, items.Count)];

        private int Between(int min, int max) => _r.Range(min, max + 1);

        private BlockType TypeAt(int x, int y) => _tiles[x + y * _w] is BlockTile t ? t.type : BlockType.Null;

        private bool IsPlain(int x, int y) =>
            x >= 0 && y >= 0 && x < _w && y < _h && _tiles[x + y * _w] is BlockTile { type: BlockType.RandomBlock, blockerType: BlockerType.None };

        private void Set(int x, int y, LevelTile tile) => _tiles[x + y * _w] = tile;

        /// <summary>Puts a piece in a plain cell and in its mirror across the middle column; returns the pieces placed.</summary>
        private int PlaceMirrored(Func<LevelTile> make, int rowMin, int rowMax, int tries = 40)
        {
            for (var t = 0; t < tries; t++)
            {
                var x = _r.Range(0, (_w + 1) / 2);
                var y = Between(rowMin, rowMax);
                var mx = _w - 1 - x;
                if (!IsPlain(x, y) || !IsPlain(mx, y)) continue;
                Set(x, y, make());
                if (mx == x) return 1;
                Set(mx, y, make());
                return 2;
            }
            return 0;
        }

        /// <summary>Places about <paramref name="wanted"/> pieces in mirrored pairs; returns how many went in.</summary>
        private int Scatter(int wanted, Func<LevelTile> make, int rowMin, int rowMax)
        {
            var placed = 0;
            for (var guard = 0; placed < wanted && guard < wanted * 4; guard++) placed += PlaceMirrored(make, rowMin, rowMax);
            return placed;
        }

        private int Scaled(int min, int max, float scale) => Math.Clamp((int)MathF.Round(Between(min, max) * scale), 1, max * 2);

        private int LowerRows => _h / 3;

        public void Lay(float scale, bool plain)
        {
            if (_n >= ShapesAt && _r.Range(0, 100) < (_n > 200 ? 65 : 40)) CarveShape();
            var themes = plain ? new List<Theme> { Theme.Colours } : ChooseThemes();
            foreach (var theme in themes) Add(theme, scale);
            if (_goals.Count == 0) Add(Theme.Colours, scale);
            // Now and then a nuisance that no goal asks for: stones in the way, or a jelly to keep down.
            if (_n >= 30 && _r.Range(0, 100) < 25 && !themes.Contains(Theme.Stone)) Scatter(Between(2, 4), () => new BlockTile(BlockType.Stone), LowerRows, _h - 1);
            if (_n >= 40 && _r.Range(0, 100) < 12 && !themes.Contains(Theme.Jelly)) PlaceMirrored(() => new BlockTile(BlockType.Jelly), _h - 3, _h - 1);
            if (_n >= LineBombsAt && _r.Range(0, 100) < 20) PlaceStartBoosters();
        }

        private List<Theme> ChooseThemes()
        {
            var open = IntroducedAt.Where(kv => kv.Value <= _n).Select(kv => kv.Key).OrderBy(t => IntroducedAt[t]).ThenBy(t => t).ToList();
            // The newest kind shows up more in the levels right after it arrived, and every kind comes round again.
            var primary = open[(_n * 5 + _n / open.Count) % open.Count];
            var count = _n switch
            {
                < 40 => 1,
                < 90 => _r.Range(0, 100) < 50 ? 2 : 1,
                < 150 => Between(1, 3) > 1 ? 2 : 1,
                <= 200 => Between(2, 3),
                // Past 200 every level mixes kinds; three and four at once come in slowly.
                < 400 => _r.Range(0, 100) < 35 ? 3 : 2,
                < 700 => _r.Range(0, 100) < 55 ? 3 : 2,
                _ => Between(2, 4),
            };
            var themes = new List<Theme> { primary };
            for (var guard = 0; themes.Count < count && guard < 20; guard++)
            {
                var extra = Pick(open);
                if (!themes.Contains(extra) && Compatible(themes, extra)) themes.Add(extra);
            }
            return themes;
        }

        // Two goal colours or two ball sets would crowd one board; a score goal goes with anything.
        private static bool Compatible(List<Theme> themes, Theme extra) =>
            !(extra is Theme.Colours or Theme.ColourBalls or Theme.Balloons && themes.Any(t => t is Theme.Colours or Theme.ColourBalls or Theme.Balloons));

        private void CarveShape()
        {
            // Past 200 the outlines go further: split columns, lopsided cuts, scattered holes.
            switch (_r.Range(0, _n > 200 ? 7 : 4))
            {
                case 4:
                    // One column left out from top to bottom: two boards side by side.
                    var gap = _w % 2 == 1 ? _w / 2 : _r.Range(2, _w - 2);
                    for (var y = 0; y < _h; y++) Set(gap, y, new BlockTile(BlockType.Empty));
                    break;
                case 5:
                    // A staircase off one top corner only.
                    var steps = Between(2, 3);
                    var left = _r.Range(0, 2) == 0;
                    for (var y = 0; y < steps; y++)
                        for (var k = 0; k < steps - y; k++) Set(left ? k : _w - 1 - k, y, new BlockTile(BlockType.Empty));
                    break;
                case 6:
                    // A few single holes anywhere inside; pieces fall past them.
                    for (var holes = Between(2, 4); holes > 0;)
                    {
                        var (x, y) = (_r.Range(1, _w - 1), _r.Range(1, _h - 1));
                        if (!IsPlain(x, y)) continue;
                        Set(x, y, new BlockTile(BlockType.Empty));
                        holes--;
                    }
                    break;
                case 0:
                    // Corners cut off.
                    foreach (var (x, y) in new[] { (0, 0), (_w - 1, 0), (0, _h - 1), (_w - 1, _h - 1) }) Set(x, y, new BlockTile(BlockType.Empty));
                    if (_r.Range(0, 2) == 0)
                        foreach (var (x, y) in new[] { (1, 0), (_w - 2, 0), (0, 1), (_w - 1, 1) }) Set(x, y, new BlockTile(BlockType.Empty));
                    break;
                case 1:
                    // A hole in the middle that pieces fall through.
                    var cx = _w / 2;
                    for (var y = _h / 2 - 1; y <= _h / 2; y++)
                    {
                        Set(cx, y, new BlockTile(BlockType.Empty));
                        if (_w % 2 == 0) Set(cx - 1, y, new BlockTile(BlockType.Empty));
                    }
                    break;
                case 2:
                    // Notches down both sides.
                    for (var y = 2; y < _h - 2; y += 2)
                    {
                        Set(0, y, new BlockTile(BlockType.Empty));
                        Set(_w - 1, y, new BlockTile(BlockType.Empty));
                    }
                    break;
                default:
                    // The top rows start bare and fill from above.
                    for (var y = 0; y < Between(1, 2); y++)
                        for (var x = 0; x < _w; x++) Set(x, y, new BlockTile(BlockType.Null));
                    break;
            }
        }

        private void PlaceStartBoosters()
        {
            var kinds = new List<BoosterType> { BoosterType.HorizontalBomb, BoosterType.VerticalBomb };
            if (_n >= DynamiteAt) kinds.Add(BoosterType.Dynamite);
            if (_n >= ColorBombAt) kinds.Add(BoosterType.ColorBomb);
            var kind = Pick(kinds);
            PlaceMirrored(() => new BoosterTile(kind), 1, _h - 2);
        }

        private void Add(Theme theme, float s)
        {
            // Goals grow along the first 200 levels, then only slowly: later levels get harder by mixing kinds and shapes.
            var grow = _n <= 200 ? 1f + (_n - 20) / 180f * 0.6f : 1.6f + MathF.Min(800, _n - 200) / 800f * 0.3f;
            switch (theme)
            {
                case Theme.Colours:
                {
                    var colour = (BlockType)_r.Range(0, _colours);
                    _goals.Add(new CollectBlockGoal(colour, Math.Max(8, (int)(Scaled(14, 26, s) * grow))));
                    if (_n >= 50 && _r.Range(0, 100) < 35)
                    {
                        var other = (BlockType)(((int)colour + 1 + _r.Range(0, _colours - 1)) % _colours);
                        _goals.Add(new CollectBlockGoal(other, Math.Max(8, (int)(Scaled(10, 18, s) * grow))));
                    }
                    break;
                }
                case Theme.Score:
                    _goals.Add(new ReachScoreGoal(Math.Max(500, (int)(Scaled(12, 20, s) * grow) * 100)));
                    break;
                case Theme.Ball:
                    OnBoard(BlockType.Ball, Scatter(Scaled(6, 12, s), () => new BlockTile(BlockType.Ball), 0, _h - 1));
                    break;
                case Theme.Stone:
                    OnBoard(BlockType.Stone, Scatter(Scaled(6, 14, s), () => new BlockTile(BlockType.Stone), LowerRows, _h - 1));
                    break;
                case Theme.ChangeColor:
                    OnBoard(BlockType.ChangeColor, Scatter(Scaled(4, 8, s), () => new BlockTile(BlockType.ChangeColor), 0, _h - 1));
                    break;
                case Theme.Ice:
                    OnBoard(BlockerType.Ice, Scatter(Scaled(8, 16, s), () => new BlockTile(BlockType.RandomBlock, BlockerType.Ice), 1, _h - 1));
                    break;
                case Theme.Bubble:
                    OnBoard(BlockerType.Bubble, Scatter(Scaled(8, 16, s), () => new BlockTile(BlockType.RandomBlock, BlockerType.Bubble), 1, _h - 1));
                    break;
                case Theme.Collectable:
                {
                    var placed = Scatter(Math.Min(4, Scaled(2, 3, s)), () => new BlockTile(BlockType.Collectable), 0, 1);
                    var more = Scaled(1, 3, s);
                    _collectableChance = Between(8, 12);
                    _goals.Add(new CollectBlockGoal(BlockType.Collectable, placed + more));
                    break;
                }
                case Theme.ColourBalls:
                case Theme.Balloons:
                {
                    var first = theme == Theme.ColourBalls ? BlockType.BallBlock1 : BlockType.BalloonBlock1;
                    var kinds = Between(1, Math.Min(3, _colours - 1));
                    var start = _r.Range(0, _colours);
                    for (var k = 0; k < kinds; k++)
                    {
                        var type = first + (start + k) % _colours;
                        var rows = theme == Theme.Balloons ? (LowerRows, _h - 1) : (0, _h - 1);
                        OnBoard(type, Scatter(Math.Max(2, Scaled(2, 3, s)), () => new BlockTile(type), rows.Item1, rows.Item2));
                    }
                    break;
                }
                case Theme.Box3:
                    OnBoard(BlockType.Box3, Scatter(Scaled(4, 8, s), () => new BlockTile(BlockType.Box3), LowerRows, _h - 1));
                    break;
                case Theme.Box2Gravity:
                    OnBoard(BlockType.Box2Gravity, Scatter(Scaled(4, 8, s), () => new BlockTile(BlockType.Box2Gravity), 0, _h - 1));
                    break;
                case Theme.FlyingBox:
                    var boxes = PlaceMirrored(() => new BlockTile(BlockType.FlyingBox), _h / 2, _h - 1);
                    if (boxes > 0) _goals.Add(new CollectBlockGoal(BlockType.FlyingBox, Scaled(5, 7, s) * boxes));
                    break;
                case Theme.Jelly:
                    OnBoard(BlockType.Jelly, Scatter(Scaled(2, 5, s), () => new BlockTile(BlockType.Jelly), _h / 2, _h - 1));
                    break;
                case Theme.DestroyOnlyBooster:
                    OnBoard(BlockType.DestroyOnlyBooster, Scatter(Scaled(4, 8, s), () => new BlockTile(BlockType.DestroyOnlyBooster), 0, _h - 1));
                    PlaceMirrored(() => new BoosterTile(Pick(new[] { BoosterType.HorizontalBomb, BoosterType.VerticalBomb })), 1, _h - 2);
                    break;
                case Theme.BigBox9:
                    OnBoard(BlockType.BigBox9, PlaceBigBoxes(Math.Clamp(Scaled(1, 2, s), 1, 3)) * 4, perBox: true);
                    break;
            }
        }

        private int PlaceBigBoxes(int pairs)
        {
            var boxes = 0;
            for (var t = 0; t < 60 && boxes < pairs * 2; t++)
            {
                var x = _r.Range(0, Math.Max(1, _w / 2 - 1));
                var y = Between(LowerRows, _h - 2);
                var mx = _w - 2 - x;
                if (!Free2x2(x, y) || !Free2x2(mx, y) || mx <= x + 1) continue;
                Box(x, y);
                Box(mx, y);
                boxes += 2;
            }
            return boxes;
        }

        private bool Free2x2(int x, int y) => IsPlain(x, y) && IsPlain(x + 1, y) && IsPlain(x, y + 1) && IsPlain(x + 1, y + 1);

        private void Box(int x, int y)
        {
            for (var dy = 0; dy < 2; dy++)
                for (var dx = 0; dx < 2; dx++) Set(x + dx, y + dy, new BlockTile(BlockType.BigBox9));
        }

        private void OnBoard(BlockType type, int placed, bool perBox = false)
        {
            var amount = perBox ? placed / 4 : placed;
            if (amount > 0) _goals.Add(new CollectBlockGoal(type, amount));
        }

        private void OnBoard(BlockerType type, int placed)
        {
            if (placed > 0) _goals.Add(new CollectBlockerGoal(type, placed));
        }

        public Level ToLevel()
        {
            var timed = IsTimed(_n);
            var award = Pick(new[] { BoosterType.HorizontalBomb, BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb });
            return new Level
            {
                id = _n,
                width = _w,
                height = _h,
                tiles = _tiles.ToList(),
                limitType = timed ? LimitType.Time : LimitType.Moves,
                limit = timed ? MeasureSeconds : MeasureMoves,
                penalty = timed ? Between(3, 5) : _n >= 13 ? 1 : 0,
                goals = _goals,
                availableColors = Enumerable.Range(0, _colours).Select(c => (ColorBlockType)c).ToList(),
                score1 = 100,
                score2 = 200,
                score3 = 300,
                awardBoostersWithRemainingMoves = !timed,
                awardedBoosterType = award,
                collectableChance = _collectableChance,
                availableBoosters = LevelValidator.InGameBoosters.ToDictionary(t => t, _ => _n >= DynamiteAt),
            };
        }
    }
}
