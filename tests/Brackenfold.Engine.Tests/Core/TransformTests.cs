/*
 * Checks transforms against slow reference versions of the same arithmetic. WalkUp and WalkDown
 * recompute world and local points from the local values through the whole parent chain, and
 * SameBits compares the results bit for bit. A long random run changes positions, scales,
 * rotations and parents and compares each node after each step; two shorter tests fix exact cases
 * for world positions and sibling order. The order of the float operations in the helpers is part
 * of the expected result, so reordering them can break the comparison.
 */
using System.Numerics;

namespace Brackenfold.Engine.Tests.Core;

public class TransformTests
{
    // The world values worked out by walking up the tree every time, as before transforms
    // remembered their plain parents.
    private static Vector3 WalkUp(Transform t, Vector3 local)
    {
        // Scale comes first, then rotation, then position, and the parent's turn comes last.
        var p = t.localScale == Vector3.One ? local : local * t.localScale;
        if (t.localRotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(t.localRotation * MathF.PI / 180f);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        // Added even when the position is zero, because -0 + 0 gives +0 and SameBits would see the
        // difference.
        p += t.localPosition;
        return t.parent == null ? p : WalkUp(t.parent, p);
    }

    /// <summary>
    /// The inverse of WalkUp: the recursion reaches the root first, and each level then undoes
    /// position, rotation and scale, in that order.
    /// </summary>
    private static Vector3 WalkDown(Transform t, Vector3 world)
    {
        var p = t.parent == null ? world : WalkDown(t.parent, world);
        p -= t.localPosition;
        if (t.localRotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(-t.localRotation * MathF.PI / 180f);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        var s = t.localScale;
        if (s == Vector3.One) return p;
        // An axis with zero scale cannot be undone, so it yields 0 where the division would give
        // infinity or NaN.
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>
    /// Plain float equality takes -0 and +0 as equal; comparing the bits tells them apart.
    /// </summary>
    private static void SameBits(Vector3 expected, Vector3 actual, string what)
    {
        var same = BitConverter.SingleToUInt32Bits(expected.X) == BitConverter.SingleToUInt32Bits(actual.X)
            && BitConverter.SingleToUInt32Bits(expected.Y) == BitConverter.SingleToUInt32Bits(actual.Y)
            && BitConverter.SingleToUInt32Bits(expected.Z) == BitConverter.SingleToUInt32Bits(actual.Z);
        Assert.True(same, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void World_values_equal_the_walk_up_the_tree_through_every_kind_of_change()
    {
        var (world, host, _) = EngineFixture.Create();
        var nodes = new List<GameObject> { new(world, "root") };
        // The parent index (i - 1) / 2 makes a binary tree: n1 and n2 hang under root, and n7
        // under n3, three levels down.
        for (var i = 1; i < 8; i++) nodes.Add(new GameObject(world, "n" + i, nodes[(i - 1) / 2].transform));
        var random = new Random(5);
        // Mostly plain values, so long runs of plain parents happen, with −0 and real moves between them.
        float Pick() => random.Next(6) switch { 0 => -0f, 1 => 0.75f, 2 => -2.5f, _ => 0f };
        for (var step = 0; step < 600; step++)
        {
            var node = nodes[random.Next(nodes.Count)].transform;
            switch (random.Next(6))
            {
                case 0: node.localPosition = new Vector3(Pick(), Pick(), Pick()); break;
                case 1: node.localScale = random.Next(3) == 0 ? new Vector3(2f, 0.5f, 1f) : Vector3.One; break;
                case 2: node.localRotation = random.Next(3) == 0 ? 30f : 0f; break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)].transform;
                    // Starts at the candidate itself, so it also rules out a node becoming its own
                    // parent. The move is skipped then, since a loop would leave WalkUp without an
                    // end.
                    var ancestor = false;
                    for (var p = parent; p != null; p = p.parent) ancestor |= p == node;
                    if (!ancestor) node.SetParent(random.Next(4) == 0 ? null : parent, worldPositionStays: random.Next(2) == 0);
                    break;
                case 4: node.position = new Vector3(Pick(), 1.25f, Pick()); break;
                case 5:
                    if (random.Next(8) == 0) host.RunFrame();
                    break;
            }
            // One change reaches all nodes below it, so the whole tree is compared and not just
            // the node that changed.
            foreach (var go in nodes)
            {
                var t = go.transform;
                var at = new Vector3(Pick(), 0.5f, -0f);
                // A node's own scale and rotation do not move its origin, so its local position is
                // pushed through the parents only.
                SameBits(t.parent == null ? t.localPosition : WalkUp(t.parent, t.localPosition), t.position, $"position of {go.name} at step {step}");
                SameBits(WalkUp(t, at), t.TransformPoint(at), $"TransformPoint of {go.name} at step {step}");
                SameBits(WalkDown(t, at), t.InverseTransformPoint(at), $"InverseTransformPoint of {go.name} at step {step}");
            }
        }
    }

    [Fact]
    public void Setting_a_world_position_under_plain_parents_keeps_it_exactly()
    {
        var (world, _, _) = EngineFixture.Create();
        var board = new GameObject(world, "board");
        var pool = new GameObject(world, "pool", board.transform);
        var piece = new GameObject(world, "piece", pool.transform);
        piece.transform.position = new Vector3(1.1f, -0.35f, -0f);
        SameBits(new Vector3(1.1f, -0.35f, -0f), piece.transform.localPosition, "local");
        // The board moving afterwards carries the piece, as it always did.
        board.transform.localPosition = new Vector3(0, 2, 0);
        // Z turns from -0 to +0 here because the board's zero is now really added to it.
        SameBits(new Vector3(1.1f, -0.35f + 2f, 0f), piece.transform.position, "carried");
        piece.transform.position = new Vector3(1.1f, -0.35f, 0);
        // The setter has to take the board's 2 off again, so the local Y becomes -0.35 - 2, about
        // -2.35.
        SameBits(new Vector3(1.1f, -0.35f - 2f, 0), piece.transform.localPosition, "under the moved board");
    }

    [Fact]
    public void A_sibling_index_puts_the_child_where_taking_it_out_and_inserting_it_would()
    {
        var (world, _, _) = EngineFixture.Create();
        // Covers both ends and beyond: after removal three children remain, so valid places are 0
        // to 3; -3 is held to 0, while 4, 9 and int.MaxValue are held to 3.
        foreach (var index in new[] { -3, 0, 1, 2, 3, 4, 9, int.MaxValue })
            for (var who = 0; who < 4; who++)
            {
                var parent = new GameObject(world, "parent");
                var kids = Enumerable.Range(0, 4).Select(k => new GameObject(world, "k" + k, parent.transform)).ToList();
                var expected = kids.Select(k => k.name).ToList();
                // The index counts places after the removal. Moving k1 to 2 leaves k0, k2, k3 and
                // then gives k0, k2, k1, k3.
                expected.RemoveAt(who);
                expected.Insert(Math.Clamp(index, 0, expected.Count), "k" + who);
                kids[who].transform.SetSiblingIndex(index);
                Assert.Equal(expected, Enumerable.Range(0, 4).Select(k => parent.transform.GetChild(k).gameObject.name));
            }
    }
}
