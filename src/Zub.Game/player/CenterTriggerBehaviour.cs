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

    /// <summary>
    /// Puts the interact button over the object's screen position. A prop right in front of the
    /// player would put the button on the avatar: it is then raised to just above the avatar's head,
    /// so the player still sees themself.
    /// </summary>
    public void GetUiPos()
    {
        var cam = Camera.main;
        var button = PortalPlayPanel.Instance?.PlayBtn;
        if (cam == null || button == null) return;
        var s = cam.WorldToScreenPoint(transform.position);
        var canvas = button.GetComponentInParent<Canvas>();
        float scale = canvas?.scaleFactor is > 0 and var f ? f : 1f;
        var screen = new Vector2(s.X, s.Y);
        if (AvatarOnScreen(cam) is { } avatar)
        {
            float half = PortalPlayPanel.ButtonSide * scale / 2;
            bool covers = screen.X + half > avatar.xMin && screen.X - half < avatar.xMax && screen.Y + half > avatar.yMin && screen.Y - half < avatar.yMax;
            if (covers) screen.Y = Math.Min(avatar.yMax + half + ClearPixels, Screen.height - half);
        }
        var local = new Vector2(screen.X - Screen.width / 2, screen.Y - Screen.height / 2) / scale;
        var rect = button.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = local;
    }

    /// <summary>Screen pixels kept between a raised button and the avatar's head.</summary>
    private const float ClearPixels = 6f;

    // The local player's avatar as drawn, as a screen rectangle (origin bottom-left), while it is shown.
    private static UIRect? AvatarOnScreen(Camera cam)
    {
        if (GameController.inst?.PlayMode?.player is not PlayerControl player || player.isOneView) return null;
        if (player.Model is not { } model || !model.gameObject.activeInHierarchy) return null;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var r in model.GetComponentsInChildren<Renderer>())
        {
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var p = cam.WorldToScreenPoint(corner);
                if (p.Z <= 0) return null;
                x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
            }
        }
        if (x1 < x0) return null;
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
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
