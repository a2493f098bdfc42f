/*
 * Checks a dropdown's selection, change events and pop-up list by driving a real control inside a
 * test host. xUnit builds a new instance for each test, so the constructor gives every case a
 * fresh host, a three-option dropdown and an empty list of reported indices. The tests then set
 * values by code or click through the host, and compare the control's state with the recorded
 * events.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Mathematics;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class DropdownTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<int> _changes = new();
    private readonly Dropdown _dropdown;

    public DropdownTests()
    {
        Canvas canvas = UiFactory.Canvas("canvas");
        _dropdown = UiFactory.Dropdown(canvas.Object, "models", ["alpha", "beta", "gamma"]);
        UiFactory.PlaceTopLeft(_dropdown.Transform, 40, 40, 220, 40);
        // Stores each reported index in order, so a test can check both how many events ran and
        // what they carried.
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clearing_options_returns_the_selection_to_the_first_option_without_an_event()
    {
        _dropdown.Value = 2;
        Assert.Equal("gamma", _dropdown.CaptionText!.Value);
        _dropdown.ClearOptions();
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal(string.Empty, _dropdown.CaptionText.Value);
        _dropdown.AddOptions(["one", "two"]);
        Assert.Equal("one", _dropdown.CaptionText.Value);
        // The 2 comes from the assignment at the start. The return to 0 in ClearOptions and the
        // new options add nothing, although the caption changes twice.
        Assert.Equal([2], _changes);
    }

    /// <summary>
    /// With three options the valid range is 0 to 2, so 5 is clamped to 2 and reported as 2. The -3
    /// is clamped to 0, which is already the value, so no event is expected.
    /// </summary>
    public static TheoryData<int[], int[], int> ValueCases => new()
    {
        // values set in order, change events expected, final value
        { [0, 0, 1, 1], [1], 1 },
        { [5], [2], 2 },
        { [-3], [], 0 },
        { [2, 0], [2, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void The_change_event_runs_only_when_the_clamped_value_changes(int[] values, int[] expected, int final)
    {
        foreach (int v in values)
        {
            _dropdown.Value = v;
        }
        _dropdown.SetValueWithoutNotify(final);
        Assert.Equal(expected, _changes);
        Assert.Equal(final, _dropdown.Value);
    }

    [Fact]
    public void Choosing_in_the_open_list_selects_and_closes_it()
    {
        _host.Click(_dropdown.Object.Path);
        Assert.True(_dropdown.IsExpanded);
        Canvas listCanvas = _dropdown.List!.GetComponent<Canvas>()!;
        Assert.Equal(Dropdown.ListSortOrder, listCanvas.EffectiveSortOrder);
        // List items are found by name, built from the index and the option text, so this path
        // breaks if the options in the constructor change.
        _host.Click(_dropdown.List.Path + "/Content/Item 1: beta");
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal("beta", _dropdown.CaptionText!.Value);
        Assert.Equal([1], _changes);
        // The list counts as closed straight after the click, but the check that the blocker has
        // left the stage is made after a further frame.
        _host.Step();
        Assert.Null(Engine.Stage.Find("Dropdown Blocker"));
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_without_a_change()
    {
        _host.Click(_dropdown.Object.Path);
        Assert.True(_dropdown.IsExpanded);
        // The dropdown covers 40 to 260 across and 40 to 80 down, so this point is well clear of
        // it.
        _host.ClickAt(new Vector2(1000, 100));
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
    }
}
