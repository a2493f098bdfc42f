/*
 * Checks which UI object a pointer hits when canvases, siblings, groups, masks and rotated rects
 * compete for one point. Tests build a small tree around the window centre with Box and ask Hit
 * for the path of the front-most target, so an expected value such as "C/Back/Child" names the
 * object and its ancestors. Hit advances the host by one step before it raycasts, so tree edits
 * made between two assertions are taken up first. The tests on the hovered pointer and on the list
 * of active canvases use EventSystem and Canvas directly.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own host and disposes it afterwards.
    /// </summary>
    private readonly TestHost _host = new(1280, 800);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The orders are compared first, so -5 beats -6. With equal orders, as in 0/0 and 32767/32767,
    /// the canvas created later wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(1, 0, "First")]
    [InlineData(-5, -6, "First")]
    [InlineData(0, 3, "Second")]
    [InlineData(32767, 32767, "Second")]
    public void Higher_sort_order_wins_and_ties_go_to_the_later_canvas(int firstOrder, int secondOrder, string expected)
    {
        Canvas first = UiFactory.Canvas("First", firstOrder);
        Canvas second = UiFactory.Canvas("Second", secondOrder);
        Box(first.Object, "Box");
        Box(second.Object, "Box");

        Assert.Equal(expected + "/Box", Hit(Centre));
    }

    [Fact]
    public void Children_are_in_front_of_parents_and_later_siblings_in_front_of_earlier()
    {
        Canvas canvas = UiFactory.Canvas("C");
        Image back = Box(canvas.Object, "Back", 400);
        Box(back.Object, "Child", 100);
        Box(canvas.Object, "Front", 50);

        // The half sizes are 200 for Back, 50 for Child and 25 for Front, so each offset leaves
        // one more box behind: 0 is inside Front, 40 only inside Child and Back, 150 only inside
        // Back, and 300 is outside them all.
        Assert.Equal("C/Front", Hit(Centre));
        Assert.Equal("C/Back/Child", Hit(Centre + new Vector2(40, 0)));
        Assert.Equal("C/Back", Hit(Centre + new Vector2(150, 0)));
        Assert.Null(Hit(Centre + new Vector2(300, 0)));
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_is_its_own_layer()
    {
        Canvas low = UiFactory.Canvas("Low", 0);
        Canvas high = UiFactory.Canvas("High", 5);
        Box(high.Object, "Box");
        Image popupPanel = Box(low.Object, "Popup");
        Canvas nested = popupPanel.Object.AddComponent<Canvas>();

        // Until it overrides sorting, the nested canvas sorts with its root Low at 0, below High
        // at 5.
        Assert.Equal("High/Box", Hit(Centre));
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        Assert.Equal("Low/Popup", Hit(Centre));
        Assert.Equal(10, nested.EffectiveSortOrder);
        nested.OverrideSorting = false;
        // SortOrder was set to 10, but with the override off the effective order comes from the
        // root canvas again.
        Assert.Equal(0, nested.EffectiveSortOrder);
        Assert.Equal("High/Box", Hit(Centre));
    }

    [Fact]
    public void Groups_that_let_the_pointer_through_and_inactive_objects_are_skipped()
    {
        Canvas back = UiFactory.Canvas("Back", 0);
        Canvas front = UiFactory.Canvas("Front", 1);
        Box(back.Object, "Box");
        Image panel = Box(front.Object, "Panel");
        Image button = Box(panel.Object, "Button", 50);
        CanvasGroup group = panel.Object.AddComponent<CanvasGroup>();

        Assert.Equal("Front/Panel/Button", Hit(Centre));

        // The flag on the panel's group covers the button below it too, so the pointer falls
        // through both to the canvas behind.
        group.BlocksRaycasts = false;
        Assert.Equal("Back/Box", Hit(Centre));

        // A child group that ignores its parents takes the pointer again.
        CanvasGroup inner = button.Object.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Assert.Equal("Front/Panel/Button", Hit(Centre));
        // The point 60 to the right is outside the button (half size 25) but inside the panel
        // (half size 100), which its own group still lets the pointer through.
        Assert.Equal("Back/Box", Hit(Centre + new Vector2(60, 0)));

        group.BlocksRaycasts = true;
        button.Object.SetActive(false);
        Assert.Equal("Front/Panel", Hit(Centre));
        panel.RaycastTarget = false;
        Assert.Equal("Back/Box", Hit(Centre));
        // The canvas is disabled before the panel becomes a target again, so the last assertion
        // depends on the disabled canvas and not on the panel's flag.
        front.Enabled = false;
        panel.RaycastTarget = true;
        Assert.Equal("Back/Box", Hit(Centre));
    }

    [Fact]
    public void A_mask_hides_the_parts_of_children_outside_it()
    {
        Canvas canvas = UiFactory.Canvas("C");
        Image viewport = Box(canvas.Object, "Viewport", 100);
        // The mask clips its children even though the viewport itself is no pointer target.
        viewport.RaycastTarget = false;
        viewport.Object.AddComponent<RectMask>();
        Box(viewport.Object, "Content", 400);

        Assert.Equal("C/Viewport/Content", Hit(Centre + new Vector2(40, 0)));
        // 120 lies within the content's half width of 200 but beyond the viewport's 50, so the
        // clipped part takes no hit.
        Assert.Null(Hit(Centre + new Vector2(120, 0)));
    }

    [Fact]
    public void Rotated_and_scaled_rects_are_hit_in_their_own_space()
    {
        Canvas canvas = UiFactory.Canvas("C");
        Image bar = Box(canvas.Object, "Bar", 0);
        bar.Transform.SizeDelta = new Vector2(200, 20);
        // The quarter turn makes the 200 x 20 bar 20 wide and 200 high on screen, so 90 above the
        // centre is inside it and 90 to the right is not.
        bar.Transform.RotationZ = 90;

        Assert.Equal("C/Bar", Hit(Centre + new Vector2(0, 90)));
        Assert.Null(Hit(Centre + new Vector2(90, 0)));
    }

    [Fact]
    public void Pointer_over_interactive_reports_hit_targets_only()
    {
        Canvas canvas = UiFactory.Canvas("C");
        Text label = UiFactory.Label(canvas.Object, "Label", "not a target");
        label.Transform.SizeDelta = new Vector2(300, 40);
        _host.MoveTo(Centre);
        // The overload without arguments tests the pointer position set by MoveTo, while the other
        // one tests the point it is given.
        Assert.False(EventSystem.Current.IsPointerOverInteractive());

        label.RaycastTarget = true;
        _host.Step();
        Assert.True(EventSystem.Current.IsPointerOverInteractive());
        Assert.False(EventSystem.Current.IsPointerOverInteractive(new Vector2(10, 10)));
    }

    [Fact]
    public void All_active_lists_enabled_canvases_on_active_objects_in_tree_order()
    {
        Canvas a = UiFactory.Canvas("A");
        Canvas b = UiFactory.Canvas("B");
        Canvas hidden = UiFactory.Canvas("Hidden");
        Image panel = Box(a.Object, "Panel");
        Canvas nested = panel.Object.AddComponent<Canvas>();
        hidden.Object.SetActive(false);
        b.Enabled = false;

        // The nested canvas follows its root although it was created last, while b drops out for
        // being disabled and Hidden for its inactive object.
        Assert.Equal([a, nested], Canvas.AllActive());
        Assert.Same(a, nested.RootCanvas);
        Assert.False(nested.IsRootCanvas);

        // Values outside the range are clamped to its nearest end rather than rejected.
        nested.SortOrder = 40000;
        Assert.Equal(Canvas.MaxSortOrder, nested.SortOrder);
        nested.SortOrder = -40000;
        Assert.Equal(Canvas.MinSortOrder, nested.SortOrder);
    }

    private static Image Box(ScreenObject parent, string name, float size = 200)
    {
        Image image = UiFactory.Panel(parent, name, cornerRadius: 0);
        image.Transform.SizeDelta = new Vector2(size, size);
        return image;
    }

    /// <summary>
    /// Returns null when no target lies under the point.
    /// </summary>
    private string? Hit(Vector2 point)
    {
        _host.Step();
        return EventSystem.Current.Raycast(point)?.Object.Path;
    }
}
