using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

/// <summary>
/// Shows that a scroll view holds more than fits: <see cref="startCue"/> while there is more before (left or
/// above) and <see cref="endCue"/> while there is more after (right or below), along the view's scroll axis.
/// </summary>
public sealed class ScrollCue : Component
{
    /// <summary>Content may overhang its viewport by this many units before it counts as more.</summary>
    private const float Slack = 1f;

    public ScrollView? scrollView;

    public ScreenObject? startCue;

    public ScreenObject? endCue;

    protected override void OnUpdate()
    {
        ScrollView? view = scrollView ?? GetComponent<ScrollView>();
        RectTransform? content = view?.Content;
        RectTransform? viewport = view?.Viewport;
        if (view is null || content is null || viewport is null)
        {
            return;
        }
        bool horizontal = view.Horizontal && !view.Vertical;
        Vector2 inner = content.Rect.Size;
        Vector2 outer = viewport.Rect.Size;
        float overhang = horizontal ? inner.X - outer.X : inner.Y - outer.Y;
        // Along x 0 is the start; along y 1 is the top, which is the start.
        float progress = horizontal ? view.HorizontalNormalizedPosition : 1f - view.VerticalNormalizedPosition;
        bool more = overhang > Slack;
        Show(startCue, more && progress > 0.01f);
        Show(endCue, more && progress < 0.99f);
    }

    private static void Show(ScreenObject? cue, bool shown)
    {
        if (cue is not null && cue.ActiveSelf != shown)
        {
            cue.SetActive(shown);
        }
    }
}
