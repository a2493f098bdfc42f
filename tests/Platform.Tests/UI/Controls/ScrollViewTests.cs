/*
 * Checks scrolling by code, wheel and drag, together with the linked scrollbar, on a list of known
 * size. The constructor fills a 240-high view with twenty rows of 40 and steps the host so that
 * layout has run before any test reads a size. The content is 892 high, so its offset runs from 0
 * at the top to 652 at the bottom, while the normalised position runs the other way, from 1 to 0.
 * Most expected numbers below follow from these figures.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;
using KitLens.Platform.UI.Layout;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class ScrollViewTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<Vector2> _changes = new();
    private readonly ScrollView _view;

    public ScrollViewTests()
    {
        Canvas canvas = UiFactory.Canvas("canvas");
        _view = UiFactory.ScrollView(canvas.Object, "list");
        UiFactory.PlaceTopLeft(_view.Transform, 100, 100, 300, 240);
        // Clamped movement makes the offsets exact at both ends. The elastic test switches to the
        // other mode itself.
        _view.Movement = ScrollView.MovementType.Clamped;
        _view.OnValueChanged.AddListener(_changes.Add);
        for (int i = 0; i < 20; i++)
        {
            var row = new ScreenObject("row" + i, _view.Content!.Object);
            row.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_list_starts_at_the_top_and_normalised_position_runs_from_1_at_the_top_to_0_at_the_bottom()
    {
        // 20 rows of 40, spacing 4, padding 8: 8 + 800 + 76 + 8 = 892 high in a 240 viewport.
        Assert.Equal(892, _view.Content!.ComputedSize.Y, 2);
        Assert.Equal(1f, _view.VerticalNormalizedPosition, 3);
        _view.VerticalNormalizedPosition = 0f;
        Assert.Equal(892 - 240, _view.Content.AnchoredPosition.Y, 2);
        _view.VerticalNormalizedPosition = 0.5f;
        // Half of the 652 range is 326.
        Assert.Equal(326, _view.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, _view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_moves_by_the_sensitivity_and_clamped_movement_stops_at_the_edges()
    {
        Vector2 centre = TestHost.CentreOf(_view.Object);
        // One wheel notch now moves the content by 100, so the offsets below can be read straight
        // from the deltas.
        _view.ScrollSensitivity = 100;
        _host.Scroll(centre, new Vector2(0, -1));
        _host.Step();
        Assert.Equal(100, _view.Content!.AnchoredPosition.Y, 2);
        // An offset of 100 out of 652 leaves a normalised position of about 0.847, and the event
        // carries that same value.
        Assert.Equal(1f - (100f / 652f), _changes[^1].Y, 3);
        // Three notches back would be 300 from an offset of 100, so the content has to stop at 0
        // and not go to -200.
        _host.Scroll(centre, new Vector2(0, 3));
        _host.Step();
        Assert.Equal(0, _view.Content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, _changes[^1].Y, 3);
        // Ten notches ask for 1000, more than the 652 available, which tests the stop at the
        // bottom edge.
        for (int i = 0; i < 10; i++)
        {
            _host.Scroll(centre, new Vector2(0, -1));
        }
        _host.Step();
        Assert.Equal(652, _view.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, _view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_change_event_runs_only_for_frames_in_which_the_position_changed()
    {
        _host.Step(5);
        // The listener was attached before the constructor's own steps, so an empty list also
        // shows that the first layout reports nothing.
        Assert.Empty(_changes);
        _view.VerticalNormalizedPosition = 0.25f;
        _host.Step(3);
        // One assignment followed by three frames gives a single report, so the frames after the
        // change stay silent.
        Assert.Single(_changes);
    }

    [Fact]
    public void The_scrollbar_hides_while_the_content_fits_and_follows_the_position()
    {
        Scrollbar bar = _view.VerticalScrollbar!;
        Assert.True(bar.Object.ActiveSelf);
        // The handle's size is the visible share of the content: 240 of 892, about 0.27.
        Assert.Equal(240f / 892f, bar.Size, 3);
        _view.VerticalNormalizedPosition = 0f;
        _host.Step();
        Assert.Equal(0f, bar.Value, 3);
        // Removes rows 19 down to 3 and keeps three. It counts downwards because each removal
        // would shift the indices of later children. What is left is 8 + 120 + 8 + 8 = 144 high,
        // which fits in 240.
        for (int i = 19; i >= 3; i--)
        {
            ScreenObject.DestroyImmediate(_view.Content!.Object.Children[i]);
        }
        _host.Step(2);
        Assert.False(bar.Object.ActiveSelf);
        // Content that fits reports the top position, even though the view had been scrolled to
        // the bottom.
        Assert.Equal(1f, _view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_elastic_drag_past_the_top_springs_back()
    {
        _view.Movement = ScrollView.MovementType.Elastic;
        Vector2 centre = TestHost.CentreOf(_view.Object);
        // The list starts at the top, so this drag pulls the content beyond its edge and gives it
        // a negative offset.
        _host.Drag(centre, centre + new Vector2(0, -150), steps: 5);
        Assert.True(_view.Content!.AnchoredPosition.Y < -10);
        // Gives the spring time to settle. The check that follows allows a looser tolerance of one
        // decimal.
        _host.StepSeconds(1.5f);
        Assert.Equal(0, _view.Content.AnchoredPosition.Y, 1);
    }
}
