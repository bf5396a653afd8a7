/*
 * Receives clicks; InputField takes focus on one, EventTrigger forwards it.
 */
namespace Zub.Engine;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
