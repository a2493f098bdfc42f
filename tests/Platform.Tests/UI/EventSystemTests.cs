/*
 * Checks how pointer, touch, wheel, key and pinch input becomes events on UI objects, and how
 * hover, selection and visual state follow. Every test builds a small tree under the canvas "C",
 * drives it through the host, and then reads the event log or the state of the event system.
 * Objects made with Recorded share one log, so expected sequences cover order between objects too.
 * Order matters within a test: the pointer stays where the last action left it, so a second click
 * on the same object brings no new enter event.
 */
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// The middle of the 1280 by 800 host below. Panels without an offset lie here, so both values
    /// must change together.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 400);

    private readonly TestHost _host = new(1280, 800);
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        _canvas = UiFactory.Canvas("C");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_click_sends_enter_down_up_click_in_that_order()
    {
        Recorded(_canvas.Object, "Button", 100);
        _host.Click("C/Button");

        // The enter event is there because the pointer was not over the button before the click.
        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click"], _log);
        Assert.Equal(1, Recorder("C/Button").LastPointer!.ClickCount);
    }

    [Fact]
    public void Events_bubble_from_a_plain_graphic_to_the_nearest_handling_ancestor()
    {
        EventRecorder outer = Recorded(_canvas.Object, "Outer", 300);
        EventRecorder inner = Recorded(outer.Object, "Inner", 200);
        // A disabled component does not count as a handler, so the first click must pass Inner by
        // and reach Outer.
        inner.Enabled = false;
        // The icon has a graphic but no recorder, so the pointer hits it and the event has to
        // climb to find a handler.
        UiFactory.Panel(inner.Object, "Icon").Transform.SizeDelta = new Vector2(50, 50);

        _host.Click("C/Outer/Inner/Icon");
        Assert.Contains("Outer:click", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("Inner:", StringComparison.Ordinal));

        inner.Enabled = true;
        _log.Clear();
        _host.Click("C/Outer/Inner/Icon");
        // The pointer has not moved since the first click, so there is no enter. Outer is missing
        // as well, because the click stops at the nearest handler.
        Assert.Equal(["Inner:down", "Inner:up", "Inner:click"], _log);
    }

    [Fact]
    public void Moving_between_siblings_exits_one_and_enters_the_other_but_not_the_shared_parent()
    {
        EventRecorder parent = Recorded(_canvas.Object, "Parent", 400);
        EventRecorder left = Recorded(parent.Object, "Left", 100);
        // Left spans 490 to 590 and Right 690 to 790, both inside Parent's 440 to 840. Moving from
        // one to the other therefore never leaves Parent.
        left.Transform.AnchoredPosition = new Vector2(-100, 0);
        EventRecorder right = Recorded(parent.Object, "Right", 100);
        right.Transform.AnchoredPosition = new Vector2(100, 0);

        _host.MoveTo(Centre + new Vector2(-100, 0));
        _host.MoveTo(Centre + new Vector2(100, 0));
        _host.MoveTo(new Vector2(10, 10));

        // Entering reports the parent before the child, and leaving reports the child before the
        // parent. Parent appears once each way, although the pointer crossed two children.
        Assert.Equal(["Parent:enter", "Left:enter", "Left:exit", "Right:enter", "Right:exit", "Parent:exit"], _log);
    }

    [Fact]
    public void A_hovered_child_that_is_destroyed_leaves_its_parent_hovered_until_the_pointer_leaves_it()
    {
        // A picker's open list, say: the pointer rests on an item, which goes away when it is chosen.
        EventRecorder parent = Recorded(_canvas.Object, "Parent", 300);
        // The item has no recorder, so the log shows just what its parent receives.
        Image item = UiFactory.Panel(parent.Object, "Item");
        item.Transform.SizeDelta = new Vector2(100, 100);
        _host.MoveTo(Centre);

        ScreenObject.Destroy(item.Object);
        _host.Step(2);
        // This is x = 1040, beyond the parent's right edge at 790, so the real exit happens now.
        _host.MoveTo(Centre + new Vector2(400, 0));

        // A second enter or an early exit would mean that losing the child had disturbed the
        // parent's hover.
        Assert.Equal(["Parent:enter", "Parent:exit"], _log);
    }

    [Fact]
    public void A_small_move_still_clicks_and_a_move_past_the_threshold_drags_instead()
    {
        Recorded(_canvas.Object, "Handle", 300);

        // A move of 5 stays under the drag threshold, so the press still ends as a click.
        _host.Drag(Centre, Centre + new Vector2(5, 0), steps: 2);
        Assert.Equal(["Handle:enter", "Handle:down", "Handle:up", "Handle:click"], _log);

        _log.Clear();
        _host.Drag(Centre, Centre + new Vector2(60, 0), steps: 3);
        // Three steps give three drag events, with begin-drag ahead of the first. On release, up
        // comes before end-drag and there is no click. Enter is missing because the pointer never
        // left the handle.
        Assert.Equal(["Handle:down", "Handle:begin-drag", "Handle:drag", "Handle:drag", "Handle:drag", "Handle:up", "Handle:end-drag"], _log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_press_on_the_child()
    {
        EventRecorder list = Recorded(_canvas.Object, "List", 400);
        var row = new ScreenObject("Row", list.Object);
        row.AddComponent<Image>().Transform.SizeDelta = new Vector2(300, 50);
        // The row takes presses and clicks but not drags, so the drag has to be handled by the
        // list above it.
        ClickOnly clicks = row.AddComponent<ClickOnly>();

        _host.Drag(Centre, Centre + new Vector2(0, 80), steps: 4);

        Assert.Equal(0, clicks.Clicks);
        // The row still gets its up event, so a control that showed itself as pressed can return
        // to normal, while the click is withheld.
        Assert.Equal(1, clicks.Ups);
        Assert.Contains("List:begin-drag", _log);
        Assert.Contains("List:end-drag", _log);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_with_its_delta()
    {
        EventRecorder view = Recorded(_canvas.Object, "View", 400);
        // This panel lies under the pointer and has no scroll handler, so the event must climb to
        // View.
        UiFactory.Panel(view.Object, "Item").Transform.SizeDelta = new Vector2(100, 100);

        _host.Scroll(Centre, new Vector2(0, -3));

        Assert.Contains("View:scroll", _log);
        Assert.Equal(new Vector2(0, -3), view.LastScroll);
    }

    [Fact]
    public void A_touch_clicks_like_a_mouse_and_lifting_the_finger_ends_the_hover()
    {
        Recorded(_canvas.Object, "Button", 100);
        // Must be set before the click, so that the host's input is treated as touch.
        Engine.Input.IsTouchDevice = true;

        _host.Click("C/Button");
        // Lets the lifted finger be processed, which adds the exit that a mouse click would not
        // bring.
        _host.Step(2);

        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit"], _log);
        Assert.True(Recorder("C/Button").LastPointer!.IsTouch);
        // A finger that has been lifted points at nothing, unlike a mouse, which goes on hovering
        // after a click.
        Assert.Null(EventSystem.Current.HoveredObject);
    }

    [Fact]
    public void Two_quick_clicks_count_as_a_double_click()
    {
        EventRecorder button = Recorded(_canvas.Object, "Button", 100);
        _host.Click("C/Button");
        _host.Click("C/Button");
        Assert.Equal(2, button.LastPointer!.ClickCount);

        // Half a second is long enough for the next click to start a new count at 1, not go on to
        // 3.
        _host.StepSeconds(0.5f);
        _host.Click("C/Button");
        Assert.Equal(1, button.LastPointer!.ClickCount);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_keys_go_to_it_and_pressing_elsewhere_deselects()
    {
        EventRecorder field = Recorded(_canvas.Object, "Field", 100);
        // The recorder alone can hear select events, but the object needs a Selectable before a
        // press will select it.
        field.Object.AddComponent<Selectable>();

        _host.Click("C/Field");
        Assert.Same(field.Object, EventSystem.Current.CurrentSelected);
        Assert.Contains("Field:select", _log);

        _host.TypeText("αβγ");
        _host.PressKey(Key.Return);
        // The three letters arrive as one text event in the first recorded update, not as three.
        Assert.Equal("αβγ", Assert.IsType<TextInputEvent>(field.Keyboard[0].Events[0]).Text);
        // Return reaches the selected object twice: as a plain key event and as a submit.
        Assert.Contains(field.Keyboard, k => k.Events.Any(e => e is KeyEvent { Key: Key.Return, Down: true }));
        Assert.Contains("Field:submit", _log);

        // Nothing lies at this corner, and pressing empty space clears the selection.
        _host.ClickAt(new Vector2(10, 10));
        Assert.Null(EventSystem.Current.CurrentSelected);
        Assert.Contains("Field:deselect", _log);
    }

    [Fact]
    public void Tab_moves_the_selection_through_interactable_controls_in_tree_order()
    {
        Selectable first = UiFactory.Panel(_canvas.Object, "First").Object.AddComponent<Selectable>();
        Selectable off = UiFactory.Panel(_canvas.Object, "Off").Object.AddComponent<Selectable>();
        Selectable last = UiFactory.Panel(_canvas.Object, "Last").Object.AddComponent<Selectable>();
        // Side by side, so that each can be reached by the pointer.
        first.Transform.AnchoredPosition = new Vector2(-300, 0);
        last.Transform.AnchoredPosition = new Vector2(300, 0);
        // Leaves the middle control in the tree but out of the Tab order, so Tab has to skip it.
        off.Interactable = false;
        // Tab moves on from the current selection, so the test fixes the starting point by code.
        first.Select();

        _host.PressKey(Key.Tab);
        Assert.Same(last.Object, EventSystem.Current.CurrentSelected);
        // Last is the end of the order, so Tab wraps round to First. Shift+Tab then wraps the
        // other way, from First back to Last.
        _host.PressKey(Key.Tab);
        Assert.Same(first.Object, EventSystem.Current.CurrentSelected);
        _host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(last.Object, EventSystem.Current.CurrentSelected);
        Assert.True(last.HasSelection);
        Assert.False(first.HasSelection);
    }

    [Fact]
    public void Selectable_states_follow_the_pointer_and_a_non_interactable_group_disables_it()
    {
        Image panel = UiFactory.Panel(_canvas.Object, "Panel");
        panel.Transform.SizeDelta = new Vector2(400, 400);
        Image face = UiFactory.Panel(panel.Object, "Button");
        Selectable selectable = face.Object.AddComponent<Selectable>();
        // Without a fade the tint changes at once, so colours can be compared straight after each
        // action.
        selectable.FadeDuration = 0;
        _host.Step();
        // No target was assigned: the selectable took the image on its own object.
        Assert.Same(face, selectable.TargetGraphic);
        Assert.Equal(SelectionState.Normal, selectable.CurrentState);

        _host.MoveTo(Centre);
        Assert.Equal(SelectionState.Highlighted, selectable.CurrentState);
        Assert.Equal(selectable.HighlightedColor, face.Tint);

        _host.PressAt(Centre);
        Assert.Equal(SelectionState.Pressed, selectable.CurrentState);
        Assert.Equal(selectable.PressedColor, face.Tint);
        _host.ReleaseAt(Centre);
        // The pointer is still over the button, so this also shows that Selected takes precedence
        // over Highlighted.
        Assert.Equal(SelectionState.Selected, selectable.CurrentState);

        // The group is on the parent, so the button is disabled from above while its own
        // Interactable setting is untouched. The state and tint follow without a step in between.
        CanvasGroup group = panel.Object.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.False(selectable.IsInteractable());
        Assert.Equal(SelectionState.Disabled, selectable.CurrentState);
        Assert.Equal(selectable.DisabledColor, face.Tint);

        // Clears the earlier selection first. Without this, the null check below could not show
        // that the click on the disabled button failed to select it.
        _host.ClickAt(new Vector2(10, 10));
        _host.ClickAt(Centre);
        Assert.Null(EventSystem.Current.CurrentSelected);

        group.Interactable = true;
        // The last click left the pointer over the button and nothing is selected, so it returns
        // to Highlighted and not to Normal or Selected.
        Assert.Equal(SelectionState.Highlighted, selectable.CurrentState);
    }

    [Fact]
    public void A_colour_fade_runs_over_its_duration_and_keeps_frames_coming()
    {
        Image face = UiFactory.Panel(_canvas.Object, "Button");
        Selectable selectable = face.Object.AddComponent<Selectable>();
        selectable.FadeDuration = 0.2f;
        // Black puts the red channel's end at 0, so a value strictly between the limits below
        // means the fade has started and not finished.
        selectable.HighlightedColor = Color.Black;
        _host.Step();

        _host.MoveTo(Centre);
        _host.Step(5);
        Assert.True(face.IsFading);
        float midway = face.Tint.R;
        Assert.InRange(midway, 0.01f, 0.99f);
        // Longer than the whole 0.2 second fade, so it must have ended on the exact target colour.
        _host.StepSeconds(0.25f);
        Assert.False(face.IsFading);
        Assert.Equal(Color.Black, face.Tint);
    }

    [Fact]
    public void An_object_hidden_while_hovered_or_selected_is_let_go()
    {
        EventRecorder button = Recorded(_canvas.Object, "Button", 100);
        button.Object.AddComponent<Selectable>();
        // One click leaves the button both hovered and selected, which sets up the two references
        // tested below.
        _host.Click("C/Button");
        Assert.Same(button.Object, EventSystem.Current.HoveredObject);

        button.Object.SetActive(false);
        // The event system is checked after a frame has run, since hiding the object happens
        // outside any input.
        _host.Step();
        Assert.Null(EventSystem.Current.HoveredObject);
        Assert.Null(EventSystem.Current.CurrentSelected);
        // The host refuses to click a hidden object and throws, so a test cannot pass by clicking
        // something the user could not see.
        Assert.Throws<InvalidOperationException>(() => _host.Click("C/Button"));
    }

    [Fact]
    public void A_pinch_stays_with_the_handler_where_it_began_wherever_the_fingers_go()
    {
        EventRecorder left = Recorded(_canvas.Object, "Left", 200);
        left.Transform.AnchoredPosition = new Vector2(-200, 0);
        EventRecorder right = Recorded(_canvas.Object, "Right", 200);
        right.Transform.AnchoredPosition = new Vector2(200, 0);
        Vector2 start = Centre + new Vector2(-200, 0);

        // The shift of 400 carries the fingers from the centre of Left to the centre of Right, so
        // an event that followed the pointer would show up in the wrong recorder.
        _host.Pinch(start, 4, steps: 2, shift: new Vector2(400, 0));

        Assert.Equal(["Left:pinch-begin", "Left:pinch-update", "Left:pinch-update", "Left:pinch-end"], _log.Where(l => l.Contains("pinch")));
        Assert.Empty(right.Pinches);
        // Scales are relative to the step before: two updates of 2 multiply to the requested 4.
        // The centre moves 200 per update, and each entry's previous centre equals the centre of
        // the entry before it. Begin and End carry a scale of 1.
        Assert.Equal(
            [
                (PinchPhase.Begin, start, start, 1f),
                (PinchPhase.Update, start + new Vector2(200, 0), start, 2f),
                (PinchPhase.Update, start + new Vector2(400, 0), start + new Vector2(200, 0), 2f),
                (PinchPhase.End, start + new Vector2(400, 0), start + new Vector2(400, 0), 1f),
            ],
            left.Pinches);

        // The next gesture finds its handler afresh, and one whose begin the system lost still begins.
        Engine.Input.Enqueue(new PinchEvent(Centre + new Vector2(200, 0), 1.5f, PinchPhase.Update));
        _host.Step();
        // A single Update was sent, yet the handler sees a Begin first, so handlers can rely on
        // Begin to set up their state.
        Assert.Equal([PinchPhase.Begin, PinchPhase.Update], right.Pinches.Select(p => p.Phase));
        Assert.Equal(1.5f, right.Pinches[1].Scale);
    }

    [Fact]
    public void A_pinch_takes_over_the_press_so_it_neither_drags_on_nor_clicks()
    {
        Recorded(_canvas.Object, "Photo", 400);

        _host.PressAt(Centre);
        // Moves of 20, 40 and 60 from the press start a drag, so the pinch has a running drag to
        // end.
        for (int i = 1; i <= 3; i++)
        {
            _host.MoveTo(Centre + new Vector2(20 * i, 0));
        }
        _host.Pinch(Centre, 2);
        // The button is still held during this move, but the pinch has taken the press, so no
        // further drag may appear.
        _host.MoveTo(Centre + new Vector2(100, 0));
        _host.ReleaseAt(Centre + new Vector2(100, 0));

        // The end-drag comes before pinch-begin, so the handler never has both gestures open at
        // once. The up still arrives at the real release, with no click after it.
        Assert.Equal(
            ["Photo:enter", "Photo:down", "Photo:begin-drag", "Photo:drag", "Photo:drag", "Photo:drag", "Photo:end-drag",
             "Photo:pinch-begin", "Photo:pinch-update", "Photo:pinch-update", "Photo:pinch-update", "Photo:pinch-update",
             "Photo:pinch-update", "Photo:pinch-end", "Photo:up"],
            _log);

        // A tap that a pinch interrupted before it moved is no click either.
        _log.Clear();
        _host.PressAt(Centre);
        _host.Pinch(Centre, 0.5f, steps: 1);
        _host.ReleaseAt(Centre);
        // The pointer was left inside the photo, so there is no enter. No drag had begun either,
        // so there is no end-drag, and the click is dropped because of the pinch alone.
        Assert.Equal(["Photo:down", "Photo:pinch-begin", "Photo:pinch-update", "Photo:pinch-end", "Photo:up"], _log);
    }

    /// <summary>
    /// Makes a square panel of the given size with a recorder on it, placed at the middle of its
    /// parent unless the test moves it.
    /// </summary>
    private EventRecorder Recorded(ScreenObject parent, string name, float size)
    {
        Image image = UiFactory.Panel(parent, name);
        image.Transform.SizeDelta = new Vector2(size, size);
        EventRecorder recorder = image.Object.AddComponent<EventRecorder>();
        // Replaces the recorder's own list with the test's, which is what puts the events of
        // several objects in one sequence.
        recorder.Log = _log;
        return recorder;
    }

    /// <summary>
    /// Finds a recorder by its path from the stage, beginning with the canvas name. A wrong path
    /// gives null and fails at the call that follows.
    /// </summary>
    private static EventRecorder Recorder(string path) => Engine.Stage.Find(path)!.GetComponent<EventRecorder>()!;

    /// <summary>
    /// Counts releases and clicks without implementing any drag interface. EventRecorder would not
    /// do in its place, because it handles drags and would keep them from reaching the parent.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public int Ups { get; private set; }

        /// <summary>
        /// Empty on purpose: implementing the interface is what makes the object a receiver of
        /// presses, and the test has no need to count them.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData)
        {
        }

        public void OnPointerUp(PointerEventData eventData) => Ups++;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }
}
