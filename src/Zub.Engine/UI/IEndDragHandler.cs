/*
 * Receives the end of a drag; EventTrigger forwards it to listeners.
 */
namespace Zub.Engine;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
