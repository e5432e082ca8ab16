/*
 * Checks that keyboard focus and keys work where controls scroll, get covered or lie under a
 * question. The list tests share BuildList, which puts a Back button and a scrolling list of
 * buttons on one canvas, with cells supplied by ButtonCells. They press keys and then compare the
 * focused object's name, its box or the list's offset. The other tests build their own screens and
 * check the order of drawing, the loss of focus and the order in which Esc is offered.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

/// <summary>What the keyboard reaches: every cell of a long list, the list's scroll keys, and a ring that never outlives its view.</summary>
public sealed class KeyboardReachTests
{
    /// <summary>
    /// 14 cells of 250 units make 3500 units of content, far more than the view shows, so the tests
    /// cannot pass without scrolling.
    /// </summary>
    private const int CellCount = 14;
    private const float CellHeight = 250;

    [Fact]
    public void Tab_reaches_every_cell_of_a_long_list_in_order_and_scrolls_each_into_view()
    {
        using var host = new HeadlessHost();
        var (list, back) = BuildList(host);
        var system = EventSystem.For(host.Engine)!;

        var reached = new List<string>();
        // One press more than there are cells: the first Tab lands on Back, which is created
        // before the list, and the other 14 on Cell0 to Cell13.
        for (var i = 0; i < CellCount + 1; i++)
        {
            host.PressKey(KeyCode.Tab);
            // Runs another frame before the boxes are read, so that they are compared after the
            // list has scrolled.
            host.RunFrame();
            var focused = system.FocusedControl!;
            reached.Add(focused.SceneObject.Name);
            // Back lies outside the list, so only cells are checked against the view, with half a
            // unit allowed for rounding.
            if (!ReferenceEquals(focused, back))
            {
                var view = list.SceneObject.GetComponent<Graphic>()!.Geometry.AxisAlignedBounds();
                var box = focused.SceneObject.GetComponent<Graphic>()!.Geometry.AxisAlignedBounds();
                Assert.True(box.Y >= view.Y - 0.5f && box.Bottom <= view.Bottom + 0.5f, $"{focused.SceneObject.Name} at {box} outside {view}");
            }
        }

        var cells = Enumerable.Range(0, CellCount).Select(i => $"Cell{i}");
        // Names are set from the data index whenever a cell is handed out, so this compares data
        // order even if cell objects are reused.
        Assert.Equal(cells.Prepend("Back"), reached);

        // Backwards from the first cell leaves the list, and from there into its last cell.
        host.PressKey(KeyCode.Tab);
        // The focus was on the last cell, so a forward Tab wraps round to Back, the first control.
        Assert.Same(back, system.FocusedControl);
        // Going backwards from the first control wraps to the end of the order, which is Cell13.
        host.PressKey(KeyCode.Tab, shift: true);
        host.RunFrame();
        Assert.Equal($"Cell{CellCount - 1}", system.FocusedControl!.SceneObject.Name);
    }

    /// <summary>
    /// A negative expectedNormalized is a marker, not a position: the test then only asks that the
    /// list moved and stopped short of the end. The position grows from the top towards 1 at the
    /// bottom, so End expects exactly 1.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.End, 1f)]
    [InlineData(KeyCode.PageDown, -1f)]
    [InlineData(KeyCode.Down, -1f)]
    public void Paging_keys_scroll_the_list_in_reach(KeyCode key, float expectedNormalized)
    {
        using var host = new HeadlessHost();
        var (list, _) = BuildList(host);

        host.PressKey(key);
        var moved = list.ScrollOffset.Y;
        Assert.True(moved > 0);
        if (expectedNormalized >= 0)
        {
            Assert.Equal(expectedNormalized, list.VerticalNormalizedPosition, 3);
        }
        else
        {
            Assert.True(list.VerticalNormalizedPosition < 1);
        }

        // Up and Home come back, and never past the top.
        host.PressKey(KeyCode.Up);
        // PageDown and Down leave the list part of the way, so Up must reduce the offset. The
        // second half of the condition covers a key that went to the very end.
        Assert.True(list.ScrollOffset.Y < moved || moved == list.MaxOffset.Y);
        host.PressKey(KeyCode.Home);
        // Pressed when the list is already at the top, to show that the offset stops at 0 and does
        // not go negative.
        host.PressKey(KeyCode.PageUp);
        Assert.Equal(0, list.ScrollOffset.Y);
    }

    [Fact]
    public void A_ring_draws_under_what_comes_later_and_the_focus_goes_when_a_view_covers_its_control()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var open = UITree.Button(canvas, "Open", Vector2.Zero, new Vector2(300, 100));
        var field = UITree.Field(canvas, "Name", new Vector2(0, 300), new Vector2(400, 80));
        host.RunFrame();
        var system = EventSystem.For(host.Engine)!;

        // A focused field is ringed too: two bands wider than the field, two taller (the caret is neither).
        host.Click("Name");
        host.RunFrame();
        var box = field.GetComponent<Image>()!.Geometry.AxisAlignedBounds();
        var ring = host.Renderer.LastFrame.Commands.Where(c => c.Color == Canvas.FocusRingColor && (c.Bounds.Width > box.Width || c.Bounds.Height > box.Height));
        Assert.Equal(4, ring.Count());
        // Name is the last control on the canvas, so Tab wraps to Open.
        host.PressKey(KeyCode.Tab);
        Assert.Same(open, system.FocusedControl);

        // The next view opens on the same canvas, over the button: its face hides the ring, and the
        // button leaves the keyboard (Enter does not press what cannot be seen).
        var presses = 0;
        open.OnClick.AddListener(() => presses++);
        // Added last and larger than the screen, so it is drawn over both controls.
        var next = UITree.Image(canvas, "NextView", Vector2.Zero, new Vector2(2000, 3000));
        next.Color = new DrawColor(250, 250, 240, 255);
        host.RunFrame();
        host.RunFrame();
        var commands = host.Renderer.LastFrame.Commands.ToList();
        var face = commands.FindLastIndex(c => c.Color == next.Color);
        // Commands are in drawing order, so a lower index means painted underneath. FindLastIndex
        // gives -1 when no ring is drawn, which also passes, but the face itself has to be there
        // because nothing found is below -1.
        Assert.True(commands.FindLastIndex(c => c.Color == Canvas.FocusRingColor) < face);
        host.PressKey(KeyCode.Enter);
        Assert.Equal(0, presses);
        Assert.Null(system.FocusedControl);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_question_drawn_over_its_screen_takes_esc_before_the_screens_way_back()
    {
        using var host = new HeadlessHost();
        var screen = UITree.Canvas("Screen");
        var back = UITree.Button(screen, "Back", new Vector2(0, -450), new Vector2(300, 100));
        back.SceneObject.AddComponent<CancelButton>();
        var backs = 0;
        back.OnClick.AddListener(() => backs++);
        // The question is on the same canvas as Back, so sort order cannot decide who gets Esc;
        // being drawn later does.
        var question = UITree.Image(screen, "Question", Vector2.Zero, new Vector2(500, 300));
        var closes = 0;
        question.SceneObject.AddComponent<CloseOnce>().Closed = () => closes++;
        host.RunFrame();

        host.PressKey(KeyCode.Escape);
        Assert.Equal((1, 0), (closes, backs));
        host.RunFrame();
        host.PressKey(KeyCode.Escape);
        // The question deactivated itself on the first Esc, so the second one reaches the
        // CancelButton behind it.
        Assert.Equal((1, 1), (closes, backs));
    }

    /// <summary>
    /// Builds the screen and loads the list, then runs a frame so that the caller starts with cells
    /// in place. The data source has to be set before ReloadData, which asks it for the cells.
    /// </summary>
    private static (RecyclingListView List, Button Back) BuildList(HeadlessHost host)
    {
        var canvas = UITree.Canvas();
        var back = UITree.Button(canvas, "Back", new Vector2(0, -600), new Vector2(300, 100));
        var obj = UITree.Rect(canvas, "List", Vector2.Zero, Vector2.Zero);
        obj.UIRect!.Stretch();
        // The list fills the canvas except for 200 units at the bottom, where Back sits, and 100
        // at the top.
        obj.UIRect!.OffsetMin = new Vector2(0, 200);
        obj.UIRect!.OffsetMax = new Vector2(0, -100);
        var list = obj.AddComponent<RecyclingListView>();
        list.Margin = CellHeight;
        list.DataSource = new ButtonCells();
        list.ReloadData();
        host.RunFrame();
        return (list, back);
    }

    private sealed class ButtonCells : IRecyclingListDataSource
    {
        /// <summary>
        /// The delegate builds one cell object. It needs the Image because the Tab test reads the
        /// cell's box from its Graphic, the Button to be focusable, and the RecyclingListCell
        /// because GetCell dequeues by that type.
        /// </summary>
        private readonly Template _template = new("Cells/Button", () =>
        {
            var obj = SceneObject.CreateUI("Cell");
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            obj.AddComponent<RecyclingListCell>();
            return obj;
        });

        public int GetNumberOfCells(RecyclingListView view) => CellCount;

        public float GetCellSize(RecyclingListView view, int dataIndex) => CellHeight;

        public RecyclingListCell GetCell(RecyclingListView view, int dataIndex, int cellIndex)
        {
            var cell = view.DequeueCell<RecyclingListCell>(_template);
            // Set on each request, since a dequeued cell may still carry the name of an earlier
            // index.
            cell.SceneObject.Name = $"Cell{dataIndex}";
            return cell;
        }
    }

    /// <summary>
    /// Takes Esc a single time: it deactivates its own object and so is out of the way for the next
    /// press. It returns true even when no Closed action is set.
    /// </summary>
    private sealed class CloseOnce : Component, ICancelHandler
    {
        public Action? Closed { get; set; }

        public bool OnCancel()
        {
            Closed?.Invoke();
            SceneObject.SetActive(false);
            return true;
        }
    }
}
