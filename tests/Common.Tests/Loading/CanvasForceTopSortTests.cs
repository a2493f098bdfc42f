/*
 * Checks how CanvasForceTopSort picks a sort order: one above the highest of the other active
 * canvases, never below 1 and never above 32767. Tests create canvases on a host, step one frame
 * so that each sorter has settled which canvas it manages, and then call ForceToTop.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Common.Tests.Loading;

public sealed class CanvasForceTopSortTests : IDisposable
{
    /// <summary>
    /// A new host for each test, since xUnit creates the class anew, so canvases from one test do
    /// not count in another.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Each row: the other canvases as (sort order, object active), the managed canvas's order before, the order after.
    public static TheoryData<string, (int Order, bool Active)[], int, int> Cases => new()
    {
        { "no other canvas", [], 0, 1 },
        { "others at 3 and 7, managed at 10", [(3, true), (7, true)], 10, 8 },
        { "another at the maximum", [(32767, true)], 5, 32767 },
        { "another just below the maximum", [(32766, true)], 5, 32767 },
        { "all others negative", [(-5, true), (-1, true)], -20, 1 },
        { "a higher one on an inactive object", [(4, true), (90, false)], 0, 5 },
        { "others at zero", [(0, true), (0, true)], 0, 1 },
    };

    /// <summary>
    /// The managed canvas's own order is left out: with others at 3 and 7 it drops from 10 to 8.
    /// Others at -5 and -1 give 1, because the search starts from zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ForceToTop_puts_the_canvas_one_above_the_front_most_active_canvas(string scenario, (int Order, bool Active)[] others, int before, int expected)
    {
        int i = 0;
        foreach ((int order, bool active) in others)
        {
            var other = new ScreenObject("other" + i++);
            other.AddComponent<Canvas>().SortOrder = order;
            other.SetActive(active);
        }
        var panel = new ScreenObject("panel");
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.SortOrder = before;
        CanvasForceTopSort sorter = panel.AddComponent<CanvasForceTopSort>();
        _host.Step();

        sorter.ForceToTop();

        // Assert.True is used so that a failure names the scenario.
        Assert.True(expected == canvas.SortOrder, scenario);
    }

    [Fact]
    public void The_canvas_found_at_start_is_kept_and_a_designer_set_one_wins()
    {
        var holder = new ScreenObject("holder");
        Canvas own = holder.AddComponent<Canvas>();
        var elsewhere = new ScreenObject("elsewhere").AddComponent<Canvas>();
        CanvasForceTopSort sorter = holder.AddComponent<CanvasForceTopSort>();
        var designed = new ScreenObject("designed").AddComponent<CanvasForceTopSort>();
        // Set before the first frame, so that the sorter finds a canvas already assigned and does
        // not look for its own.
        designed.myCanvas = elsewhere;
        _host.Step();

        Assert.Same(own, sorter.myCanvas);
        Assert.Same(elsewhere, designed.myCanvas);
        designed.ForceToTop();
        // The canvas on the holder is at 0, so the managed one moves to 1.
        Assert.Equal(1, elsewhere.SortOrder);
        Assert.Equal(0, own.SortOrder);
    }

    [Fact]
    public void Two_panels_forcing_in_turn_each_end_one_above_the_other()
    {
        var a = new ScreenObject("a");
        Canvas canvasA = a.AddComponent<Canvas>();
        CanvasForceTopSort sortA = a.AddComponent<CanvasForceTopSort>();
        var b = new ScreenObject("b");
        Canvas canvasB = b.AddComponent<Canvas>();
        CanvasForceTopSort sortB = b.AddComponent<CanvasForceTopSort>();
        _host.Step();

        sortA.ForceToTop();
        sortB.ForceToTop();
        // Panel A sees B at 0 and takes 1, then B sees A at 1 and takes 2. Forcing A again gives
        // 3, so the orders climb with each turn.
        Assert.Equal((1, 2), (canvasA.SortOrder, canvasB.SortOrder));
        sortA.ForceToTop();
        Assert.Equal((3, 2), (canvasA.SortOrder, canvasB.SortOrder));
    }
}
