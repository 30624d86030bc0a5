using BenchmarkDotNet.Attributes;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Bench;

/// <summary>
/// The board model's share of a tap: the same board as <see cref="TapBench"/>, one tap's blast and
/// its whole settle resolved in the model at once — gravity, refill from the pools, hints — with no
/// view listening (no bursts, no fall tweens) and no frames run.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    private readonly TapBench _tap = new();
    private BoardModel _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tap.Open();
        _board = _tap.Scene.Board;
        // The view draws what the board does; the model alone is measured here.
        _board.Listeners.Remove(_tap.Scene.View);
        for (var i = 0; i < 200; i++) BlastAndSettle();
    }

    [Benchmark]
    public int BlastAndSettle()
    {
        var tapped = _tap.FindGroup();
        if (tapped == null) return 0;
        var (size, _) = _board.BlastGroup(tapped);
        _board.SettleNow();
        return size;
    }
}
