/*
 * Tests a recycling list: which cells exist at an offset, how they are reused, and how dragging,
 * the wheel and clicks act on it. BuildList makes the list and a NumberSource, but leaves
 * ReloadData to the test, so that the source and the list can be set up first. After moving the
 * list, a test runs a frame and then reads VisibleCells, whose keys are data indices. NumberSource
 * writes the index into each cell's name and label, so stale content in a reused cell shows up.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

public class ScrollAndListTests
{
    private const float CellSize = 321.8f;

    [Fact]
    public void The_list_keeps_only_visible_cells_and_reuses_them_through_ten_thousand_items()
    {
        using var host = new HeadlessHost();
        var (list, source) = BuildList(host, 10_000);
        list.ReloadData();
        host.RunFrame();

        var visibleAtStart = list.VisibleCells.Count;
        // 1334 - 200 units of viewport over 321.8-unit cells: four cells.
        Assert.Equal(4, visibleAtStart);
        // The keys are sorted first because the test is about which indices are shown, not the
        // order in which the cells are stored.
        Assert.Equal(Enumerable.Range(0, 4), list.VisibleCells.Keys.Order());

        for (var step = 1; step <= 100; step++)
        {
            // Each step jumps about 100 cells, so no cell stays in view from one step to the next
            // and the whole set has to be reused. Step 100 lands on MaxOffset itself, the end of
            // the list.
            list.SetOffset(new Vector2(0, list.MaxOffset.Y * step / 100));
            host.RunFrame();
            Assert.InRange(list.VisibleCells.Count, 1, 5);
        }

        Assert.Equal(9_999, list.VisibleCells.Keys.Max());
        // One cell built per visible slot (plus one for a partly shown neighbour); everything else is reused.
        Assert.InRange(list.CellsBuilt, 4, 6);
        Assert.All(list.VisibleCells, kv => Assert.Equal($"Cell{kv.Key}", kv.Value.Name));
        var inactive = host.Engine.FindObjectsOfType<NumberCell>(includeInactive: true).Length - list.VisibleCells.Count;
        // Cells that are built but not visible must still exist as inactive objects, so none is
        // destroyed or left active when it scrolls out.
        Assert.Equal(list.CellsBuilt - list.VisibleCells.Count, inactive);
        Assert.True(source.Requests > 100);
    }

    [Fact]
    public void Each_prototype_has_its_own_pool()
    {
        using var host = new HeadlessHost();
        var (list, source) = BuildList(host, 1000);
        source.EvenOnly = false;
        // Odd indices use the second prototype, so neighbouring cells come from different pools.
        source.UseSecondPrototype = i => i % 2 == 1;
        list.ReloadData();
        host.RunFrame();
        for (var step = 1; step <= 20; step++)
        {
            // Moving by three cells, an odd number, makes the first visible index alternate
            // between odd and even, so a cell position needs the other prototype after each step.
            list.SetOffset(new Vector2(0, CellSize * 3 * step));
            host.RunFrame();
        }

        Assert.All(list.VisibleCells, kv => Assert.Equal(kv.Key % 2 == 1 ? source.Second : source.First, kv.Value.Prototype));
        // Checks the actual component type too, since a mixed-up pool could hand out an object of
        // the wrong kind.
        Assert.All(list.VisibleCells, kv => Assert.IsType(kv.Key % 2 == 1 ? typeof(OtherCell) : typeof(NumberCell), kv.Value));
    }

    [Fact]
    public void Reloading_shows_the_new_list_from_the_top()
    {
        using var host = new HeadlessHost();
        var (list, source) = BuildList(host, 100);
        list.ReloadData();
        // 5000 / 321.8 is about 15.5, so the view starts inside cell 15, an index that no longer
        // exists once the count drops to 1.
        list.SetOffset(new Vector2(0, 5000));
        host.RunFrame();

        source.Count = 1;
        list.ReloadData();
        host.RunFrame();

        Assert.Equal(0, list.ScrollOffset.Y);
        Assert.Equal(new[] { 0 }, list.VisibleCells.Keys);
        Assert.Equal("0", host.ReadLabel("Cell0"));
    }

    [Fact]
    public void Dragging_up_scrolls_down_and_the_wheel_scrolls_by_steps()
    {
        using var host = new HeadlessHost();
        // At 750 by 1334 one pixel of pointer movement is one canvas unit, so a drag of 400 can be
        // compared directly with the offset.
        host.Renderer.ScreenWidth = 750;
        host.Renderer.ScreenHeight = 1334;
        var (list, _) = BuildList(host, 50);
        // Without inertia the list stops where the drag ends, which makes the offset exact.
        list.Inertia = false;
        list.ReloadData();
        host.RunFrame();

        host.Drag("List", new Vector2(0, -400), steps: 8);
        Assert.Equal(400, list.ScrollOffset.Y, 1);

        host.Scroll("List", -1);
        Assert.Equal(400 + list.WheelStep, list.ScrollOffset.Y, 1);
        // 100 steps back are far more than the distance scrolled, so the offset has to stop at 0.
        host.Scroll("List", 100);
        Assert.Equal(0, list.ScrollOffset.Y);
    }

    [Fact]
    public void An_elastic_view_pulls_past_the_top_and_springs_back()
    {
        using var host = new HeadlessHost();
        host.Renderer.ScreenWidth = 750;
        host.Renderer.ScreenHeight = 1334;
        var (list, _) = BuildList(host, 50);
        list.ReloadData();
        host.RunFrame();
        var seen = new List<float>();
        // Collects the offsets as they change, because the pull past the top is temporary and may
        // be partly undone before Drag returns.
        list.OnValueChanged.AddListener(v => seen.Add(v.Y));

        host.Drag("List", new Vector2(0, 200), steps: 4);
        // Half of the 200 dragged is about 100, so -50 leaves a wide margin while still ruling out
        // a list that stops at the top.
        Assert.True(seen.Min() < -50, "a drag past the top pulls the content down by half the movement");
        host.RunSeconds(1);
        Assert.Equal(0, list.ScrollOffset.Y);

        list.Elastic = false;
        host.Drag("List", new Vector2(0, 200), steps: 4);
        Assert.Equal(0, list.ScrollOffset.Y);
    }

    [Fact]
    public void A_button_in_a_cell_is_clicked_and_its_clipped_part_is_not()
    {
        using var host = new HeadlessHost();
        var (list, _) = BuildList(host, 10);
        list.ReloadData();
        host.RunFrame();
        var cell = (NumberCell)list.VisibleCells[0];
        var clicks = 0;
        cell.Button!.OnClick.AddListener(() => clicks++);

        host.Click("Cell0");
        Assert.Equal(1, clicks);

        // Scrolled so that the cell's centre sits above the viewport: that part is clipped away.
        list.SetOffset(new Vector2(0, 200));
        host.RunFrame();
        // The cell's centre is 160.9 below its top, so an offset of 200 puts it 39.1 above the
        // viewport. The list starts 100 below the canvas top, so the point is still on the screen,
        // and 121.8 units of the cell stay visible.
        var centre = cell.SceneObject.GetComponent<Image>()!.Geometry.Center;
        Assert.Null(EventSystem.RaycastAll(host.Engine, centre));
        // Geometry is in window coordinates while ClickAt takes pointer coordinates, so the point
        // is converted using the screen height.
        host.ClickAt(UIScreenSpace.WindowToPointer(centre, host.Engine.ScreenHeight));
        Assert.Equal(1, clicks);
    }

    private static (RecyclingListView List, NumberSource Source) BuildList(HeadlessHost host, int count)
    {
        var canvas = UITree.Canvas();
        var obj = UITree.Rect(canvas, "List", Vector2.Zero, Vector2.Zero);
        obj.UIRect!.Stretch();
        obj.UIRect!.OffsetMin = new Vector2(0, 100);
        obj.UIRect!.OffsetMax = new Vector2(0, -100);
        var list = obj.AddComponent<RecyclingListView>();
        var source = new NumberSource(count);
        list.DataSource = source;
        host.RunFrame();
        return (list, source);
    }

    private sealed class NumberSource : IRecyclingListDataSource
    {
        public NumberSource(int count)
        {
            Count = count;
            First = new Template("Cells/Number", () => BuildCell<NumberCell>("Number"));
            Second = new Template("Cells/Other", () => BuildCell<OtherCell>("Other"));
        }

        public int Count { get; set; }

        public int Requests { get; private set; }

        public bool EvenOnly { get; set; } = true;

        /// <summary>
        /// Chooses the prototype by data index; by default all cells use First.
        /// </summary>
        public Func<int, bool> UseSecondPrototype { get; set; } = _ => false;

        public Template First { get; }

        public Template Second { get; }

        public int GetNumberOfCells(RecyclingListView view) => Count;

        public float GetCellSize(RecyclingListView view, int dataIndex) => CellSize;

        public RecyclingListCell GetCell(RecyclingListView view, int dataIndex, int cellIndex)
        {
            Requests++;
            RecyclingListCell cell = UseSecondPrototype(dataIndex) ? view.DequeueCell<OtherCell>(Second) : view.DequeueCell<NumberCell>(First);
            cell.SceneObject.Name = $"Cell{dataIndex}";
            // The name and the text are both rewritten on each request, because a dequeued cell
            // may still show an earlier index.
            cell.SceneObject.GetComponentInChildren<Label>()!.Text = dataIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return cell;
        }

        private static SceneObject BuildCell<T>(string name)
            where T : RecyclingListCell, new()
        {
            var obj = SceneObject.CreateUI(name);
            obj.AddComponent<Image>();
            var cell = obj.AddComponent<T>();
            // Only number cells get a button, and the cell keeps a reference so that a test can
            // add a click listener directly.
            if (cell is NumberCell n)
            {
                n.Button = obj.AddComponent<Button>();
            }

            var label = UITree.Rect(obj, "Label", Vector2.Zero, new Vector2(300, 60)).AddComponent<Label>();
            // The label lies over the cell's Image, so it is taken out of raycasts to let the
            // pointer hit the cell itself.
            label.RaycastTarget = false;
            return obj;
        }
    }

    private sealed class NumberCell : RecyclingListCell
    {
        public Button? Button { get; set; }
    }

    /// <summary>
    /// Adds nothing to its base; a separate type is enough to tell which prototype a cell was built
    /// from.
    /// </summary>
    private sealed class OtherCell : RecyclingListCell
    {
    }
}
