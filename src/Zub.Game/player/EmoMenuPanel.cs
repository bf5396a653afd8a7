using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The full-screen emote menu: one button per entry of the emote table, a star on the favourite
/// ones. Choosing one closes the menu and asks the local player to play it; tapping the
/// background closes it.
/// </summary>
public sealed class EmoMenuPanel : BasePanel<EmoMenuPanel>
{
    private List<EmoIconData> emoicons = new();
    public EmoConfigData? emoIconData { get; private set; }
    public Button? btnBg;

    protected override void OnCreate()
    {
        base.OnCreate();
        emoIconData = ResManager.Instance.LoadJsonRes<EmoConfigData>(AvatarPaths.EmoConfig);
        emoicons = emoIconData?.emoIcons ?? new List<EmoIconData>();
        btnBg = transform.Find("bg")?.GetComponent<Button>();
        btnBg?.onClick.AddListener(Hide);
    }

    /// <summary>The entries, read again from the table when the list is empty.</summary>
    public List<EmoIconData> emoIcons
    {
        get
        {
            if (emoicons.Count == 0) emoicons = ResManager.Instance.LoadJsonRes<EmoConfigData>(AvatarPaths.EmoConfig)?.emoIcons ?? new List<EmoIconData>();
            return emoicons;
        }
    }

    internal static GameObject Template()
    {
        var root = new UINode(nameof(EmoMenuPanel))
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Children =
            {
                new UINode("bg") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { new Image { color = new Color(0, 0, 0, 0.35f) }, new Button() } },
                new UINode("Menu")
                {
                    Rect = { anchorMin = new(1, 0), anchorMax = new(1, 0), pivot = new(1, 0), anchoredPosition = new(-40, 180), sizeDelta = new(760, 560) },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                    Children =
                    {
                        new UINode("Content") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } },
                        UIParts.Button("EmoBtn", "", new Vector2(170, 100), out _),
                    },
                },
            },
        }.Build();
        root.AddComponent<EmoMenuPanel>();
        var menu = root.transform.Find("Menu")!;
        var prefab = menu.gameObject.AddComponent<EmoPrefabPanel>();
        prefab.content = menu.Find("Content");
        var template = menu.Find("EmoBtn")!;
        new UINode("star") { Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), anchoredPosition = new(-18, -18), sizeDelta = new(36, 36) }, Components = { UISkin.Label("★", 30) } }.Build(template);
        template.gameObject.SetActive(false);
        prefab.emoBtn = template.GetComponent<Button>();
        return root;
    }

    /// <summary>Registers the menu's template with the dialogs.</summary>
    public static void RegisterTemplate() => DialogTemplates.Register<EmoMenuPanel>(Template);
}
