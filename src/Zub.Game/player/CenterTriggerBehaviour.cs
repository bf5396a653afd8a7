using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The interact trigger of a prop's collider object: the finder's pick runs its enter action and,
/// when the pick moves on, its exit action; while picked it keeps the interact button over the
/// object. Enabled, its object is on the layer "Props" so the finder sees it; disabled, it goes back
/// to <see cref="oldLayer"/>.
/// </summary>
public sealed class CenterTriggerBehaviour : Component
{
    public Action? OnEnter { get; set; }
    public Action? OnExit { get; set; }
    /// <summary>The layer the object gets when the component is disabled.</summary>
    public int oldLayer;
    /// <summary>This is the finder's current pick.</summary>
    public bool isEnter;

    protected override void OnEnable() => gameObject.layer = GameLayers.PropsLayer;
    protected override void OnDisable() => gameObject.layer = oldLayer;

    protected override void OnUpdate()
    {
        if (isEnter) GetUiPos();
    }

    /// <summary>Puts the interact button over the object's screen position.</summary>
    public void GetUiPos()
    {
        var cam = Camera.main;
        var button = PortalPlayPanel.Instance?.PlayBtn;
        if (cam == null || button == null) return;
        var s = cam.WorldToScreenPoint(transform.position);
        var canvas = button.GetComponentInParent<Canvas>();
        var local = new Vector2(s.X - Screen.width / 2, s.Y - Screen.height / 2);
        if (canvas != null) local = canvas.ScreenToCanvas(local);
        var rect = button.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = local;
    }

    public void OnRayEnter()
    {
        isEnter = true;
        OnEnter?.Invoke();
    }

    public void OnRayExit()
    {
        isEnter = false;
        OnExit?.Invoke();
    }

    /// <summary>The interact button back to its rest position.</summary>
    public void ResetInvBtn()
    {
        var panel = PortalPlayPanel.Instance;
        if (panel?.PlayBtn?.GetComponent<RectTransform>() is { } rect && panel.oriPos?.GetComponent<RectTransform>() is { } rest)
            rect.anchoredPosition = rest.anchoredPosition;
    }
}
