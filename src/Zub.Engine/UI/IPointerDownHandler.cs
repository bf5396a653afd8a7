/*
 * Receives a pointer press; EventTrigger forwards it to its PointerDown listeners.
 */
namespace Zub.Engine;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
