using System.Numerics;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The target of a portal to another map: "add" asks the host to open its map chooser, whose reply
/// (the chosen map's id, name and cover) becomes the bound portal's target; "remove" takes it away.
/// </summary>
public sealed class PortalPrimitivePanel : BasePanel<PortalPrimitivePanel>
{
    public const string CoverFailedToast = "获取截图失败";
    public const int CoverSize = 500;
    /// <summary>What the cover frame shows while there is no cover.</summary>
    public static readonly Color NoCoverColor = new(0.3f, 0.32f, 0.38f);

    public Button? AddSceneBtn, RemoveSceneBtn;
    public Image? iconImage;
    public Text? SceneNameText, AddTipText;
    public PortalPrimitiveBehaviour? behavior;

    /// <summary>Whether the host's chooser was asked for and has not answered yet: replies come only then.</summary>
    public bool chooserOpen;

    protected override void OnStart()
    {
        AddSceneBtn?.onClick.AddListener(OnAddSceneClick);
        RemoveSceneBtn?.onClick.AddListener(OnRemoveSceneClick);
        MobileInterface.Instance?.AddClientRespose(MobileInterface.portalKey, OnReceiveByAddScene);
        AddTipText?.gameObject.SetActive(true);
        SceneNameText?.gameObject.SetActive(false);
    }

    public void SetBehaviour(PortalPrimitiveBehaviour behav)
    {
        behavior = behav;
        if (behav.portalData is not { DIYMapId: { Length: > 0 } } target)
        {
            SetGameObjectState(false);
            return;
        }
        if (SceneNameText != null) SceneNameText.text = target.mapName ?? "";
        // Another portal's cover must not stand for this one's while it loads.
        ShowCover(null);
        LoadCover(target.pngUrl);
        SetGameObjectState(true);
    }

    public void SetGameObjectState(bool isShow)
    {
        iconImage?.gameObject.SetActive(isShow);
        RemoveSceneBtn?.gameObject.SetActive(isShow);
        SceneNameText?.gameObject.SetActive(isShow);
        AddSceneBtn?.gameObject.SetActive(!isShow);
        AddTipText?.gameObject.SetActive(!isShow);
    }

    public void OnAddSceneClick()
    {
        // Registered again in case another part took the reply key since this dialog was made.
        MobileInterface.Instance?.AddClientRespose(MobileInterface.portalKey, OnReceiveByAddScene);
        chooserOpen = true;
        MobileInterface.Instance?.SkipNative(0, _ => chooserOpen = false);
    }

    /// <summary>
    /// The chooser's reply. Only a reply to an open request is taken, and only a map record with an
    /// id: anything else is logged and leaves the portal as it was.
    /// </summary>
    public void OnReceiveByAddScene(string data)
    {
        Logger.Log("ZUB:  OnReceiveByAddScene");
        Logger.Log("ZUB:  Data " + data);
        if (!chooserOpen)
        {
            EngineLog.Warning("PortalPrimitivePanel: a map chooser reply came with no chooser open; ignored");
            return;
        }
        PortalMapData? map = null;
        try { map = JsonConvert.DeserializeObject<PortalMapData>(data ?? ""); }
        catch (JsonException e) { EngineLog.Warning("PortalPrimitivePanel: the map chooser reply does not parse: " + e.Message); }
        if (map == null || string.IsNullOrEmpty(map.DIYMapId))
        {
            EngineLog.Warning("PortalPrimitivePanel: the map chooser reply names no map; ignored");
            return;
        }
        chooserOpen = false;
        if (behavior is { IsDestroyed: false } portal) portal.portalData = map;
        LoadCover(map.pngUrl);
        if (SceneNameText != null) SceneNameText.text = map.mapName ?? "";
        SetGameObjectState(true);
    }

    /// <summary>Empties the dialog and takes the target off the portal, so that it saves and plays without one.</summary>
    public void OnRemoveSceneClick()
    {
        ShowCover(null);
        if (SceneNameText != null) SceneNameText.text = "";
        SetGameObjectState(false);
        if (behavior is { IsDestroyed: false } portal)
        {
            portal.portalData = null;
            portal.attr = null;
        }
    }

    // A map without a cover has nothing to fetch; a cover that does not come leaves the picture as it was.
    private void LoadCover(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        RemoteGetter.GetData(url, bytes =>
        {
            if (IsDestroyed || iconImage == null) return;
            if (DataUtils.ToSprite(bytes, CoverSize) is { } sprite) ShowCover(sprite);
            else Toaster.Toast(CoverFailedToast);
        }, _ => Toaster.Toast(CoverFailedToast));
    }

    private void ShowCover(Sprite? cover)
    {
        if (iconImage == null) return;
        iconImage.sprite = cover;
        iconImage.color = cover != null ? Color.white : NoCoverColor;
    }

    internal static GameObject Template()
    {
        var dialog = new PortalPrimitivePanel();
        var root = new UINode("PortalPrimitivePanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -150), sizeDelta = new(760, 300) },
            Components = { UISkin.Panel(UISkin.PanelColor), dialog },
        };
        root.Children.Add(new UINode("Title")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(24, -14), sizeDelta = new(-48, 56) },
            Components = { UISkin.Label("传送到其他地图", 32, TextAnchor.MiddleLeft) },
        });
        root.Children.Add(new UINode("Icon")
        {
            Active = false,
            Rect = { anchorMin = new(0, 0), anchorMax = new(0, 0), pivot = new(0, 0), anchoredPosition = new(24, 24), sizeDelta = new(280, 190) },
            Components = { (dialog.iconImage = new Image { color = NoCoverColor }) },
        });
        root.Children.Add(new UINode("SceneName")
        {
            Active = false,
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0, 0), anchoredPosition = new(330, 120), sizeDelta = new(-354, 90) },
            Components = { (dialog.SceneNameText = UISkin.Label("", 32, TextAnchor.MiddleLeft)), new TextEllipsis { textLimit = 12 } },
        });
        root.Children.Add(new UINode("AddTip")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0, 0), anchoredPosition = new(24, 130), sizeDelta = new(-48, 80) },
            Components = { (dialog.AddTipText = UISkin.Label("添加一个地图，玩家走进传送门就会去往那里", 28, TextAnchor.MiddleLeft)) },
        });
        var add = UIParts.Button("AddSceneBtn", "添加地图", new Vector2(240, 80), out var addBtn);
        add.Rect.anchorMin = add.Rect.anchorMax = add.Rect.pivot = new Vector2(0, 0);
        add.Rect.anchoredPosition = new Vector2(24, 30);
        root.Children.Add(add);
        var remove = UIParts.Button("RemoveSceneBtn", "移除", new Vector2(200, 80), out var removeBtn, new Color(0.75f, 0.3f, 0.3f));
        remove.Rect.anchorMin = remove.Rect.anchorMax = remove.Rect.pivot = new Vector2(0, 0);
        remove.Rect.anchoredPosition = new Vector2(330, 30);
        root.Children.Add(remove);
        var go = root.Build();
        dialog.AddSceneBtn = addBtn;
        dialog.RemoveSceneBtn = removeBtn;
        removeBtn.gameObject.SetActive(false);
        return go;
    }
}
