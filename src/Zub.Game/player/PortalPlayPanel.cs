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
        // Until the template has wired the icon image nothing is shown, so nothing is remembered either.
        if (btnIcon == null) return;
        if (name != curIcon || btnIcon.sprite == null)
        {
            var texture = Engine.Resources.Load<object>(IconPath(name)) as Texture2D;
            btnIcon.sprite = texture != null ? Sprite.Of(texture) : null;
        }
        curIcon = name;
    }

    public static string IconPath(IconName name) => "Icon/" + name;

    /// <summary>Side of the interact icons in pixels.</summary>
    public const int IconSize = 128;

    // Drawn as the editor's item icons are: a rounded tile in the kind's colour with a white glyph.
    private static readonly (IconName name, ProceduralArt.Glyph glyph, uint background)[] Icons =
    [
        (IconName.hand, ProceduralArt.Glyph.Hand, 0xF39C12),
        (IconName.magneticBoard, ProceduralArt.Glyph.Board, 0x2E6FD8),
        (IconName.collect, ProceduralArt.Glyph.Star, 0xE6A817),
        (IconName.ugc, ProceduralArt.Glyph.Diamond, 0x7D3CFF),
    ];

    /// <summary>Makes the interact icons loadable under "Icon/" + their name.</summary>
    public static void RegisterIcons()
    {
        foreach (var (name, glyph, background) in Icons)
        {
            var path = IconPath(name);
            if (Engine.Resources.Load<object>(path) is Texture2D) continue;
            var rgba = ProceduralArt.Icon(glyph, Hex(background), Color.white, IconSize);
            Engine.Resources.Register(path, LibraryContent.Texture(rgba, IconSize, "Icon_" + name));
        }
    }

    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// The panel's template: an icon-only button on the play layer, which the picked prop's trigger
    /// keeps over the prop. It is the icon and nothing else, so it hides no more of the scene (or of
    /// the avatar behind the prop) than its glyph's tile.
    /// </summary>
    internal static GameObject Template()
    {
        RegisterIcons();
        var button = new Button();
        var go = new UINode(nameof(PortalPlayPanel))
        {
            Rect = { anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), sizeDelta = Vector2.Zero },
            Children =
            {
                new UINode("OriPos") { Rect = { anchoredPosition = new Vector2(0, -120) } },
                new UINode("PlayBtn")
                {
                    Rect = { sizeDelta = new Vector2(ButtonSide, ButtonSide) },
                    Components = { new Image { color = Color.clear }, button },
                    Children =
                    {
                        new UINode("Icon") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { new Image { raycastTarget = false } } },
                    },
                },
            },
        }.Build();
        var panel = go.AddComponent<PortalPlayPanel>();
        panel.PlayBtn = button;
        panel.oriPos = go.transform.Find("OriPos");
        panel.btnIcon = button.transform.Find("Icon")!.GetComponent<Image>();
        // The panel enabled itself while it was being added, before it had an icon image.
        panel.SetButtonIcon(IconName.hand);
        return go;
    }

    /// <summary>Side of the interact button in canvas units.</summary>
    public const float ButtonSide = 110f;
}
