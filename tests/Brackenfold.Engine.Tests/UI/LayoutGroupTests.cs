/*
 * Checks column, row and grid layout groups by comparing the children's top-left corners with
 * positions worked out by hand in canvas units. Panel puts a 600 by 400 group at (100, 200) and
 * fills it, and TopLeft reads the corners back. Some tests run host frames and let the group
 * notice changes itself; others call LayoutNow and read the result without a frame. Y grows
 * downwards, so top padding adds to y.
 */
using System.Numerics;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Children start at (999, 999) with a centred anchor and pivot, so they don't sit at an
    /// expected corner until the layout moves them. The group component is added first and has to
    /// pick them up later.
    /// </summary>
    private static (UiFixture ui, RectTransform group, RectTransform[] children) Panel(Func<GameObject, LayoutGroup> add, params Vector2[] sizes)
    {
        var ui = new UiFixture();
        var group = ui.Element("Group", new Vector2(100, 200), new Vector2(600, 400));
        add(group.gameObject);
        var children = new RectTransform[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
            children[i] = ui.Element($"c{i}", group.transform, new Vector2(0.5f, 0.5f), new Vector2(999, 999), sizes[i], true, new Vector2(0.5f, 0.5f));
        return (ui, group, children);
    }

    private static Vector2 TopLeft(RectTransform rt) => new(rt.rect.x, rt.rect.y);

    [Fact]
    public void A_column_stacks_children_with_padding_spacing_and_alignment_and_skips_hidden_ones()
    {
        // Padding reads left, top, right, bottom: 600 - 10 - 30 leaves 560 across, and the first
        // child starts at 200 + 20.
        var (ui, _, c) = Panel(go => go.AddComponent(new VerticalLayoutGroup
        {
            padding = new Padding(10, 20, 30, 40), spacing = 5, childAlignment = TextAnchor.UpperCenter,
        }), new(100, 50), new(200, 60), new(300, 70));
        // A hidden child must give up both its height and its spacing, so the third child lands at
        // 275, where the second would be.
        c[1].gameObject.SetActive(false);
        ui.Host.RunFrame();
        // Inner width 560 starting at x 110: centred children.
        Assert.Equal(new Vector2(110 + (560 - 100) / 2f, 220), TopLeft(c[0]));
        Assert.Equal(new Vector2(110 + (560 - 300) / 2f, 220 + 50 + 5), TopLeft(c[2]));

        c[1].gameObject.SetActive(true);
        ui.Host.RunFrame();
        Assert.Equal(new Vector2(110 + (560 - 200) / 2f, 275), TopLeft(c[1]));
        Assert.Equal(220 + 50 + 5 + 60 + 5, TopLeft(c[2]).Y);
    }

    /// <summary>
    /// Counts its layout passes, so a test can tell a skipped layout from one that ran and moved
    /// nothing.
    /// </summary>
    private sealed class CountingRow : LinearLayoutGroup
    {
        public int layouts;
        protected override bool Vertical => false;

        public override void LayoutNow()
        {
            layouts++;
            base.LayoutNow();
        }
    }

    [Fact]
    public void A_row_lays_out_again_only_after_something_it_reads_changed_and_then_puts_it_right()
    {
        var row = new CountingRow { spacing = 10, childAlignment = TextAnchor.MiddleCenter };
        var (ui, group, c) = Panel(go => go.AddComponent(row), new(100, 50), new(200, 60));
        ui.Host.RunFrames(3);
        Assert.Equal(1, row.layouts);
        // Centred in 600: the pair is 310 wide and starts at 100 + 145.
        Assert.Equal(100 + 145 + 110, TopLeft(c[1]).X);
        (Action change, Func<float> second)[] cases =
        [
            (() => c[0].anchoredPosition += new Vector2(7, 3), () => 355),  // moved by someone else: put back
            (() => c[0].sizeDelta = new Vector2(120, 50), () => 365),
            (() => group.sizeDelta += new Vector2(40, 0), () => 385),
            (() => ui.Canvas.referenceResolution = new Vector2(1080, 2000), () => 385),
            (() => group.transform.parent!.gameObject.GetComponent<RectTransform>()!.sizeDelta += new Vector2(1, 1), () => 385),
            (() => c[0].gameObject.SetActive(false), () => 100 + 220),
            (() => row.spacing = 30, () => 100 + 220),
            (() => ui.Element("late", group.transform, Vector2.Zero, Vector2.Zero, new Vector2(40, 40)), () => 100 + 220 - 35),
        ];
        // The cases share one row and build on each other, so their order matters. The widened
        // first child makes the pair 330 wide, starting at 235 and putting the second at 365; 40
        // more units of group width shift that by 20 to 385.
        var expected = 1;
        foreach (var (change, second) in cases)
        {
            change();
            // Three frames must add exactly one layout, so the positions the row writes to its
            // children must not set off another.
            ui.Host.RunFrames(3);
            Assert.Equal(++expected, row.layouts);
            Assert.Equal(second(), TopLeft(c[1]).X);
        }
    }

    [Fact]
    public void A_row_aligned_to_the_lower_right_ends_at_the_padding()
    {
        var (_, group, c) = Panel(go => go.AddComponent(new HorizontalLayoutGroup
        {
            padding = Padding.All(10), spacing = 20, childAlignment = TextAnchor.LowerRight,
        }), new(100, 50), new(150, 80));
        group.GetComponent<HorizontalLayoutGroup>()!.LayoutNow();
        // The group's right and bottom edges are 100 + 600 and 200 + 400. Each child meets the
        // bottom padding with its own height, so the tops differ: 510 and 540.
        Assert.Equal(new Vector2(700 - 10 - 150, 600 - 10 - 80), TopLeft(c[1]));
        Assert.Equal(new Vector2(700 - 10 - 150 - 20 - 100, 600 - 10 - 50), TopLeft(c[0]));
    }

    [Fact]
    public void A_grid_fills_rows_of_equal_cells_and_fits_its_height_to_them()
    {
        var (_, group, c) = Panel(go => go.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(100, 120), spacing = new Vector2(10, 20), columns = 3, fitContent = true,
            padding = new Padding(5, 5, 5, 5),
        }), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        group.GetComponent<GridLayoutGroup>()!.LayoutNow();
        Assert.Equal(new Vector2(105, 205), TopLeft(c[0]));
        Assert.Equal(new Vector2(105 + 220, 205), TopLeft(c[2]));
        // Index 4 with three columns is row 1, column 1: one step of 100 + 10 across and 120 + 20
        // down.
        Assert.Equal(new Vector2(105 + 110, 205 + 140), TopLeft(c[4]));
        Assert.Equal(new Vector2(100, 120), c[4].rect is var r ? new Vector2(r.width, r.height) : default);
        Assert.Equal(5 + 120 + 20 + 120 + 5, group.rect.height, 3);
    }

    [Fact]
    public void A_grid_without_a_column_count_fits_as_many_cells_as_the_width_allows()
    {
        var (_, group, c) = Panel(go => go.AddComponent(new GridLayoutGroup { cellSize = new Vector2(180, 100), spacing = new Vector2(30, 0) }),
            new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        group.GetComponent<GridLayoutGroup>()!.LayoutNow();
        // 600 wide: three cells of 180 with two gaps of 30 fit; the fourth starts the next row.
        Assert.Equal(new Vector2(100, 300), TopLeft(c[3]));
    }
}
