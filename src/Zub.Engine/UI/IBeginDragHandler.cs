/*
 * Receives the start of a drag; EventTrigger forwards it to listeners.
 */
namespace Zub.Engine;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
