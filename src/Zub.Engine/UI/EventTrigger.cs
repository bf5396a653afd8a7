/*
 * Routes the pointer callbacks of its element to listeners registered per event kind. Each
 * callback passes its kind to Fire, which invokes the matching event in the dictionary. Listeners
 * get there through Add or the indexer, and a kind nobody has asked for has no entry and costs
 * only a lookup.
 */
namespace Zub.Engine;

/// <summary>Calls listeners for chosen pointer events of its element.</summary>
public sealed class EventTrigger : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<EventTriggerType, UIEvent<PointerEventData>> entries = new();

    /// <summary>The listeners of one event kind (made on first use).</summary>
    public UIEvent<PointerEventData> this[EventTriggerType type]
    {
        // Reading is enough to create and store the event, so callers can add listeners without a
        // null check.
        get
        {
            if (!entries.TryGetValue(type, out var e)) entries[type] = e = new UIEvent<PointerEventData>();
            return e;
        }
    }

    public void Add(EventTriggerType type, Action<PointerEventData> action) => this[type].AddListener(action);

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        // Looks up directly rather than through the indexer, which would store an empty event for
        // each kind that fires.
        if (entries.TryGetValue(type, out var ev)) ev.Invoke(e);
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
}
