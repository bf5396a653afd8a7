namespace Zub.Engine;

/// <summary>A texture on the UI's drawing device: the device's own id and the size it was uploaded at.</summary>
public readonly record struct UITextureHandle(uint id, int width, int height);
