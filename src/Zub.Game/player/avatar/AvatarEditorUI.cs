/*
 * Lays out the avatar editor's screens in code and hands them to the scene through Build. Each
 * screen is described as a UINode tree; callbacks in the tree catch the buttons and objects needed
 * later, and once the tree is built a view component is added and given those references. The menu
 * gets one panel per category, and the category's index alone decides whether it holds a colour
 * row, a style grid or sliders. The profile and head picture screens start inactive, so the menu
 * is what shows first.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The avatar scene's screens on a portrait canvas: the editor menu (tabs, category panels, save
/// and return), the profile picture view and the head picture panel. The avatar stands in the top
/// half of the screen, above the menu.
/// </summary>
public static class AvatarEditorUI
{
    /// <summary>The portrait design resolution of the avatar scene, in canvas units.</summary>
    public static readonly Vector2 Portrait = new(1080, 1920);
    /// <summary>Height of the menu at the bottom of the screen.</summary>
    public const float MenuHeight = 900;

    /// <summary>
    /// Text colour for titles and pale pills; Pill writes in white unless told otherwise, which
    /// would vanish on a pale ground.
    /// </summary>
    public static readonly Color Ink = new(0.22f, 0.2f, 0.35f);
    public static readonly Color Sheet = new(0.98f, 0.98f, 1f);

    /// <summary>The made screens, for the scene to wire.</summary>
    public sealed class Screens
    {
        public required RoleMenuView Menu;
        /// <summary>
        /// RoleReturn and ProfileReturn are the return buttons' own objects, so the scene can show
        /// or hide a button without touching the panel around it.
        /// </summary>
        public required GameObject MenuPanel, RoleReturn, ProfilePanel, ProfileReturn, ChoosePanel;
        public required Button SaveButton, RoleReturnButton;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Stretches a node over its parent, less the four insets. All insets are given as positive
    /// numbers; right and top are negated because offsetMax is measured from the parent's upper
    /// right corner, so top = 150 becomes an offset of -150.
    /// </summary>
    private static UINode Fill(string name, float left = 0, float bottom = 0, float right = 0, float top = 0) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = V(left, bottom), offsetMax = V(-right, -top) },
    };

    private static UINode Label(string name, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
        Components = { new Text { text = text, fontSize = size, color = color, alignment = anchor } },
    };

    /// <summary>A pill button at a corner or edge of its parent.</summary>
    private static UINode Pill(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action<Button> keep, Color? textColor = null)
    {
        // The button is made and handed to keep before the node exists, so the caller's variable
        // is set while the tree is still being described. The anchor also serves as the pivot, so
        // position runs from the same corner of parent and pill: anchor (1, 1) with position (-32,
        // -40) leaves 32 units free at the right and 40 above.
        var b = new Button();
        keep(b);
        return new UINode(name)
        {
            Rect = { anchorMin = anchor, anchorMax = anchor, pivot = anchor, anchoredPosition = position, sizeDelta = size },
            Components = { UISkin.Panel(color), b },
            Children = { Label("Text", text, 40, textColor ?? Color.white) },
        };
    }

    /// <summary>
    /// Builds the whole editor under parent and returns the parts the scene has to wire. The tree
    /// must be built before the wiring below it, because the references it uses are filled in by
    /// the tree's callbacks.
    /// </summary>
    public static Screens Build(Transform parent, RoleConfigData table)
    {
        // The null! values are placeholders for the compiler: each Pill below assigns its variable
        // through its callback. A button left out of the tree would stay null and fail only when
        // it is used.
        Button save = null!, roleReturn = null!, left = null!, right = null!;
        // Set by the Then callbacks, which must have run by the time the tree's Build returns,
        // since the wiring reads them straight after it.
        GameObject menuPanel, bottom = null!, content = null!, panelsArea = null!, pivot = null!, top = null!;
        var root = new UINode("AvatarEditor") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } }.Build(parent);
        menuPanel = new UINode("RoleMenuPanel")
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Children =
            {
                Pill("BtnRoleReturn", "返回", V(0, 1), V(32, -40), V(200, 96), new Color(1, 1, 1, 0.85f), b => roleReturn = b, Ink),
                Pill("BtnSave", "保存", V(1, 1), V(-32, -40), V(220, 96), RoleClassifyItem.DefColor, b => save = b),
                // The menu's height is the distance between these two marks.
                new UINode("TopPoint") { Then = g => (top = g).transform.localPosition = Vector3.Zero },
                new UINode("PivotPoint") { Then = g => (pivot = g).transform.localPosition = new Vector3(0, MenuHeight, 0) },
                new UINode("BottomPanel")
                {
                    Rect = { anchorMin = V(0, 0), anchorMax = V(1, 0), pivot = V(0.5f, 0), offsetMin = V(0, 0), offsetMax = V(0, MenuHeight) },
                    Components = { UISkin.Panel(Sheet) },
                    Children =
                    {
                        Pill("LeftTag", "<", V(0, 1), V(24, -16), V(120, 90), RoleClassifyItem.DefColor, b => left = b),
                        Pill("RightTag", ">", V(1, 1), V(-24, -16), V(120, 90), RoleClassifyItem.DefColor, b => right = b),
                        new UINode("TagStrip")
                        {
                            Rect = { anchorMin = V(0.5f, 1), anchorMax = V(0.5f, 1), pivot = V(0.5f, 1), anchoredPosition = V(0, -12), sizeDelta = V(RoleMenuView.PageWidth, 100) },
                            Components = { new RectMask() },
                            Children =
                            {
                                new UINode("Content")
                                {
                                    // The strip is four pages wide inside a mask one page wide, so
                                    // a single page of tabs shows at a time. More tabs than four
                                    // pages hold would need a larger factor here.
                                    Rect = { anchorMin = V(0, 0), anchorMax = V(0, 1), pivot = V(0, 0.5f), sizeDelta = V(RoleMenuView.PageWidth * 4, 0) },
                                    Then = g => content = g,
                                },
                            },
                        },
                        new UINode("Panels")
                        {
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = V(40, 24), offsetMax = V(-40, -130) },
                            Children =
                            {
                                new UINode("Line")
                                {
                                    // The pivot is at the line's bottom, so it lies 8 units above
                                    // the panel area. That area starts 130 below the sheet's top,
                                    // which puts the line between 119 and 122, just under the tab
                                    // strip that ends at 112.
                                    Rect = { anchorMin = V(0, 1), anchorMax = V(1, 1), pivot = V(0.5f, 0), anchoredPosition = V(0, 8), sizeDelta = V(0, 3) },
                                    Components = { new Image { color = new Color(0.85f, 0.85f, 0.92f), raycastTarget = false } },
                                },
                            },
                            Then = g => panelsArea = g,
                        },
                    },
                    Then = g => bottom = g,
                },
            },
        }.Build(root.transform);

        // The menu sits on the root, which also parents the other two screens, and not on
        // MenuPanel. Its fields are still unset while AddComponent runs and are filled in only by
        // the lines that follow.
        var menu = root.AddComponent<RoleMenuView>();
        menu.chaAtlas = AvatarIcons.Build(table);
        // Parent and content are the same strip: the tabs are placed in the very object that is
        // four pages wide.
        menu.RoleClassifyParent = content.GetComponent<RectTransform>();
        menu.RoleClassifyContent = content.GetComponent<RectTransform>();
        menu.leftTagBtn = left;
        menu.rightTagBtn = right;
        menu.bottomPanel = bottom.GetComponent<RectTransform>();
        menu.pivotPoint = pivot.transform;
        menu.topPoint = top.transform;
        save.onClick.AddListener(menu.OnSaveBtnClick);
        // RolePanels keeps the order of classifyNames, so a panel's place in the list is its
        // category index. Reordering the names means changing the Has tests and the switch in
        // BuildPanel too; a name added at the end gets a style grid only.
        for (int i = 0; i < RoleMenuView.classifyNames.Length; i++) menu.RolePanels.Add(BuildPanel(panelsArea.transform, i, menu));

        var profile = BuildProfileView(root.transform, out var profileReturn);
        var choose = BuildChoosePanel(root.transform);
        return new Screens
        {
            Menu = menu, MenuPanel = menuPanel, RoleReturn = roleReturn.gameObject, ProfilePanel = profile, ProfileReturn = profileReturn,
            ChoosePanel = choose, SaveButton = save, RoleReturnButton = roleReturn,
        };
    }

    // Which categories have a colour row of their own, a style grid and a slider panel.
    private static bool HasColors(int i) => i is 0 or 1 or 3 or 6 or 9;
    /// <summary>
    /// Category 1 is the exception: it has a colour row and nothing else.
    /// </summary>
    private static bool HasStyles(int i) => i != 1;
    /// <summary>
    /// Keep these indices in step with the switch in BuildPanel. One listed here without a case
    /// there would get a slider view that no menu field refers to.
    /// </summary>
    private static bool HasSliders(int i) => i is 2 or 3 or 4 or 5 or 8 or 9;

    /// <summary>
    /// Used both for the row itself and for the space kept free above the grid, so the two move
    /// together.
    /// </summary>
    private const float ColorRowHeight = 130;

    /// <summary>
    /// Builds one category's panel from the three Has tests. Index 7, for example, gets a grid
    /// alone, 0 a colour row over a grid, 2 a grid and sliders, and 3 all three.
    /// </summary>
    private static GameObject BuildPanel(Transform area, int index, RoleMenuView menu)
    {
        var panel = Fill("Panel_" + index).Build(area);
        // With a colour row the grid starts at 130 + 20 = 150 units down, otherwise at 0. The
        // slider view gets the same value, so it takes the grid's place exactly and leaves the
        // colour row visible.
        float gridTop = HasColors(index) ? ColorRowHeight + 20 : 0;
        GameObject? grid = null;
        if (HasStyles(index))
        {
            grid = Fill("StyleView", 0, 0, 0, gridTop).Build(panel.transform);
            var holder = new UINode("Icons") { Rect = { anchorMin = V(0, 1), anchorMax = V(0, 1), pivot = V(0, 1), anchoredPosition = V(30, -10), sizeDelta = V(680, 400) } }.Build(grid.transform);
            // Categories with sliders need the custom view, as it alone has fields for the slider
            // view; the block below looks it up again to fill them.
            RoleStyleView view = HasSliders(index) ? grid.AddComponent<RoleCustomStyleView>() : grid.AddComponent<RoleStyleView>();
            view.IconParent = holder.GetComponent<RectTransform>();
        }
        if (HasSliders(index))
        {
            // Index 8 gets the hat version of the view. The cast in case 8 below relies on this
            // test, so the two must change together or the cast throws.
            var adjust = BuildAdjust(panel.transform, index == 8, gridTop);
            if (grid != null && grid.GetComponent<RoleCustomStyleView>() is { } custom)
            {
                // Grid and sliders hold references to each other, this way and through
                // adjust.StyleView below, so either can give way to the other. The slider view is
                // built inactive, so the panel opens on the grid.
                custom.StyleView = grid;
                custom.AdjuestView = adjust.gameObject;
            }
            adjust.StyleView = grid;
            switch (index)
            {
                case 2: menu.eyeAdjuestView = adjust; break;
                case 3: menu.browAdjuestView = adjust; break;
                case 4: menu.noseAdjustView = adjust; break;
                case 5: menu.mouseAdjuestView = adjust; break;
                case 8: menu.hatAdjustView = (RoleHatAdjustView)adjust; break;
                case 9: menu.glassesAdjustView = adjust; break;
            }
        }
        if (HasColors(index)) BuildColorRow(panel.transform, "ColorView", 0);
        return panel;
    }

    /// <summary>
    /// Lays a colour row across the full width of its parent's top edge; fromTop is a positive
    /// distance downwards, hence the minus sign.
    /// </summary>
    private static RoleColorView BuildColorRow(Transform parent, string name, float fromTop)
    {
        var row = new UINode(name)
        {
            Rect = { anchorMin = V(0, 1), anchorMax = V(1, 1), pivot = V(0.5f, 1), anchoredPosition = V(0, -fromTop), sizeDelta = V(0, ColorRowHeight) },
        }.Build(parent);
        // The left inset of 30 lines the colours up with the style icons, which start at the same
        // distance.
        var holder = new UINode("Colors") { Rect = { anchorMin = V(0, 0), anchorMax = V(1, 1), offsetMin = V(30, 0), offsetMax = Vector2.Zero } }.Build(row.transform);
        var view = row.AddComponent<RoleColorView>();
        view.colorParent = holder.GetComponent<RectTransform>();
        return view;
    }

    /// <summary>
    /// Builds the slider view, inactive, filling the panel below the given top distance. In a panel
    /// 746 units high with top = 150 it is 596 high: the sliders end 136 above the bottom and the
    /// two buttons reach up to 100, so they stay clear of each other.
    /// </summary>
    private static RoleAdjustView BuildAdjust(Transform panel, bool hat, float top)
    {
        Button reset = null!, back = null!;
        var go = new UINode("AdjustView")
        {
            Active = false,
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = Vector2.Zero, offsetMax = V(0, -top) },
            Children =
            {
                Pill("ResetBtn", "重置", V(0, 0), V(30, 10), V(220, 90), new Color(0.9f, 0.9f, 0.96f), b => reset = b, Ink),
                Pill("ReturnBtn", "返回", V(1, 0), V(-30, 10), V(220, 90), RoleClassifyItem.DefColor, b => back = b),
                new UINode("Sliders") { Rect = { anchorMin = V(0, 1), anchorMax = V(1, 1), pivot = V(0.5f, 1), offsetMin = V(30, -460), offsetMax = V(-10, -10) } },
            },
        }.Build(panel);
        RoleAdjustView view = hat ? go.AddComponent<RoleHatAdjustView>() : go.AddComponent<RoleAdjustView>();
        view.ResetBtn = reset;
        view.ReturnBtn = back;
        // Found by name, so the text must match the Sliders node above; if the node is renamed,
        // this line fails on a null.
        view.AdjustParent = go.transform.Find("Sliders")!.gameObject.GetComponent<RectTransform>();
        if (view is RoleHatAdjustView hatView)
        {
            // Category 8 has no colour row in its panel, so the hat's colours live inside its
            // slider view. The row starts hidden, and ColorView gives the hat view the object to
            // show.
            var colors = BuildColorRow(go.transform, "HatColorView", 0);
            colors.gameObject.SetActive(false);
            hatView.ColorView = colors.gameObject;
        }
        return view;
    }

    /// <summary>
    /// Covers the same bottom 900 units as the menu's sheet, leaving the avatar above in sight. It
    /// is built inactive and wired before it is returned, so its view has all its references when
    /// the panel is first shown.
    /// </summary>
    private static GameObject BuildProfileView(Transform parent, out GameObject profileReturn)
    {
        Button back = null!, share = null!, confirm = null!;
        GameObject content = null!;
        // BtnConfirm is written out in full because it carries a second child, the hidden loader
        // text, and Pill makes only the one label.
        var go = new UINode("ProfilePanel")
        {
            Active = false,
            Rect = { anchorMin = V(0, 0), anchorMax = V(1, 0), pivot = V(0.5f, 0), offsetMin = Vector2.Zero, offsetMax = V(0, MenuHeight) },
            Components = { UISkin.Panel(Sheet) },
            Children =
            {
                new UINode("Title") { Rect = { anchorMin = V(0, 1), anchorMax = V(1, 1), pivot = V(0.5f, 1), anchoredPosition = V(0, -60), sizeDelta = V(0, 70) }, Components = { new Text { text = "选择一个姿势拍头像", fontSize = 40, color = Ink, alignment = TextAnchor.MiddleCenter } } },
                new UINode("Postures") { Rect = { anchorMin = V(0, 1), anchorMax = V(0, 1), pivot = V(0, 1), anchoredPosition = V(40, -200), sizeDelta = V(1000, 160) }, Then = g => content = g },
                Pill("BtnProfileReturn", "返回", V(0, 0), V(40, 40), V(240, 100), new Color(0.9f, 0.9f, 0.96f), b => back = b, Ink),
                Pill("BtnShare", "分享", V(0.5f, 0), V(0, 40), V(240, 100), new Color(0.9f, 0.9f, 0.96f), b => share = b, Ink),
                new UINode("BtnConfirm")
                {
                    Rect = { anchorMin = V(1, 0), anchorMax = V(1, 0), pivot = V(1, 0), anchoredPosition = V(-40, 40), sizeDelta = V(240, 100) },
                    Components = { UISkin.Panel(RoleClassifyItem.DefColor), (confirm = new Button()) },
                    Children =
                    {
                        Label("Text", "确定", 40, Color.white),
                        new UINode("loader") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { new Text { text = "上传中…", fontSize = 36, color = Color.white, alignment = TextAnchor.MiddleCenter } } },
                    },
                },
            },
        }.Build(parent);
        profileReturn = back.gameObject;
        var view = go.AddComponent<RoleProfileView>();
        view.BtnReturn = back;
        view.BtnShare = share;
        view.BtnConfirm = confirm;
        view.content = content.GetComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Builds the head picture screen, which fills its parent, with a smaller sheet of choices at
    /// the bottom. Screen and sheet are inactive separately, so activating the screen does not open
    /// the sheet.
    /// </summary>
    private static GameObject BuildChoosePanel(Transform parent)
    {
        Button back = null!, change = null!, cancel = null!, pose = null!, page = null!, download = null!;
        Image picture = null!;
        GameObject popup = null!;
        // The sheet's three buttons are 110 high with tops at 30, 170 and 310, so 30 units part
        // them and 60 stay free below the last in the 480 high sheet.
        var go = new UINode("ChooseProfilPanel")
        {
            Active = false,
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
            Components = { new Image { color = Sheet } },
            Children =
            {
                Pill("BackBtn", "完成", V(0, 1), V(32, -40), V(200, 96), RoleClassifyItem.DefColor, b => back = b),
                new UINode("Title") { Rect = { anchorMin = V(0, 1), anchorMax = V(1, 1), pivot = V(0.5f, 1), anchoredPosition = V(0, -50), sizeDelta = V(0, 80) }, Components = { new Text { text = "我的头像", fontSize = 48, color = Ink, alignment = TextAnchor.MiddleCenter } } },
                new UINode("Picture")
                {
                    Rect = { anchorMin = V(0.5f, 0.5f), anchorMax = V(0.5f, 0.5f), anchoredPosition = V(0, 240), sizeDelta = V(640, 640) },
                    Components = { (picture = new Image { color = Color.white }) },
                    Children = { Label("Hint", "还没有头像", 40, new Color(0.6f, 0.6f, 0.7f)) },
                },
                Pill("ChangeBtn", "更换头像", V(0.5f, 0.5f), V(0, -200), V(480, 110), RoleClassifyItem.DefColor, b => change = b),
                Pill("DownloadBtn", "保存到本地", V(0.5f, 0.5f), V(0, -340), V(480, 110), new Color(0.9f, 0.9f, 0.96f), b => download = b, Ink),
                new UINode("ChoosePanel")
                {
                    Active = false,
                    Rect = { anchorMin = V(0, 0), anchorMax = V(1, 0), pivot = V(0.5f, 0), offsetMin = Vector2.Zero, offsetMax = V(0, 480) },
                    Components = { UISkin.Panel(new Color(0.92f, 0.92f, 0.98f)) },
                    Children =
                    {
                        Pill("MoveChooseBtn", "摆姿势拍头像", V(0.5f, 1), V(0, -30), V(600, 110), RoleClassifyItem.DefColor, b => pose = b),
                        Pill("PicChooseBtn", "从相册选择", V(0.5f, 1), V(0, -170), V(600, 110), RoleClassifyItem.DefColor, b => page = b),
                        Pill("CancleBtn", "取消", V(0.5f, 1), V(0, -310), V(600, 110), new Color(1, 1, 1), b => cancel = b, Ink),
                    },
                    Then = g => popup = g,
                },
            },
        }.Build(parent);
        var panel = go.AddComponent<ChooseProfilPanel>();
        panel.porfilimage = picture;
        // This is the inner sheet of choices, not the whole screen, which Screens hands out as
        // ChoosePanel.
        panel.choosePanle = popup;
        panel.backBtn = back;
        panel.changeBtn = change;
        panel.cancleBtn = cancel;
        // The pose button leads to taking a picture of the avatar, and page, on the next line, to
        // picking one from the album.
        panel.moveChooseBtn = pose;
        panel.picChooseBtn = page;
        panel.downloadBtn = download;
        return go;
    }
}
