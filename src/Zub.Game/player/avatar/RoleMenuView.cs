/*
 * Edits a clone of the configured avatar record and mirrors the changes on the rig. Init clones
 * the record, repairs it, checks it and has BuildPanels fill the category panels; a failure at any
 * of these checks ends in a toast and an exit from the scene. Categories with sliders are
 * described by AdjustPart tables, which the shared methods Adjustable, BindSliders, OnSlider and
 * OnAdjustableStyle work through. Callbacks write to roleData first or alongside the rig, so the
 * record holds the edit even when no rig is set. OnSaveBtnClick passes that record to
 * RoleLoadAndSave, which sends it.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The avatar editor: twelve category tabs in pages of three, and for each category its colours,
/// styles and, for the face parts, the hat and the glasses, a slider panel. Every choice changes the
/// menu's own copy of the record and the rig at once; the save button hands the copy to the load
/// component.
/// </summary>
public sealed class RoleMenuView : Component
{
    /// <summary>
    /// Width of one tab. A page of 684 gives three slots of 228, so a tab of 180 has 24 free on
    /// either side.
    /// </summary>
    public const float Tag_Btn_Weith = 180;
    /// <summary>Width of one page of three tabs on the strip.</summary>
    public const float PageWidth = 684;
    /// <summary>
    /// Page count, tab positions and the tab picked after a page turn are worked out from this
    /// number.
    /// </summary>
    public const int TabsPerPage = 3;
    /// <summary>The alpha of a page arrow that leads nowhere.</summary>
    public const float DimAlpha = 0.3f;
    public const string DataError = "人物形象数据有误";

    /// <summary>
    /// The position in this array is the category number: tab i opens RolePanels[i], and
    /// BuildPanels and the part tables use the same numbers as literals. Reordering the names means
    /// changing the panels and those literals too.
    /// </summary>
    public static readonly string[] classifyNames = { "头发", "肤色", "眼睛", "眉毛", "鼻子", "嘴巴", "腮红", "衣服套装", "头饰", "面部装饰", "配饰", "鞋子" };
    /// <summary>
    /// The slider names of a part stand in the order of its Sliders array, here spacing, height,
    /// size and rotation. The two are matched by position alone, as in the name arrays below.
    /// </summary>
    public static readonly string[] eyeAdjustNames = { "横向间距", "上下移动", "大小", "旋转" };
    public static readonly string[] browAdjustNames = { "横向间距", "上下移动", "旋转" };
    public static readonly string[] noseAdjustNames = { "大小", "上下移动", "横向拉伸", "上下拉伸" };
    public static readonly string[] mouseAdjustNames = { "上下移动" };
    public static readonly string[] hatAdjustNames = { "上下移动", "大小" };
    public static readonly string[] glassesAdjustNames = { "上下移动" };

    /// <summary>
    /// RoleLoadAndSave looks the menu up here when the profile arrives, and without one it logs a
    /// warning and starts no editor, so the menu has to be created before that answer.
    /// </summary>
    public static RoleMenuView? Ins
    {
        get => WorldSlot<RoleMenuView, RoleMenuView>.Current.Value;
        private set => WorldSlot<RoleMenuView, RoleMenuView>.Current.Value = value;
    }

    public RoleController? rController;
    public SpriteAtlas? chaAtlas;
    public RectTransform? RoleClassifyParent;
    /// <summary>
    /// Makes one tab under the given parent. The field hides the type of the same name, hence the
    /// Game prefix on the default.
    /// </summary>
    public Func<Transform, RoleClassifyItem> RoleClassifyItem = Game.RoleClassifyItem.Build;
    /// <summary>
    /// Indexed by category number. A list that is too short or has a null entry makes Panel throw,
    /// which ends the build.
    /// </summary>
    public List<GameObject> RolePanels = new();
    public Button? leftTagBtn, rightTagBtn;
    public RectTransform? bottomPanel;
    public Transform? pivotPoint, topPoint;
    public RectTransform? RoleClassifyContent;
    public RoleConfigData roleConfigData = new();
    /// <summary>The record being edited; the scene's default until <see cref="Init"/>.</summary>
    public RoleData roleData = new();
    public RoleAdjustView? eyeAdjuestView, browAdjuestView, noseAdjustView, mouseAdjuestView, glassesAdjustView;
    public RoleHatAdjustView? hatAdjustView;
    public int tagPages;
    /// <summary>
    /// Counted from 1, so the last page equals tagPages.
    /// </summary>
    public int curPages = 1;
    public readonly List<RoleClassifyItem> items = new();

    /// <summary>
    /// The slider panels already bound, each with its part. OnAdjustableStyle moves the sliders of
    /// a panel only when it is found here.
    /// </summary>
    private readonly Dictionary<RoleAdjustView, AdjustPart> parts = new();

    protected override void OnCreate() => Ins = this;

    protected override void OnDestroy()
    {
        // The slot is cleared only when it still holds this menu, so a later menu that took it
        // over is not dropped.
        if (ReferenceEquals(Ins, this)) Ins = null;
        ClassInstanceManager.Release();
    }

    public static float GetSliderValue(IReadOnlyList<Vec3> limits, Vec3 v, SliderAxes axes) => RoleSlider.GetSliderValue(limits, v, axes);

    public static Vec3? GetValueBySlider(Vec3 v, IReadOnlyList<Vec3> limits, float t, SliderAxes axes) => RoleSlider.GetValueBySlider(v, limits, t, axes);

    // ---- taking over the record ----

    public void Init()
    {
        // Sets the panel's top edge from the height difference of the two marker points and keeps
        // its right edge. With the pivot at 100 and the top at 300 the offset is -200. The local
        // positions are comparable only under a common parent.
        if (bottomPanel != null && pivotPoint != null && topPoint != null)
            bottomPanel.offsetMax = new System.Numerics.Vector2(bottomPanel.offsetMax.X, pivotPoint.localPosition.Y - topPoint.localPosition.Y);
        // Listeners are added here and tabs in BuildTabs without removing earlier ones, so Init
        // has to run once per menu; after a second run one press would turn two pages.
        leftTagBtn?.onClick.AddListener(OnClickLeft);
        rightTagBtn?.onClick.AddListener(OnClickRight);
        // Division rounded up: 12 names give (12 + 3 - 1) / 3 = 4 pages, and a thirteenth would
        // give 5.
        tagPages = (classifyNames.Length + TabsPerPage - 1) / TabsPerPage;
        curPages = 1;
        var tables = RoleConfigDataManager.Instance;
        roleConfigData = tables.Table;
        roleData = (tables.CurRoleData ?? new RoleData()).Clone();
        Logger.Log("RoleMenuView: " + RoleDataText.ToJson(roleData));
        // The repair must precede the check, because it fills absent hat, glasses and nose values
        // that the check would refuse. It does not fill hair, skin, brow or blusher colours, nor
        // eye, brow and mouth placements, so a record lacking one of those is still turned away.
        RoleDataVerify.CompatOldVersion(roleData);
        bool legal = RoleDataVerify.IsRoleDatalegal(roleData);
        Logger.Log("RoleMenuView: record legal " + legal);
        // BuildPanels runs only for a complete record, and the scene is shown only after the build
        // succeeded.
        if (legal && BuildPanels()) CustomRoleMgr.Instance?.Show();
        else
        {
            Toaster.Toast(DataError);
            CustomRoleMgr.Instance?.ExitScene();
        }
        // On page 1 this turns nothing; it only dims the left arrow.
        OnClickLeft();
    }

    /// <summary>Builds every panel from the record; false (and the rest left unbuilt) when a table or the record breaks.</summary>
    private bool BuildPanels()
    {
        // The helpers below report a missing panel, view, style row or default by throwing; this
        // is where those exceptions become a false result for Init.
        try
        {
            var t = roleConfigData;
            var r = roleData;
            // Read once for the callbacks below, so the rig has to be assigned before Init. The
            // hat colour, slider and adjustable style callbacks read the field anew at each call.
            var rc = rController;
            Colors(0, t.hairColors, r.hCr, c => { roleData.hCr = c.hexColor; rc?.SetHairColor(c.hexColor); });
            Styles(0, t.hairIcons, r.hId, s => { roleData.hId = s.id; rc?.SetHairStyle(s.texName); });
            Colors(1, t.skinColors, r.sCr, c => { roleData.sCr = c.hexColor; rc?.SetSkinColor(c.hexColor); });
            Adjustable(EyePart());
            Colors(3, t.browColors, r.bCr, c => { roleData.bCr = c.hexColor; rc?.SetBrowColor(c.hexColor); });
            Adjustable(BrowPart());
            Adjustable(NosePart());
            Adjustable(MouthPart());
            Colors(6, t.faceStyleColors, r.bluCr, c => { roleData.bluCr = c.hexColor; rc?.SetBlusherColor(c.hexColor); });
            Styles(6, t.faceStyles, r.bluId, s => { roleData.bluId = s.id; rc?.SetBlusherStyle(s.texName); });
            Styles(7, t.clothes, r.cloId, s => { roleData.cloId = s.id; rc?.SetClothesStyle(s.texName); });
            BuildHat();
            Colors(9, t.glassesColors, r.glCr, c => { roleData.glCr = c.hexColor; rc?.SetGlassesColor(c.hexColor); });
            Adjustable(GlassesPart());
            BuildTabs();
            Styles(10, t.accessoriesStyles, r.acId, s => { roleData.acId = s.id; rc?.SetAccessoriesStyles(s.texName); });
            Logger.Log("RoleMenuView: shoe " + r.shoeId);
            Styles(11, t.shoesStyles, r.shoeId, s => { roleData.shoeId = s.id; rc?.SetShoeStyle(s.texName); });
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception("RoleMenuView: the editor could not be built from the record", e);
            return false;
        }
    }

    /// <summary>
    /// A number past the end of the list and an empty slot are treated alike.
    /// </summary>
    private GameObject Panel(int index) =>
        index < RolePanels.Count && RolePanels[index] != null ? RolePanels[index] : throw new InvalidDataException($"no panel for category {index}");

    private RoleColorView ColorViewOf(int index) =>
        Panel(index).GetComponentInChildren<RoleColorView>(true) ?? throw new InvalidDataException($"category {index} has no colour row");

    /// <summary>
    /// The argument true takes in inactive objects. Categories 10 and 11 depend on it, since
    /// BuildTabs has hidden their panels by the time their grids are looked up.
    /// </summary>
    private RoleStyleView StyleViewOf(int index) =>
        Panel(index).GetComponentInChildren<RoleStyleView>(true) ?? throw new InvalidDataException($"category {index} has no style grid");

    private void Colors(int index, List<RoleColorData> rows, string? current, Action<RoleColorData> choose) => Colors(ColorViewOf(index), rows, current, choose);

    private static void Colors(RoleColorView view, List<RoleColorData> rows, string? current, Action<RoleColorData> choose)
    {
        // The rows go in first, since the selection is made among them.
        view.Init(rows, choose);
        view.SetSelect(current);
    }

    private void Styles(int index, IEnumerable<RoleIconData> rows, int current, Action<RoleIconData> choose)
    {
        var view = StyleViewOf(index);
        view.Init(rows, choose);
        view.SetSelect(current);
    }

    private void BuildHat()
    {
        // The hat's colour row belongs to its slider panel and not to the category panel, so
        // ColorViewOf is not used here.
        var hatColors = hatAdjustView?.ColorView?.GetComponent<RoleColorView>() ?? throw new InvalidDataException("the hat panel has no colour row");
        // Remembered before Adjustable runs, because a hat style choice goes through
        // OnAdjustableStyle, which selects the first colour row and would lose the record's own
        // colour.
        string? saved = roleData.hatCr;
        Colors(hatColors, roleConfigData.hatColors, saved, c => { roleData.hatCr = c.hexColor; rController?.SetHatColor(c.hexColor); });
        Adjustable(HatPart());
        // Choosing the hat style picked the first hat colour; the record's own colour comes back.
        roleData.hatCr = saved;
        hatColors.SetSelect(saved);
    }

    private void BuildTabs()
    {
        var strip = RoleClassifyParent != null ? RoleClassifyParent.transform : transform;
        for (int i = 0; i < classifyNames.Length; i++)
        {
            var tab = RoleClassifyItem(strip);
            if (tab.GetComponent<RectTransform>() is { } rt)
            {
                // With both anchors on one point, sizeDelta is the tab's actual size, and the x
                // set below runs from the strip's left edge to the tab's left edge.
                rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0, 0.5f);
                rt.pivot = new System.Numerics.Vector2(0, 0.5f);
                rt.sizeDelta = new System.Numerics.Vector2(Tag_Btn_Weith, rt.sizeDelta.Y);
                // Page offset, plus slot offset, plus the margin that centres the tab in its slot;
                // i / TabsPerPage is whole-number division. Tab 4 is the second tab of the second
                // page: 1 * 684 + 1 * 228 + 24 = 936.
                rt.anchoredPosition = new System.Numerics.Vector2(i / TabsPerPage * PageWidth + i % TabsPerPage * (PageWidth / TabsPerPage) + (PageWidth / TabsPerPage - Tag_Btn_Weith) / 2, 0);
            }
            tab.classifyIndex = i;
            if (tab.ClassifyName != null) tab.ClassifyName.text = classifyNames[i];
            tab.selectClick = SetClassifySelect;
            items.Add(tab);
        }
        // The panels are hidden before the first is opened, so the editor starts with one visible
        // whatever state they were in.
        foreach (var p in RolePanels) p?.SetActive(false);
        items[0].SetSelect(true);
        Panel(0).SetActive(true);
    }

    public void SetClassifySelect(int index)
    {
        // A number with no panel hides them all.
        for (int i = 0; i < RolePanels.Count; i++) RolePanels[i]?.SetActive(i == index);
    }

    // ---- saving and pages ----

    public void OnSaveBtnClick()
    {
        var saver = RoleLoadAndSave.Instance;
        if (saver == null)
        {
            EngineLog.Warning("RoleMenuView: no load component to save through");
            return;
        }
        // The saver gets the live record and not a copy. SavelRoleData turns it into text within
        // the call, so edits made while the request is out do not change what was sent; a press
        // during that time is ignored there.
        saver.roleData = roleData;
        saver.SavelRoleData();
    }

    public void OnClickLeft()
    {
        // The arrow is dimmed on page 2 as well, because the turn that follows lands on page 1.
        // From page 3 it stays bright, and on page 1 the method returns without turning.
        if (curPages <= 2)
        {
            Fade(leftTagBtn, DimAlpha);
            if (curPages == 1) return;
        }
        Turn(+1);
        Fade(rightTagBtn, 1f);
    }

    public void OnClickRight()
    {
        // Mirror of OnClickLeft: with 4 pages, a press on page 3 dims the arrow and turns to page
        // 4, and a press on page 4 does nothing more.
        if (curPages >= tagPages - 1)
        {
            Fade(rightTagBtn, DimAlpha);
            if (curPages >= tagPages) return;
        }
        Turn(-1);
        Fade(leftTagBtn, 1f);
    }

    // +1 moves the strip right (the page before), -1 left (the page after).
    private void Turn(int direction)
    {
        if (RoleClassifyContent != null) RoleClassifyContent.anchoredPosition += new System.Numerics.Vector2(direction * PageWidth, 0);
        curPages -= direction;
        // Uses the page number just updated: page 2 gives 3 * 2 - 3 = 3, the index of its first
        // tab. The range check below covers a strip whose tabs were not built.
        int first = TabsPerPage * curPages - TabsPerPage;
        if (first >= 0 && first < items.Count) items[first].OnSelectClick();
    }

    /// <summary>
    /// Only the alpha changes and the arrow still takes presses, which is why both handlers test
    /// for the end pages themselves.
    /// </summary>
    private static void Fade(Button? arrow, float alpha)
    {
        var image = arrow?.GetComponent<Image>();
        if (image != null) image.color = image.color.WithAlpha(alpha);
    }

    // ---- the adjustable parts ----

    /// <summary>One slider: its name, the record field it moves, the style row's limits, axes and default.</summary>
    private sealed record SliderSpec(
        Func<RoleData, Vec3?> Get, Action<RoleData, Vec3> Set, Func<RoleIconData, List<Vec3>> Limits, SliderAxes Axes,
        Func<RoleIconData, Vec3?> Default, SliderAxes ResetAxes, Action<RoleController, Vec3?> Apply);

    /// <summary>An adjustable category: its panel, style grid, slider panel and what a style choice does.</summary>
    private sealed class AdjustPart
    {
        public required int Panel;
        public required RoleAdjustView? View;
        /// <summary>
        /// One name for each entry of Sliders, in the same order.
        /// </summary>
        public required string[] Names;
        public required IEnumerable<RoleIconData> Rows;
        public required SliderSpec[] Sliders;
        public required Func<RoleData, int> GetId;
        public required Action<RoleData, int> SetId;
        /// <summary>
        /// Finds a style row by id. On null, BindSliders throws and so fails the build, while
        /// OnSlider just ignores the move.
        /// </summary>
        public required Func<int, RoleIconData?> Row;
        public required Action<RoleController, RoleIconData> TakeStyle;
        /// <summary>
        /// Overwrites the record's placements with those of the row; a default missing from the row
        /// throws.
        /// </summary>
        public required Action<RoleData, RoleIconData> CopyDefaults;
        /// <summary>
        /// Sends the record's placements to the rig, without changing the style.
        /// </summary>
        public required Action<RoleController, RoleData> ApplyAll;
        /// <summary>
        /// Set for the hat part alone; it turns on the colour handling in OnAdjustableStyle.
        /// </summary>
        public bool IsHat;
    }

    private RoleConfigDataManager Tables => RoleConfigDataManager.Instance;

    /// <summary>
    /// Rows travel as RoleIconData, and the part tables need the fields of their own kind. A row
    /// from another table throws here with its id.
    /// </summary>
    private static T As<T>(RoleIconData row) where T : RoleIconData =>
        row as T ?? throw new InvalidDataException($"style {row.id} is not a {typeof(T).Name}");

    private static Vec3 Need(Vec3? v) => RoleData.Copy(v) ?? throw new InvalidDataException("a style row lacks a default");

    /// <summary>
    /// The first two sliders share eP but differ in axes: YZ for the spacing and X for the height.
    /// Each takes the current vector and its own limits, which lets two sliders work on one field.
    /// </summary>
    private AdjustPart EyePart() => new()
    {
        Panel = 2, View = eyeAdjuestView, Rows = roleConfigData.eyeStyles, Names = eyeAdjustNames,
        GetId = r => r.eId, SetId = (r, id) => r.eId = id, Row = id => Tables.GetEyeStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.eP, (r, v) => r.eP = v, s => As<EyeStyleData>(s).hLimit, SliderAxes.YZ, s => As<EyeStyleData>(s).pDef, SliderAxes.YZ, (c, v) => c.SetEyesPos(v)),
            new(r => r.eP, (r, v) => r.eP = v, s => As<EyeStyleData>(s).vLimit, SliderAxes.X, s => As<EyeStyleData>(s).pDef, SliderAxes.X, (c, v) => c.SetEyesPos(v)),
            new(r => r.eS, (r, v) => r.eS = v, s => As<EyeStyleData>(s).scaleLimit, SliderAxes.All, s => As<EyeStyleData>(s).sDef, SliderAxes.All, (c, v) => c.SetEyesScale(v)),
            new(r => r.eR, (r, v) => r.eR = v, s => As<EyeStyleData>(s).rotateLimit, SliderAxes.All, s => As<EyeStyleData>(s).rDef, SliderAxes.All, (c, v) => c.SetEyesRot(v)),
        },
        TakeStyle = (c, s) => { c.StartEyeAnimation(s.texName); c.SetEyesStyle(s.texName); },
        CopyDefaults = (r, s) => { var e = As<EyeStyleData>(s); r.eP = Need(e.pDef); r.eS = Need(e.sDef); r.eR = Need(e.rDef); },
        ApplyAll = (c, r) => { c.SetEyesPos(r.eP); c.SetEyesScale(r.eS); c.SetEyesRot(r.eR); },
    };

    /// <summary>
    /// Position is split over YZ and X as for the eyes, but there is no size slider. The brow
    /// colours are not part of this table; BuildPanels sets them up before it.
    /// </summary>
    private AdjustPart BrowPart() => new()
    {
        Panel = 3, View = browAdjuestView, Rows = roleConfigData.browStyles, Names = browAdjustNames,
        GetId = r => r.bId, SetId = (r, id) => r.bId = id, Row = id => Tables.GetBrowStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.bP, (r, v) => r.bP = v, s => As<BrowStyleData>(s).hLimit, SliderAxes.YZ, s => As<BrowStyleData>(s).pDef, SliderAxes.YZ, (c, v) => c.SetBrowPos(v)),
            new(r => r.bP, (r, v) => r.bP = v, s => As<BrowStyleData>(s).vLimit, SliderAxes.X, s => As<BrowStyleData>(s).pDef, SliderAxes.X, (c, v) => c.SetBrowPos(v)),
            new(r => r.bR, (r, v) => r.bR = v, s => As<BrowStyleData>(s).rotateLimit, SliderAxes.All, s => As<BrowStyleData>(s).rDef, SliderAxes.All, (c, v) => c.SetBrowRot(v)),
        },
        TakeStyle = (c, s) => c.SetBrowStyle(s.texName),
        CopyDefaults = (r, s) => { var b = As<BrowStyleData>(s); r.bP = Need(b.pDef); r.bR = Need(b.rDef); },
        ApplyAll = (c, r) => { c.SetBrowPos(r.bP); c.SetBrowRot(r.bR); },
    };

    /// <summary>
    /// Two scales are kept apart: nPS sizes the whole nose over all axes, while nCS is stretched by
    /// two sliders, X for the width and Z for the height. Both of those read their reset position
    /// from childSDef, each on its own axis.
    /// </summary>
    private AdjustPart NosePart() => new()
    {
        Panel = 4, View = noseAdjustView, Rows = roleConfigData.noseStyles, Names = noseAdjustNames,
        GetId = r => r.nId, SetId = (r, id) => r.nId = id, Row = id => Tables.GetNoseStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.nPS, (r, v) => r.nPS = v, s => As<NoseStyleData>(s).parentScaleLimit, SliderAxes.All, s => As<NoseStyleData>(s).parentSDef, SliderAxes.All, (c, v) => c.SetNoseParentScale(v)),
            new(r => r.nP, (r, v) => r.nP = v, s => As<NoseStyleData>(s).vLimit, SliderAxes.All, s => As<NoseStyleData>(s).pDef, SliderAxes.All, (c, v) => c.SetNosePos(v)),
            new(r => r.nCS, (r, v) => r.nCS = v, s => As<NoseStyleData>(s).childHScaleLimit, SliderAxes.X, s => As<NoseStyleData>(s).childSDef, SliderAxes.X, (c, v) => c.SetNoseChildScale(v)),
            new(r => r.nCS, (r, v) => r.nCS = v, s => As<NoseStyleData>(s).childVScaleLimit, SliderAxes.Z, s => As<NoseStyleData>(s).childSDef, SliderAxes.Z, (c, v) => c.SetNoseChildScale(v)),
        },
        TakeStyle = (c, s) => c.SetNoseStyle(s.texName),
        CopyDefaults = (r, s) => { var n = As<NoseStyleData>(s); r.nP = Need(n.pDef); r.nCS = Need(n.childSDef); r.nPS = Need(n.parentSDef); },
        ApplyAll = (c, r) => { c.SetNoseChildScale(r.nCS); c.SetNoseParentScale(r.nPS); c.SetNosePos(r.nP); },
    };

    /// <summary>
    /// Shows why a slider has two axis settings: moves use XY, while the reset position is worked
    /// out over all axes.
    /// </summary>
    private AdjustPart MouthPart() => new()
    {
        Panel = 5, View = mouseAdjuestView, Rows = roleConfigData.mouseStyles, Names = mouseAdjustNames,
        GetId = r => r.mId, SetId = (r, id) => r.mId = id, Row = id => Tables.GetMouseStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.mP, (r, v) => r.mP = v, s => As<MouseStyleData>(s).vLimit, SliderAxes.XY, s => As<MouseStyleData>(s).pDef, SliderAxes.All, (c, v) => c.SetMouthPos(v)),
        },
        TakeStyle = (c, s) => c.SetMouthStyle(s.texName),
        CopyDefaults = (r, s) => r.mP = Need(As<MouseStyleData>(s).pDef),
        ApplyAll = (c, r) => c.SetMouthPos(r.mP),
    };

    /// <summary>
    /// The colour row is not described here; BuildHat sets it up before this part is built and
    /// restores the saved colour afterwards.
    /// </summary>
    private AdjustPart HatPart() => new()
    {
        Panel = 8, View = hatAdjustView, Rows = roleConfigData.hatStyles, Names = hatAdjustNames, IsHat = true,
        GetId = r => r.hatId, SetId = (r, id) => r.hatId = id, Row = id => Tables.GetHatStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.hatP, (r, v) => r.hatP = v, s => As<HatStyleData>(s).vLimit, SliderAxes.All, s => As<HatStyleData>(s).pDef, SliderAxes.All, (c, v) => c.SetHatPos(v)),
            new(r => r.hatS, (r, v) => r.hatS = v, s => As<HatStyleData>(s).scaleLimit, SliderAxes.All, s => As<HatStyleData>(s).sDef, SliderAxes.All, (c, v) => c.SetHatScale(v)),
        },
        TakeStyle = (c, s) => c.SetHatStyle(s.texName),
        CopyDefaults = (r, s) => { var h = As<HatStyleData>(s); r.hatP = Need(h.pDef); r.hatS = Need(h.sDef); },
        ApplyAll = (c, r) => { c.SetHatPos(r.hatP); c.SetHatScale(r.hatS); },
    };

    private AdjustPart GlassesPart() => new()
    {
        Panel = 9, View = glassesAdjustView, Rows = roleConfigData.glassesStyles, Names = glassesAdjustNames,
        GetId = r => r.glId, SetId = (r, id) => r.glId = id, Row = id => Tables.GetGlassesStyleDataById(id),
        Sliders = new SliderSpec[]
        {
            new(r => r.glP, (r, v) => r.glP = v, s => As<GlassesStyleData>(s).vLimit, SliderAxes.X, s => As<GlassesStyleData>(s).pDef, SliderAxes.All, (c, v) => c.SetGlassesPos(v)),
        },
        TakeStyle = (c, s) => c.SetGlassesStyle(s.texName),
        CopyDefaults = (r, s) => r.glP = Need(As<GlassesStyleData>(s).pDef),
        ApplyAll = (c, r) => c.SetGlassesPos(r.glP),
    };

    /// <summary>
    /// Selecting the style the record already has leaves its id equal, so OnAdjustableStyle does
    /// not put defaults over the saved placements. The sliders are bound last and so start from
    /// those placements.
    /// </summary>
    private void Adjustable(AdjustPart part)
    {
        var grid = StyleViewOf(part.Panel);
        grid.Init(part.Rows, s => OnAdjustableStyle(part, s));
        grid.SetSelect(part.GetId(roleData));
        BindSliders(part);
    }

    /// <summary>The slider panel of a part takes the record's placements of its current style.</summary>
    private void BindSliders(AdjustPart part)
    {
        var view = part.View ?? throw new InvalidDataException($"category {part.Panel} has no slider panel");
        var row = part.Row(part.GetId(roleData)) ?? throw new InvalidDataException($"category {part.Panel} has no style {part.GetId(roleData)}");
        var values = new List<ObjectValue<float>>();
        foreach (var spec in part.Sliders)
        {
            // The slider starts where the record's value lies within the limits of its style; an
            // absent value fails the build.
            var value = new ObjectValue<float>(GetSliderValue(spec.Limits(row), spec.Get(roleData) ?? throw new InvalidDataException("a placement is missing"), spec.Axes));
            value.Bind(p => OnSlider(part, spec, p));
            values.Add(value);
        }
        // The rig may so far have taken only the style, so the saved placements are sent to it
        // here.
        if (rController != null) part.ApplyAll(rController, roleData);
        view.Init(part.Names, values);
        // A reset goes to the defaults of the style row, not to the placements the record was
        // opened with.
        view.SetDefalutValue(ResetTargets(part, row));
        // Entered last, as this marks the panel as bound. The view is the key, so two parts cannot
        // share one slider panel.
        parts[view] = part;
    }

    /// <summary>
    /// One position per slider, in slider order. For the eyes pDef is used twice, once over YZ and
    /// once over X.
    /// </summary>
    private static List<float> ResetTargets(AdjustPart part, RoleIconData row) =>
        part.Sliders.Select(s => GetSliderValue(s.Limits(row), s.Default(row) ?? throw new InvalidDataException("a style row lacks a default"), s.ResetAxes)).ToList();

    private void OnSlider(AdjustPart part, SliderSpec spec, float position)
    {
        // The row is looked up at each move, so a slider bound under one style follows the limits
        // of the style chosen since. The vector is also read anew and thus includes what another
        // slider did to the same field.
        var row = part.Row(part.GetId(roleData));
        var current = spec.Get(roleData);
        if (row == null || current == null) return;
        var moved = GetValueBySlider(current, spec.Limits(row), position, spec.Axes);
        // Record and rig keep their last placement then. This matters for saving, since
        // SavelRoleData refuses a record with a number that is not finite.
        if (moved == null)
        {
            EngineLog.Warning("RoleMenuView: a slider position that is not a number was refused");
            return;
        }
        spec.Set(roleData, moved);
        if (rController != null) spec.Apply(rController, moved);
    }

    /// <summary>
    /// Runs for a choice in any adjustable grid. If the record has eye style 3 and 5 is chosen, eP,
    /// eS and eR take the defaults of row 5, eId becomes 5, and rig and sliders follow. Choosing 5
    /// again only sends the style to the rig, so the user's adjustments stay.
    /// </summary>
    private void OnAdjustableStyle(AdjustPart part, RoleIconData row)
    {
        if (rController != null) part.TakeStyle(rController, row);
        var hatColors = part.IsHat ? hatAdjustView?.ColorView?.GetComponent<RoleColorView>() : null;
        // This happens even when the same hat is chosen again. An empty colour table leaves the
        // colour as it is.
        if (hatColors != null && roleConfigData.hatColors.Count > 0) hatColors.SetSelect(roleConfigData.hatColors[0].hexColor);
        if (row.id != part.GetId(roleData))
        {
            // Defaults are copied before the id changes, so a row lacking one throws while the
            // record still has its old id. The id in turn is set before the sliders move, because
            // OnSlider finds its limits through it.
            part.CopyDefaults(roleData, row);
            part.SetId(roleData, row.id);
            if (rController != null) part.ApplyAll(rController, roleData);
            // Until the panel is bound, its sliders are made from the record as it is now.
            if (part.View != null && parts.ContainsKey(part.View)) part.View.SetSliderValue(ResetTargets(part, row));
        }
        // A hat that cannot be coloured hides the colour row. ShowColorView returns early when the
        // row is already in the wanted state, so repeated choices do not shift the sliders by
        // another 200.
        if (part.IsHat && row is HatStyleData hat) hatAdjustView?.ShowColorView(!hat.CantSetColor);
    }
}
