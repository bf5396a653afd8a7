using System.Numerics;

namespace Zub.Engine;

/// <summary>One finger's state as the UI sees it. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object that took the press (a down or click receiver).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes drags from this finger.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>The topmost element under the finger when it landed.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool used { get; set; }
}
