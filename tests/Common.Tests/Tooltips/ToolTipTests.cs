/*
 * Tests how ToolTipManager places, delays and parks the tip, and how ToolTipHandler asks for one
 * as the pointer enters and leaves a control. The constructor builds a canvas with an 800 x 400
 * area, and CreateTip puts the tip and its manager inside it. Requests go through the static
 * RaiseOnToolTip, which starts a waiting FrameTask held in positionToolTip; a later request or a
 * hide stops that task. Time advances only when a test steps the host, so delays are exact to the
 * frame. A parked tip sits at (5000, 5000), outside the 1280 x 800 screen.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.Tasks;
using KitLens.Platform.UI;

namespace KitLens.Common.Tests.Tooltips;

public sealed class ToolTipTests : IDisposable
{
    private readonly TestHost _host = new(1280, 800);
    private readonly ScreenObject _canvas;
    private readonly ScreenObject _area;
    /// <summary>
    /// Null until CreateTip runs, so tests read it only after that call.
    /// </summary>
    private ScreenObject? _tip;

    public ToolTipTests()
    {
        _canvas = new ScreenObject("canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.Transform.Stretch();
        // The tip's parent area: 800 x 400 at the bottom-left corner of the screen.
        _area = new ScreenObject("area", _canvas);
        // Zero anchors, pivot and position put the area's corner at screen (0, 0), so screen
        // pixels can be used as area coordinates in the expected values.
        _area.Transform.AnchorMin = Vector2.Zero;
        _area.Transform.AnchorMax = Vector2.Zero;
        _area.Transform.Pivot = Vector2.Zero;
        _area.Transform.AnchoredPosition = Vector2.Zero;
        _area.Transform.SizeDelta = new Vector2(800, 400);
    }

    public void Dispose() => _host.Dispose();

    private ToolTipManager CreateTip(float width = 200, float height = 60)
    {
        _tip = new ScreenObject("tip", _area);
        // Anchored at the area's bottom centre with its pivot at its own top centre. An anchored
        // position is therefore the tip's top middle, measured from screen point (400, 0).
        _tip.Transform.AnchorMin = new Vector2(0.5f, 0f);
        _tip.Transform.AnchorMax = new Vector2(0.5f, 0f);
        _tip.Transform.Pivot = new Vector2(0.5f, 1f);
        _tip.Transform.SizeDelta = new Vector2(width, height);
        // The designed position, which the tests below use as proof that the tip has not moved
        // yet.
        _tip.Transform.AnchoredPosition = new Vector2(0, 200);
        _tip.AddComponent<Canvas>();
        _tip.AddComponent<CanvasForceTopSort>();
        var label = new ScreenObject("label", _tip).AddComponent<Text>();
        ToolTipManager manager = _tip.AddComponent<ToolTipManager>();
        manager.toolTipTextBox = label;
        // The manager must start before a request is raised, and the area bounds it works out are
        // read by the placement test.
        _host.Step();
        return manager;
    }

    /// <summary>
    /// The step lets the host take in the new pointer position before the request. The array holds
    /// the show flag and then the text; a hide request sends the flag alone.
    /// </summary>
    private void ShowAt(Vector2 pointer, string text = "explains")
    {
        _host.MoveTo(pointer);
        _host.Step();
        ToolTipManager.RaiseOnToolTip([true, text]);
    }

    // Each row: pointer in screen pixels, tip size, expected anchored position after placement.
    public static TheoryData<string, Vector2, Vector2, Vector2> Placements => new()
    {
        { "inside the area", new Vector2(400, 300), new Vector2(200, 60), new Vector2(0, 260) },
        { "near the top", new Vector2(400, 700), new Vector2(200, 60), new Vector2(0, 400) },
        { "near the bottom", new Vector2(400, 50), new Vector2(200, 60), new Vector2(0, 60) },
        { "far left", new Vector2(20, 200), new Vector2(200, 60), new Vector2(-200, 160) },
        { "far right", new Vector2(790, 200), new Vector2(200, 60), new Vector2(200, 160) },
        { "taller than the area", new Vector2(400, 700), new Vector2(200, 500), new Vector2(0, 500) },
        { "wider than half the area", new Vector2(400, 200), new Vector2(500, 60), new Vector2(-100, 160) },
    };

    /// <summary>
    /// The wanted spot is (pointer X - 400, pointer Y - 40), then held inside the area. X stays
    /// within -400 + width and 400 - width: pointer 20 gives -380, which becomes -200 for a width
    /// of 200. Y stays between the tip's height and 400: pointer 50 gives 10, which becomes 60. If
    /// the tip is too big for both limits, the bottom one wins over the top (500 for height 500)
    /// and the right one over the left (-100 for width 500).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_tip_lands_under_the_pointer_and_is_kept_inside_its_area(string scenario, Vector2 pointer, Vector2 size, Vector2 expected)
    {
        ToolTipManager manager = CreateTip(size.X, size.Y);
        // The bounds are measured from the tip's bottom-centre anchor, so the 800 wide area runs
        // from -400 to 400 and its height from 0 to 400.
        Assert.Equal((400f, 0f, -400f, 400f), (manager.canvasTopPosition, manager.canvasBottomPosition, manager.canvasLeftPosition, manager.canvasRightPosition));

        ShowAt(pointer);
        // Slightly more than the default delay, so the placement has happened.
        _host.StepSeconds(1.05f);

        Vector2 placed = _tip!.Transform.AnchoredPosition;
        Assert.True(Near(expected, placed), $"{scenario}: expected {expected}, got {placed}");
    }

    [Fact]
    public void The_tip_waits_its_delay_on_game_time_before_moving()
    {
        ToolTipManager manager = CreateTip();
        manager.toolTipTime = 0.5f;
        Vector2 designed = _tip!.Transform.AnchoredPosition;

        ShowAt(new Vector2(400, 300), "hello");
        // At 0.45 s of a 0.5 s delay the text is already set but the position is unchanged; the
        // next 0.1 s crosses the delay.
        _host.StepSeconds(0.45f);
        Assert.Equal(designed, _tip.Transform.AnchoredPosition);
        Assert.Equal("hello", manager.toolTipTextBox!.Value);

        _host.StepSeconds(0.1f);
        Assert.True(Near(new Vector2(0, 260), _tip.Transform.AnchoredPosition));
    }

    [Fact]
    public void Leaving_within_the_delay_parks_the_tip_and_stops_the_placement()
    {
        ToolTipManager manager = CreateTip();
        ShowAt(new Vector2(400, 300));
        // Kept from before the hide, so its end state can be checked whatever the manager does
        // with its field.
        FrameTask placement = manager.positionToolTip!;
        _host.StepSeconds(0.5f);

        ToolTipManager.RaiseOnToolTip([false]);
        // Long enough for the stopped placement to have fired; the tip must still be parked
        // afterwards.
        _host.StepSeconds(2f);

        Assert.Equal(FrameTaskState.Stopped, placement.State);
        Assert.True(Near(new Vector2(5000, 5000), _tip!.Transform.Position));
    }

    [Fact]
    public void A_newer_request_takes_over_from_a_placement_still_waiting()
    {
        ToolTipManager manager = CreateTip();
        ShowAt(new Vector2(400, 300), "outer");
        FrameTask older = manager.positionToolTip!;
        _host.StepSeconds(0.5f);
        ShowAt(new Vector2(100, 300), "inner");
        FrameTask newer = manager.positionToolTip!;

        // By now 1.1 s have passed since the first request, enough for its placement, but only 0.6
        // s since the second. A tip still at (0, 200) shows that the older task no longer moves
        // it.
        _host.StepSeconds(0.6f);
        Assert.Equal(FrameTaskState.Stopped, older.State);
        Assert.Equal(_tip!.Transform.AnchoredPosition, new Vector2(0, 200));

        _host.StepSeconds(0.5f);
        Assert.Equal(FrameTaskState.Finished, newer.State);
        Assert.Equal("inner", manager.toolTipTextBox!.Value);
        // Pointer X 100 gives -300, which the left limit raises to -200; Y is 300 - 40 = 260.
        Assert.True(Near(new Vector2(-200, 260), _tip.Transform.AnchoredPosition));
    }

    [Fact]
    public void Requests_while_no_manager_is_enabled_are_lost()
    {
        ToolTipManager manager = CreateTip();
        // The request falls while the manager is disabled. Enabling it again must not replay the
        // request, so no task exists and the tip stays at its designed place.
        manager.Enabled = false;
        ToolTipManager.RaiseOnToolTip([true, "lost"]);
        manager.Enabled = true;
        _host.StepSeconds(1.5f);

        Assert.Null(manager.positionToolTip);
        Assert.Equal(new Vector2(0, 200), _tip!.Transform.AnchoredPosition);
        Assert.Equal(string.Empty, manager.toolTipTextBox!.Value);
    }

    [Fact]
    public void The_manager_brings_its_canvas_to_the_front_at_start()
    {
        var other = new ScreenObject("front");
        other.AddComponent<Canvas>().SortOrder = 12;
        CreateTip();

        // One above the highest other canvas, which has order 12.
        Assert.Equal(13, _tip!.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void Pointer_enter_and_exit_of_an_explained_control_show_and_park_the_tip()
    {
        ToolTipManager manager = CreateTip();
        var control = new ScreenObject("control", _canvas);
        control.Transform.AnchorMin = Vector2.Zero;
        control.Transform.AnchorMax = Vector2.Zero;
        control.Transform.Pivot = Vector2.Zero;
        // The control covers 1000..1100 by 600..650 on screen. That is outside the tip's area, so
        // the tip cannot cover the control and take the pointer from it.
        control.Transform.AnchoredPosition = new Vector2(1000, 600);
        control.Transform.SizeDelta = new Vector2(100, 50);
        // The image gives the control a graphic for the pointer to hit.
        control.AddComponent<Image>();
        control.AddComponent<ToolTipHandler>().toolTipText = "Upload every photo";
        _host.Step();

        _host.MoveTo(new Vector2(1050, 620));
        _host.Step();
        Assert.Equal("Upload every photo", manager.toolTipTextBox!.Value);
        Assert.NotNull(manager.positionToolTip);

        // Well outside the control, so the handler must raise the hide request, which stops the
        // waiting task and parks the tip.
        _host.MoveTo(new Vector2(10, 790));
        _host.Step();
        Assert.Equal(FrameTaskState.Stopped, manager.positionToolTip!.State);
        Assert.True(Near(new Vector2(5000, 5000), _tip!.Transform.Position));
    }

    /// <summary>
    /// The pointer stays where it is in these rows, so no ordinary exit by movement can park the
    /// tip; the control's own disappearance has to do it.
    /// </summary>
    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("parent deactivated")]
    public void A_tip_leaves_with_its_control(string how)
    {
        CreateTip();
        var panel = new ScreenObject("panel", _canvas);
        panel.Transform.Stretch();
        var control = new ScreenObject("control", panel);
        control.Transform.AnchorMin = Vector2.Zero;
        control.Transform.AnchorMax = Vector2.Zero;
        control.Transform.Pivot = Vector2.Zero;
        control.Transform.AnchoredPosition = new Vector2(1000, 600);
        control.Transform.SizeDelta = new Vector2(100, 50);
        control.AddComponent<Image>();
        control.AddComponent<ToolTipHandler>().toolTipText = "Close the panel";
        _host.Step();
        _host.MoveTo(new Vector2(1050, 620));
        _host.StepSeconds(1.1f);
        // Makes sure the tip was really placed first, otherwise the last assertion would pass
        // without testing anything.
        Assert.False(Near(new Vector2(5000, 5000), _tip!.Transform.Position));

        switch (how)
        {
            case "deactivated":
                control.SetActive(false);
                break;
            case "destroyed":
                ScreenObject.Destroy(control);
                break;
            // Takes the "parent deactivated" row, where the control itself stays switched on and
            // goes inactive only through its panel.
            default:
                panel.SetActive(false);
                break;
        }
        _host.Step(2);

        Assert.True(Near(new Vector2(5000, 5000), _tip.Transform.Position));
    }

    [Fact]
    public void A_control_without_text_shows_no_tip()
    {
        ToolTipManager manager = CreateTip();
        var control = new ScreenObject("control", _canvas);
        control.Transform.AnchorMin = Vector2.Zero;
        control.Transform.AnchorMax = Vector2.Zero;
        control.Transform.Pivot = Vector2.Zero;
        control.Transform.AnchoredPosition = new Vector2(1000, 600);
        control.Transform.SizeDelta = new Vector2(100, 50);
        control.AddComponent<Image>();
        // The text is left unset, so the pointer's entry must not raise a request; the manager's
        // task stays null even after the usual delay.
        control.AddComponent<ToolTipHandler>();
        _host.Step();

        _host.MoveTo(new Vector2(1050, 620));
        _host.StepSeconds(1.1f);

        Assert.Null(manager.positionToolTip);
    }

    /// <summary>
    /// No manager is created here, so the test passes if neither the show nor the hide request
    /// throws.
    /// </summary>
    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        ToolTipManager.RaiseOnToolTip([true, "nobody"]);
        ToolTipManager.RaiseOnToolTip([false]);
    }

    /// <summary>
    /// Compares each axis with a tolerance of 0.01, as placed positions come from float arithmetic.
    /// </summary>
    private static bool Near(Vector2 expected, Vector2 actual) =>
        MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f;
}
