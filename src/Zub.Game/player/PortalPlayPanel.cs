using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The interact button over the picked prop, with the prop's icon and click action.</summary>
public sealed class PortalPlayPanel : BasePanel<PortalPlayPanel>
{
    public enum IconName { hand = 0, magneticBoard = 1, collect = 2, ugc = 3 }

    public Button? PlayBtn;
    public Image? btnIcon;
    /// <summary>The button's rest position.</summary>
    public Transform? oriPos;
    public IconName curIcon;
    private Text? label;

    protected override void OnEnable() => SetButtonIcon(IconName.hand);

    /// <summary>Makes <paramref name="act"/> the button's only action; boards, teleport buttons and portals broadcast their kind first.</summary>
    public void AddButtonClick(Action act, ButtonType type)
    {
        if (PlayBtn == null) return;
        PlayBtn.onClick.RemoveAllListeners();
        PlayBtn.onClick.AddListener(() =>
        {
            if (type is ButtonType.MagneticBoard or ButtonType.PortalButton or ButtonType.PortalPrimitive)
                MessageHelper.Broadcast(MessageName.PosMoveButtonClick, type);
            act();
        });
    }

    /// <summary>Shows the icon "Icon/" + the name (none when that resource is not a texture).</summary>
    public void SetButtonIcon(IconName name)
    {
        if (name != curIcon || (btnIcon != null && btnIcon.sprite == null))
        {
            var texture = Engine.Resources.Load<object>("Icon/" + name) as Texture2D;
            if (btnIcon != null) btnIcon.sprite = texture != null ? Sprite.Of(texture) : null;
            label ??= PlayBtn?.GetComponentInChildren<Text>(true);
            if (label != null) label.text = texture == null ? name.ToString() : "";
        }
        curIcon = name;
    }

    /// <summary>The panel's template: a round button in the middle of the play layer.</summary>
    internal static GameObject Template()
    {
        var go = new UINode(nameof(PortalPlayPanel))
        {
            Rect = { anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), sizeDelta = Vector2.Zero },
            Children =
            {
                new UINode("OriPos") { Rect = { anchoredPosition = new Vector2(0, -120) } },
                UIParts.Button("PlayBtn", "hand", new Vector2(140, 140), out var button),
            },
        }.Build();
        var panel = go.AddComponent<PortalPlayPanel>();
        panel.PlayBtn = button;
        panel.oriPos = go.transform.Find("OriPos");
        var icon = new UINode("Icon") { Rect = { sizeDelta = new Vector2(80, 80) }, Components = { new Image() } }.Build(button.transform);
        panel.btnIcon = icon.GetComponent<Image>();
        return go;
    }
}
