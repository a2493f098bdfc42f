/*
 * Exercises DynamicPopupWindow through its static Raise_OnPopupCalled, which takes a title, a
 * message and one DynamicButtonInfo each for confirm, dismiss and cancel. CreatePopup builds and
 * starts a popup with its panel hidden; a test then raises a request, presses buttons and reads
 * the panel, labels and button states. Callbacks write to a shared journal, so both which ones ran
 * and their order can be compared. A request reaches the enabled popups only, so a popup must
 * exist and be enabled before the raise.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Controls;

namespace KitLens.Common.Tests.Popup;

public sealed class DynamicPopupWindowTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Collects callback entries in the order they run; xUnit makes a new test object per test, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The popup component sits on the active root and only the child panel is hidden, so the popup
    /// can receive requests while its box is closed. The step at the end lets the components start
    /// before a request is raised.
    /// </summary>
    private DynamicPopupWindow CreatePopup(string name = "popup")
    {
        var root = new ScreenObject(name);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasForceTopSort>();
        var panel = new ScreenObject("panel", root);
        panel.SetActive(false);
        DynamicPopupWindow popup = root.AddComponent<DynamicPopupWindow>();
        popup.parentPanel = panel;
        popup.titleTextBlock = new ScreenObject("title", panel).AddComponent<Text>();
        popup.messageTextBlock = new ScreenObject("message", panel).AddComponent<InputField>();
        popup.confirmButton = MakeButton(panel, "confirm");
        popup.dismissButton = MakeButton(panel, "dismiss");
        popup.cancelButton = MakeButton(panel, "cancel");
        _host.Step();
        return popup;
    }

    /// <summary>
    /// Gives the button a text child with a recognisable value, so a test can tell a label the
    /// popup wrote from one it left alone.
    /// </summary>
    private static Button MakeButton(ScreenObject parent, string name)
    {
        Button button = new ScreenObject(name, parent).AddComponent<Button>();
        new ScreenObject("label", button.Object).AddComponent<Text>().Value = "designed " + name;
        return button;
    }

    /// <summary>
    /// Relies on the label being the button's first child, as MakeButton creates it.
    /// </summary>
    private static string Label(Button button) => button.Object.Children[0].GetComponent<Text>()!.Value;

    [Fact]
    public void A_request_fills_and_shows_the_box_in_front_with_only_the_enabled_buttons()
    {
        var front = new ScreenObject("front");
        front.AddComponent<Canvas>().SortOrder = 9;
        DynamicPopupWindow popup = CreatePopup();

        DynamicPopupWindow.Raise_OnPopupCalled("Error!", "Disk full", new DynamicButtonInfo(false), new DynamicButtonInfo(true, "OK", null), new DynamicButtonInfo(false));

        Assert.True(popup.parentPanel!.ActiveSelf);
        Assert.Equal("Error!", popup.titleTextBlock!.Value);
        Assert.Equal("Disk full", popup.messageTextBlock!.Text);
        Assert.Equal((false, true, false), (popup.confirmButton!.Object.ActiveSelf, popup.dismissButton!.Object.ActiveSelf, popup.cancelButton!.Object.ActiveSelf));
        Assert.Equal("OK", Label(popup.dismissButton));
        // The confirm button is disabled in this request, so its designed label must stay as it
        // was.
        Assert.Equal("designed confirm", Label(popup.confirmButton));
        // The other canvas has order 9, so the popup must end one above it.
        Assert.Equal(10, popup.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void A_press_closes_the_box_then_runs_the_list_callback_then_the_plain_one()
    {
        DynamicPopupWindow popup = CreatePopup();
        var data = new List<object> { "a" };
        var info = new DynamicButtonInfo(true, "Go", list => _journal.Add($"list {list![0]} open={popup.parentPanel!.ActiveSelf}"), data);
        // Both callbacks record whether the panel is still active, which shows that the box closes
        // before either of them runs.
        info.callback = () => _journal.Add($"plain open={popup.parentPanel!.ActiveSelf}");
        DynamicPopupWindow.Raise_OnPopupCalled("t", "m", info, new DynamicButtonInfo(false), new DynamicButtonInfo(false));

        // The list is changed after the request but before the press. The callback must see the
        // new item, so the popup has to pass on the same list and not a copy taken at request
        // time.
        data[0] = "changed later";
        popup.confirmButton!.Press();

        Assert.Equal(["list changed later open=False", "plain open=False"], _journal);
        Assert.False(popup.parentPanel!.ActiveSelf);
    }

    [Fact]
    public void A_second_request_replaces_the_first_and_only_its_callbacks_run()
    {
        DynamicPopupWindow popup = CreatePopup();
        // The first request enables cancel and gives both buttons callbacks. The second must hide
        // cancel again and drop the earlier confirm callback, otherwise one press would journal
        // "first" as well.
        DynamicPopupWindow.Raise_OnPopupCalled("first", "1", new DynamicButtonInfo(true, "A", () => _journal.Add("first")), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "C", () => _journal.Add("first cancel")));
        DynamicPopupWindow.Raise_OnPopupCalled("second", "2", new DynamicButtonInfo(true, "B", () => _journal.Add("second")), new DynamicButtonInfo(false), new DynamicButtonInfo(false));

        popup.confirmButton!.Press();

        Assert.Equal(["second"], _journal);
        Assert.Equal("second", popup.titleTextBlock!.Value);
        Assert.False(popup.cancelButton!.Object.ActiveSelf);
        Assert.Equal("B", Label(popup.confirmButton));
    }

    [Fact]
    public void Handlers_wired_in_the_design_survive_requests()
    {
        DynamicPopupWindow popup = CreatePopup();
        var recorder = new Recorder(_journal);
        // A persistent binding stands for a handler wired in the layout. Clearing the callbacks of
        // an earlier request must leave it in place, so the press still journals "designed"
        // although the request carries no callback.
        popup.cancelButton!.OnClick.AddPersistentBinding(new KitLens.Platform.Layout.PersistentBinding(
            recorder, typeof(Recorder).GetMethod(nameof(Recorder.Designed))!, KitLens.Platform.Layout.BindingArgumentMode.None));
        DynamicPopupWindow.Raise_OnPopupCalled("t", "m", new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(true, "Dismiss", null));

        popup.cancelButton.Press();

        Assert.Equal(["designed"], _journal);
    }

    [Fact]
    public void Edge_requests_all_hidden_an_only_flag_info_and_no_listener()
    {
        DynamicPopupWindow popup = CreatePopup();
        // With the three buttons disabled the box still opens, and no button is left to close it.
        DynamicPopupWindow.Raise_OnPopupCalled("stuck", "no way out", new DynamicButtonInfo(false), new DynamicButtonInfo(false), new DynamicButtonInfo(false));
        Assert.True(popup.parentPanel!.ActiveSelf);
        Assert.DoesNotContain(new[] { popup.confirmButton!, popup.dismissButton!, popup.cancelButton! }, b => b.Object.ActiveSelf);

        // An info with only the flag set still replaces the designed label, here with an empty
        // one, and its press closes the box without a callback.
        DynamicPopupWindow.Raise_OnPopupCalled("t", "m", new DynamicButtonInfo(true), new DynamicButtonInfo(false), new DynamicButtonInfo(false));
        Assert.Equal(string.Empty, Label(popup.confirmButton!));
        popup.confirmButton!.Press();
        Assert.False(popup.parentPanel.ActiveSelf);

        // A disabled popup ignores the raise, so the panel stays closed from the press before.
        popup.Enabled = false;
        DynamicPopupWindow.Raise_OnPopupCalled("dropped", "m", new DynamicButtonInfo(true, "x"), new DynamicButtonInfo(false), new DynamicButtonInfo(false));
        Assert.False(popup.parentPanel.ActiveSelf);
    }

    [Fact]
    public void Every_enabled_popup_shows_each_request()
    {
        DynamicPopupWindow a = CreatePopup("a");
        DynamicPopupWindow b = CreatePopup("b");

        // One static raise is delivered to both popups, so each must show the title.
        DynamicPopupWindow.Raise_OnPopupCalled("both", "m", new DynamicButtonInfo(true, "ok"), new DynamicButtonInfo(false), new DynamicButtonInfo(false));

        Assert.Equal(("both", "both"), (a.titleTextBlock!.Value, b.titleTextBlock!.Value));
    }

    /// <summary>
    /// Public, with a public method, so that the plain GetMethod lookup finds Designed and the
    /// binding has an instance to call it on.
    /// </summary>
    public sealed class Recorder(List<string> journal)
    {
        public void Designed() => journal.Add("designed");
    }
}
