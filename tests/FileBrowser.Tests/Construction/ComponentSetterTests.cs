/*
 * Checks the helpers that place scene objects and configure UI components in code. Each test
 * creates its own TestHost before any scene object and disposes it at the end, so objects such as
 * a created canvas do not carry over to the next test. The tests then call a single
 * ComponentSetter or TransformUtil helper and read the resulting properties back from the
 * component or transform.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace TARVIKFileBrowser.Tests.Construction;

public sealed class ComponentSetterTests
{
    [Fact]
    public void PlacementMakesAFullWidthBandBelowTheParentsTop()
    {
        using var host = new TestHost(400, 300);
        var canvas = new ScreenObject("Canvas");
        canvas.AddComponent<Canvas>();
        var parent = new ScreenObject("Parent", canvas);
        parent.Transform.SizeDelta = new Vector2(200, 100);
        var band = new ScreenObject("Band", canvas);
        // Rotation and scale start at unusual values so that the test can tell that Placement
        // resets them to 0 and one.
        band.Transform.RotationZ = 30;
        band.Transform.LocalScale = new Vector3(2, 2, 2);

        // The band spans the parent's width, is 25 high, and has its top edge 50 below the
        // parent's top. With the parent 100 high and y pointing up, that edge lies at 50 above the
        // parent's bottom.
        ComponentSetter.Placement(band, parent, (0, 1, 1, 1), (0, -50, 0, 25), new Vector2(0, 1));
        // One step lets the layout settle before the world rectangles are read; the last argument
        // of the comparisons is a precision of three decimals.
        host.Step();

        Assert.Same(parent, band.Parent);
        Rect world = band.Transform.WorldRect();
        Rect parentWorld = parent.Transform.WorldRect();
        Assert.Equal(parentWorld.Width, world.Width, 3);
        Assert.Equal(25f, world.Height, 3);
        Assert.Equal(parentWorld.Y + parentWorld.Height - 50f, world.Y + world.Height, 3);
        Assert.Equal(0f, band.Transform.RotationZ);
        Assert.Equal(Vector3.One, band.Transform.LocalScale);
    }

    [Fact]
    public void InCanvasLooksAtAncestorsOnly()
    {
        using var host = new TestHost(400, 300);
        var top = new ScreenObject("Top");
        top.AddComponent<Canvas>();
        var child = new ScreenObject("Child", top);

        // Top carries a Canvas itself and still gives false, because the search starts at its
        // parent. Child finds that canvas one level up.
        Assert.False(TransformUtil.InCanvas(top));
        Assert.True(TransformUtil.InCanvas(child));
        Assert.Same(top, TransformUtil.GetCreateCanvas());
    }

    [Fact]
    public void WithoutACanvasOneIsCreated()
    {
        using var host = new TestHost(400, 300);
        ScreenObject made = TransformUtil.GetCreateCanvas();
        Assert.Equal("Canvas", made.Name);
        Assert.NotNull(made.GetComponent<Canvas>());
        Assert.NotNull(made.GetComponent<CanvasScaler>());
        // The second call has to find the canvas made by the first instead of adding another.
        Assert.Same(made, TransformUtil.GetCreateCanvas());
    }

    [Fact]
    public void ScrollViewGetsTheFixedFeel()
    {
        using var host = new TestHost(400, 300);
        var obj = new ScreenObject("Scroll");
        ScrollView view = obj.AddComponent<ScrollView>();
        var content = new ScreenObject("Content", obj);

        // Passing elastic as false selects Clamped movement. Sensitivity and deceleration are not
        // parameters, so the values asserted below are fixed inside the helper, and null
        // scrollbars are accepted.
        ComponentSetter.ScrollView(view, obj.Transform, content.Transform, elastic: false, null, null, horizontal: false, vertical: true);

        Assert.Equal(ScrollView.MovementType.Clamped, view.Movement);
        Assert.Same(content.Transform, view.Content);
        Assert.Equal(14f, view.ScrollSensitivity);
        Assert.Equal(0.135f, view.DecelerationRate);
        Assert.False(view.Horizontal);
        Assert.Equal(ScrollView.ScrollbarVisibility.AutoHide, view.VerticalScrollbarVisibility);
    }

    [Fact]
    public void TextOverflowFlagsMapToWrapAndTruncate()
    {
        using var host = new TestHost(400, 300);
        Text text = new ScreenObject("T").AddComponent<Text>();
        // The two overflow flags work independently: a false hOverFlow gives Wrap, and a true
        // vOverFlow gives Overflow.
        ComponentSetter.Text(text, "hi", 18, Color.Red, TextAnchor.MiddleCenter, false, hOverFlow: false, vOverFlow: true, rayCast: false, FontStyle.Bold);
        Assert.Equal(HorizontalWrapMode.Wrap, text.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, text.VerticalOverflow);
        Assert.False(text.RaycastTarget);
        Assert.Equal("hi", text.Value);
    }
}
