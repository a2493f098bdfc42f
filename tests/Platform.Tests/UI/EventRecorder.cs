/*
 * Records the UI events that reach an object, so tests can compare their exact order and contents.
 * Pointer events pass through the private Add method, which keeps the latest event data and writes
 * a log line. Pinch, select, deselect and submit write their lines directly, and keyboard updates
 * go to a separate list. Several recorders can be given the same log, and the name at the start of
 * each line then tells them apart.
 */
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Events;

namespace KitLens.Platform.Tests.UI;

/// <summary>Writes every event it receives into a shared log as "name:event".</summary>
public sealed class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler,
    IUpdateSelectedHandler, ISubmitHandler, IPinchHandler
{
    /// <summary>
    /// Can be replaced so that several recorders write to one list. Lines already written stay in
    /// the old list.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public List<KeyboardEventData> Keyboard { get; } = new();

    /// <summary>
    /// Null until the first pointer event. It holds the event object itself and not a copy, and
    /// each later pointer event replaces it, including exit.
    /// </summary>
    public PointerEventData? LastPointer { get; private set; }

    public Mathematics.Vector2 LastScroll { get; private set; }

    /// <summary>Each pinch step as (phase, centre, previous centre, scale).</summary>
    public List<(KitLens.Platform.Input.PinchPhase Phase, Mathematics.Vector2 Centre, Mathematics.Vector2 From, float Scale)> Pinches { get; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin-drag", eventData);

    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("end-drag", eventData);

    public void OnScroll(PointerEventData eventData)
    {
        // Kept apart from LastPointer, so the delta can still be read after another pointer event
        // has arrived.
        LastScroll = eventData.ScrollDelta;
        Add("scroll", eventData);
    }

    public void OnPinch(PinchEventData eventData)
    {
        Pinches.Add((eventData.Phase, eventData.Centre, eventData.PreviousCentre, eventData.Scale));
        // The phase name is put in lower case, so Begin gives a line such as "Left:pinch-begin".
        Log.Add($"{Name}:pinch-{eventData.Phase.ToString().ToLowerInvariant()}");
    }

    public void OnSelect(BaseEventData eventData) => Log.Add($"{Name}:select");

    public void OnDeselect(BaseEventData eventData) => Log.Add($"{Name}:deselect");

    public void OnSubmit(BaseEventData eventData) => Log.Add($"{Name}:submit");

    public void OnUpdateSelected(KeyboardEventData eventData)
    {
        // Updates without input are skipped, so Keyboard[0] is the first update that carried
        // events. Nothing goes to the log here, which keeps these updates out of the expected
        // sequences.
        if (eventData.Events.Count > 0)
        {
            Keyboard.Add(eventData);
        }
    }

    private void Add(string what, PointerEventData data)
    {
        LastPointer = data;
        Log.Add($"{Name}:{what}");
    }
}
