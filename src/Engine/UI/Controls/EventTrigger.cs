/*
 * Routes the UI events its object receives to listeners chosen by event kind. Each receiver method
 * hands its own EventTriggerType and the event data to Fire, which walks the shared triggers list
 * and invokes the callback of every entry with that kind. The list is searched afresh for each
 * event, so entries can be added or changed at run time without registering them anywhere.
 */
namespace Engine.UI;

/// <summary>Kinds of event an <see cref="EventTrigger"/> entry can listen to; the numbers are fixed.</summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>Calls listeners for any pointer event on its object, by entry.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    IPointerClickReceiver, IDragReceiver, IDropReceiver, IScrollReceiver, ISelectReceiver, IDeselectReceiver,
    IPotentialDragReceiver, IDragStartReceiver, IDragEndReceiver, IUpdateSelectedReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>An event kind and its listeners.</summary>
    public sealed class Entry
    {
        /// <summary>
        /// An entry that leaves this unset listens to PointerEnter, the kind numbered 0.
        /// </summary>
        public EventTriggerType eventID;
        /// <summary>
        /// Listeners must accept null: UpdateSelected, Submit and Cancel pass no event data, and
        /// Select and Deselect may not.
        /// </summary>
        public UiEvent<PointerEvent?> callback { get; } = new();
    }

    /// <summary>
    /// Order is call order, and several entries may share a kind; with two PointerClick entries,
    /// one click invokes both.
    /// </summary>
    public List<Entry> triggers { get; } = new();

    private void Fire(EventTriggerType type, PointerEvent? e)
    {
        // Indexing with a fresh Count lets a listener edit the list during the call, where foreach
        // would throw. If entry 1 removes itself, the old entry 2 moves to index 1 and is skipped
        // for this event.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEvent e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEvent e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEvent e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEvent e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEvent e) => Fire(EventTriggerType.PointerClick, e);
    public void OnDrag(PointerEvent e) => Fire(EventTriggerType.Drag, e);
    public void OnDrop(PointerEvent e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEvent e) => Fire(EventTriggerType.Scroll, e);
    public void OnSelect(PointerEvent? e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(PointerEvent? e) => Fire(EventTriggerType.Deselect, e);
    public void OnPotentialDrag(PointerEvent e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnDragStart(PointerEvent e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDragEnd(PointerEvent e) => Fire(EventTriggerType.EndDrag, e);
    public void OnUpdateSelected() => Fire(EventTriggerType.UpdateSelected, null);
    public void OnSubmit() => Fire(EventTriggerType.Submit, null);
    public void OnCancel() => Fire(EventTriggerType.Cancel, null);
}
