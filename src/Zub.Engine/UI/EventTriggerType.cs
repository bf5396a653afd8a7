namespace Zub.Engine;

/// <summary>The pointer events an <see cref="EventTrigger"/> can listen to.</summary>
public enum EventTriggerType { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }
