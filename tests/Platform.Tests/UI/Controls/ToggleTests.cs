/*
 * Checks toggles alone and in groups: what a click or an assignment reports, and when a group
 * refuses to let its last toggle go off. Each test calls the Rows helper, which builds three
 * toggles with the chosen group rules and writes their events as "row0 on" or "row0 off" into one
 * shared list. Because the rows share that list, the expected values also fix the order of events
 * between toggles. The helper steps the host before returning, and the clicks follow.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Platform.Tests.UI.Controls;

public sealed class ToggleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _reports = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clicking_rows_of_a_group_without_switch_off_reports_off_before_on_and_repeats_on()
    {
        (ToggleGroup group, Toggle[] rows) = Rows(allowSwitchOff: false, reportsEveryClick: true);
        _host.Click(rows[0].Object.Path);
        _host.Click(rows[2].Object.Path);
        _host.Click(rows[2].Object.Path);
        // The first click gives no "off", since no row was on: even a group without switch-off
        // starts with none on. The second click turns row0 off before row2 goes on, and the third
        // repeats "on" without a change.
        Assert.Equal(["row0 on", "row0 off", "row2 on", "row2 on"], _reports);
        Assert.Equal([rows[2]], group.ActiveToggles());
    }

    [Fact]
    public void Without_every_click_reports_a_click_on_the_on_row_reports_nothing_and_it_stays_on()
    {
        (_, Toggle[] rows) = Rows(allowSwitchOff: false, reportsEveryClick: false);
        _host.Click(rows[1].Object.Path);
        _host.Click(rows[1].Object.Path);
        // The group's rule holds for code as well as for clicks: the assignment is refused, so the
        // row stays on and nothing is reported.
        rows[1].IsOn = false;
        Assert.Equal(["row1 on"], _reports);
        Assert.True(rows[1].IsOn);
    }

    [Fact]
    public void A_group_that_allows_switch_off_lets_the_last_row_go_off()
    {
        (ToggleGroup group, Toggle[] rows) = Rows(allowSwitchOff: true, reportsEveryClick: true);
        _host.Click(rows[1].Object.Path);
        _host.Click(rows[1].Object.Path);
        // The same second click that would repeat "on" in a strict group turns the row off here.
        Assert.Equal(["row1 on", "row1 off"], _reports);
        Assert.Empty(group.ActiveToggles());
    }

    [Fact]
    public void Setting_a_toggle_by_code_reports_only_changes_and_without_notify_reports_nothing()
    {
        (_, Toggle[] rows) = Rows(allowSwitchOff: true, reportsEveryClick: false, grouped: false);
        rows[0].IsOn = true;
        rows[0].IsOn = true;
        // Row 1 turns on without a report, which is why the expected list names row 0 alone. Its
        // graphic must still follow the new state.
        rows[1].SetIsOnWithoutNotify(true);
        rows[0].IsOn = false;
        Assert.Equal(["row0 on", "row0 off"], _reports);
        Assert.True(rows[1].IsOn);
        Assert.False(rows[0].Graphic!.Enabled);
        Assert.True(rows[1].Graphic!.Enabled);
    }

    [Fact]
    public void Active_toggles_come_in_joining_order_and_a_non_interactable_toggle_ignores_clicks()
    {
        (ToggleGroup group, Toggle[] rows) = Rows(allowSwitchOff: true, reportsEveryClick: false, grouped: false);
        // Without the group's rule several are on; joining order, not click order.
        foreach (Toggle row in rows.Reverse())
        {
            // A row joins the group when this property is set, so going through the rows backwards
            // makes the joining order 2, 1, 0.
            row.Group = group;
        }
        Assert.Equal([rows[2], rows[1], rows[0]], group.Toggles);
        rows[2].Interactable = false;
        _host.Click(rows[2].Object.Path);
        Assert.Empty(_reports);
        rows[0].IsOn = true;
        rows[1].IsOn = true;
        // Turning row 1 on switches row 0 off first, although AllowSwitchOff is true. That setting
        // permits an empty group, not several rows on at once.
        Assert.Equal(["row0 on", "row0 off", "row1 on"], _reports);
    }

    /// <summary>
    /// Builds the canvas, group and rows for a test. With grouped set to false the group still
    /// exists and is returned, but no toggle belongs to it, so a test can add them itself.
    /// </summary>
    private (ToggleGroup Group, Toggle[] Rows) Rows(bool allowSwitchOff, bool reportsEveryClick, bool grouped = true)
    {
        Canvas canvas = UiFactory.Canvas("canvas");
        ToggleGroup group = canvas.Object.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var rows = new Toggle[3];
        for (int i = 0; i < rows.Length; i++)
        {
            Toggle t = UiFactory.Toggle(canvas.Object, "row" + i, "Row " + i, group: grouped ? group : null);
            // Rows are 40 high and 50 apart, so they do not overlap and a click reaches just one
            // of them.
            UiFactory.PlaceTopLeft(t.Transform, 20, 20 + (50 * i), 200, 40);
            t.ReportsEveryClick = reportsEveryClick;
            string name = t.Name;
            t.OnValueChanged.AddListener(on => _reports.Add($"{name} {(on ? "on" : "off")}"));
            rows[i] = t;
        }
        _host.Step();
        return (group, rows);
    }
}
