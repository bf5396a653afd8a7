/*
 * Makes a group of posture buttons act as a single choice. Build makes the button, OnCreate finds
 * its parts by child name, and the owner then gives it an icon with SetSprite and a name and
 * callback with SetEmoName. A press moves the shared mark from the last chosen button to this one
 * and reports the name.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>One posture button of the profile picture view.</summary>
public sealed class RoleEmoItem : Component
{
    /// <summary>
    /// Kept in the current world's services, so the choice is shared by the buttons of one world
    /// and not across worlds.
    /// </summary>
    private sealed class Current { public RoleEmoItem? item; }

    /// <summary>The chosen posture button, one for all of them.</summary>
    public static RoleEmoItem? curItem
    {
        get => World.Current.Services.Get<Current>().item;
        set => World.Current.Services.Get<Current>().item = value;
    }

    public Button? EmoBtn;
    public Image? EmoImg;
    public GameObject? SelectImg;
    public string EmoName = "";
    public Action<string>? selectClick;

    /// <summary>The button template: the posture's icon with the "Icon_Emo" and "IsSelected" children.</summary>
    public static RoleEmoItem Build(Transform parent) => new UINode("RoleEmoItem")
    {
        Rect = { sizeDelta = new Vector2(150, 150) },
        Components = { UISkin.Panel(new Color(0.93f, 0.93f, 0.97f)), new Button() },
        Children =
        {
            new UINode("IsSelected") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(8, 8) }, Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = RoleClassifyItem.DefColor, raycastTarget = false } } },
            new UINode("Icon_Emo") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-24, -24) }, Components = { new Image { raycastTarget = false } } },
        },
        Then = go => go.AddComponent<RoleEmoItem>(),
    }.Build(parent).GetComponent<RoleEmoItem>()!;

    protected override void OnCreate()
    {
        EmoBtn = gameObject.GetComponent<Button>();
        // The child names must match those in Build; a missing child leaves the field null, and
        // the later steps then skip it.
        EmoImg = transform.Find("Icon_Emo")?.gameObject.GetComponent<Image>();
        SelectImg = transform.Find("IsSelected")?.gameObject;
        EmoBtn?.onClick.AddListener(OnSelectClick);
    }

    public void OnSelectClick()
    {
        // The old mark goes off before the new one goes on, so pressing the chosen button again
        // leaves it marked and still invokes the callback.
        curItem?.SelectImg?.SetActive(false);
        curItem = this;
        SelectImg?.SetActive(true);
        selectClick?.Invoke(EmoName);
    }

    public void SetSprite(Sprite? sprite)
    {
        if (EmoImg != null) EmoImg.sprite = sprite;
    }

    public void SetEmoName(string name, Action<string> callback)
    {
        EmoName = name;
        // Assigned rather than added, so a later call replaces the earlier callback.
        selectClick = callback;
    }
}
