namespace Zub.Engine;

/// <summary>Mouse wheel over an element; delta.Y is the wheel movement.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
