namespace Zub.Engine;

/// <summary>
/// The device copy of one UI picture. A copy made on an earlier window's device died with its
/// graphics context, so it is forgotten (not freed) and made again on the current one.
/// </summary>
internal sealed class UIDeviceTexture
{
    private IUIDrawDevice? owner;
    private UITextureHandle? handle;

    /// <summary>The copy on <paramref name="device"/>, or null when there is none yet.</summary>
    public UITextureHandle? On(IUIDrawDevice device)
    {
        if (!ReferenceEquals(owner, device)) { handle = null; owner = device; }
        return handle;
    }

    /// <summary>Replaces the copy with freshly uploaded pixels (RGBA, top row first).</summary>
    public UITextureHandle Upload(IUIDrawDevice device, int width, int height, ReadOnlySpan<byte> rgba, FilterMode? filter = null)
    {
        if (On(device) is { } old && old.id != 0) device.Unload(old);
        handle = device.Upload(width, height, rgba, filter);
        return handle.Value;
    }

    /// <summary>Frees the copy when its device is still the one drawing.</summary>
    public void Free()
    {
        if (handle is { } h && h.id != 0 && owner is { isReady: true } d && ReferenceEquals(d, UIDraw.Device)) d.Unload(h);
        handle = null;
    }
}
