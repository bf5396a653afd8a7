/*
 * Receives drag movement; EventTrigger forwards it to its Drag listeners.
 */
namespace Zub.Engine;

public interface IDragHandler { void OnDrag(PointerEventData e); }
