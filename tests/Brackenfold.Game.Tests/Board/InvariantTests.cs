/*
 * Proves that BoardInvariants.Check finds damage, since the random play tests take an empty result
 * from it as success. Each case boots the same small board, asserts that it starts without
 * problems, spoils one cell by hand and looks for part of the expected message.
 */
using System.Numerics;
using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>The board check must see each kind of damage it exists for, or the random play proves nothing.</summary>
public class InvariantTests
{
    public static TheoryData<string, string> Damage => new()
    {
        { "two cells", "is in cells" },
        { "returned", "back in its pool" },
        { "off its cell", "rests at" },
        { "lost piece", "on no cell" },
        { "lost blocker", "over no cell" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_board_check_reports_each_kind_of_damage(string damage, string report)
    {
        var h = Boot(["1 1 2", "3 4/I H"]);
        var s = h.Scene;
        Assert.Empty(BoardInvariants.Check(s));
        switch (damage)
        {
            // Cell 1's own piece drops out of the list here, so other reports can come too; the
            // assert needs only one that matches.
            case "two cells": s.tileEntities[1] = s.tileEntities[0]; break;
            case "returned": s.tileEntities[2]!.gameObject.SetActive(false); break;
            case "off its cell": s.tileEntities[3]!.transform.position += new Vector3(0.3f, 0, 0); break;
            case "lost piece": s.tileEntities[3] = null; break;
            // With three columns, index 4 is row 1, column 1: the iced 4.
            case "lost blocker": s.blockers[4] = null; break;
        }
        Assert.Contains(BoardInvariants.Check(s), p => p.Contains(report, StringComparison.Ordinal));
    }
}
