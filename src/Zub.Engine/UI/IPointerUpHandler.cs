/*
 * Receives a pointer release; EventTrigger forwards it to its PointerUp listeners.
 */
namespace Zub.Engine;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
