/*
 * Exercises the loading overlay: its static instance, opening and closing, the progress slider and
 * a spinner on it. CreateOverlay builds a small overlay by hand, and State reads its canvas group
 * as one tuple. Tests that check the sort order step a frame first, so that the overlay's sorter
 * has found its canvas.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Common.Tests.Loading;

public sealed class GeneralLoadingTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a canvas with a group, a sorter and a row holding the slider. GeneralLoading is added
    /// last, when the components it works with are already there.
    /// </summary>
    private static (GeneralLoading Loading, CanvasGroup Group, Canvas Canvas, ScreenObject Row) CreateOverlay(string name = "overlay")
    {
        var overlay = new ScreenObject(name);
        Canvas canvas = overlay.AddComponent<Canvas>();
        CanvasGroup group = overlay.AddComponent<CanvasGroup>();
        // Neither shown nor hidden, so a test can tell whether the code has touched the group.
        group.Alpha = 0.3f;
        overlay.AddComponent<CanvasForceTopSort>();
        var row = new ScreenObject("row", overlay);
        Slider slider = new ScreenObject("slider", row).AddComponent<Slider>();
        GeneralLoading loading = overlay.AddComponent<GeneralLoading>();
        loading.progressSlider = slider;
        return (loading, group, canvas, row);
    }

    private static (float, bool, bool) State(CanvasGroup group) => (group.Alpha, group.Interactable, group.BlocksRaycasts);

    [Fact]
    public void The_last_overlay_created_is_the_instance_and_creation_sets_no_state()
    {
        var first = CreateOverlay("first");
        var second = CreateOverlay("second");

        // No frame has run yet, so the instance is set on creation.
        Assert.Same(second.Loading, GeneralLoading.instance);
        Assert.Equal(0.3f, second.Group.Alpha);

        ScreenObject.DestroyImmediate(second.Loading.Object);
        // Destroying the current overlay clears the instance; it does not fall back to the first
        // one, which still exists.
        Assert.Null(GeneralLoading.instance);
        Assert.NotNull(first.Loading);
    }

    [Fact]
    public void Open_shows_the_overlay_in_front_and_applies_each_progress_row_flag()
    {
        var other = new ScreenObject("screen");
        other.AddComponent<Canvas>().SortOrder = 4;
        var (loading, group, canvas, row) = CreateOverlay();
        _host.Step();

        loading.Open(true);
        Assert.Equal((1f, true, true), State(group));
        // One above the other screen's canvas at 4.
        Assert.Equal(5, canvas.SortOrder);
        Assert.True(row.ActiveSelf);

        // Opening an overlay that is already open still applies the new row flag.
        loading.Open(false);
        Assert.Equal((1f, true, true), State(group));
        Assert.False(row.ActiveSelf);
    }

    [Fact]
    public void Close_hides_without_counting_opens_and_leaves_the_row_and_object_as_they_were()
    {
        var (loading, group, _, row) = CreateOverlay();
        _host.Step();

        loading.Open(true);
        loading.Open(true);
        // One Close undoes two Opens, so callers that overlap cannot rely on their calls being
        // paired.
        loading.Close();

        Assert.Equal((0f, false, false), State(group));
        Assert.True(row.ActiveSelf);
        Assert.True(loading.Object.ActiveSelf);
    }

    [Fact]
    public void Close_without_an_open_simply_hides()
    {
        var (loading, group, _, _) = CreateOverlay();
        // Set by hand so that Close has something to clear; no frame and no Open came before.
        group.Interactable = true;
        group.BlocksRaycasts = true;

        loading.Close();

        Assert.Equal((0f, false, false), State(group));
    }

    /// <summary>
    /// Each array is a flat list of value and maximum pairs. In the last row, 8 of 10 is followed
    /// by 3 of 2, and the value is held down to the new maximum of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 12, 5, 12, 12, 12 }, 12f, 12f)]
    [InlineData(new[] { 3, 10 }, 3f, 10f)]
    [InlineData(new[] { 8, 10, 3, 2 }, 2f, 2f)]
    public void UpdateSlider_ends_with_the_given_value_and_maximum_whatever_the_slider_held(int[] updates, float value, float max)
    {
        var (loading, _, _, _) = CreateOverlay();
        // Takes two entries at a time, so the arrays must have an even length.
        for (int i = 0; i < updates.Length; i += 2)
        {
            loading.UpdateSlider(updates[i], updates[i + 1]);
        }

        Assert.Equal((value, max), (loading.progressSlider!.Value, loading.progressSlider.MaxValue));
    }

    [Fact]
    public void A_spinner_on_the_overlay_keeps_turning_while_hidden()
    {
        var (loading, _, _, _) = CreateOverlay();
        var spinner = new ScreenObject("spinner", loading.Object);
        spinner.AddComponent<RotateAnimation>();
        _host.Step();
        loading.Close();
        // Read after Close, so any change comes from frames run while hidden. Close changes only
        // the group and leaves the object active, which keeps the spinner running.
        float before = spinner.Transform.RotationZ;

        _host.Step(3);

        Assert.NotEqual(before, spinner.Transform.RotationZ);
    }
}
