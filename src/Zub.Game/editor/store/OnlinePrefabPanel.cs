/*
 * Shows the map editor's material store as two grids of cover buttons, one for the listing and one
 * for search results, and passes taps on to OnlineStoreController. Build creates the hidden layout
 * and fills the panel's fields; Init must follow it, since it hooks listeners onto those fields
 * and pairs the panel with the controller. The first activation that finds a controller starts the
 * listing load. The controller holds the item lists and calls back to clear a grid, switch notices
 * and add covers as they arrive. Button ids count from 1, while the controller's build methods
 * take indices from 0.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map editor's view of the material store: the listing and the search results as scrolling
/// grids of covers, a search entry through the host keyboard, a loading view for page requests, an
/// upload control with its spinner and a control that opens the host's own store page. A tap on a
/// cover builds that material into the map.
/// </summary>
public sealed class OnlinePrefabPanel : Panel
{
    public const string SearchCaption = "搜索素材";
    public const int Columns = 4;
    public const float CellSize = 168f, CellGap = 14f;

    /// <summary>
    /// Marks the caption as a prompt; StartSearch switches to white for a word the player entered.
    /// </summary>
    private static readonly Color CaptionGrey = new(0.6f, 0.6f, 0.62f);

    public RectTransform? content;
    public Button? uploadbutton;
    public GameObject? noRes;
    public GameObject? haveRes;
    public GameObject? resPanel;
    public GameObject? loadingPanel;
    /// <summary>Makes one cover button; its first child carries the cover image.</summary>
    public Func<UINode>? src;
    /// <summary>
    /// Caption of the search page's field only: the listing page's field keeps its own label, which
    /// is not stored.
    /// </summary>
    public Text? searchText;
    public GameObject? searchNoRes;
    public GameObject? searchHaveRes;
    public Button? inputButton;
    public GameObject? searchPanel;
    public RectTransform? searchContent;
    public Button? cancleBtn;
    public Button? openSearchPanelBtn;
    public Button? storeButton;
    public LoadingSpinner? loader;
    private bool loading;
    private OnlineStoreController? controller;
    private bool initialized;

    /// <summary>
    /// Busy state of a publish: the upload button and the spinner take turns, and the spinner's
    /// speed drops to 0 while it is hidden.
    /// </summary>
    public bool Loading
    {
        get => loading;
        set
        {
            loading = value;
            // The upload control comes back when the publish is over, taken or cancelled.
            uploadbutton?.gameObject.SetActive(!value);
            if (loader != null)
            {
                loader.gameObject.SetActive(value);
                loader.speed = value ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// Returns the cached store while it lives; after its destruction, or when none was found yet,
    /// the lookup on the edit mode's object runs again on each access. Null when there is no game
    /// controller or edit mode, so callers must allow for that.
    /// </summary>
    public OnlineStoreController? Controller =>
        controller is { IsDestroyed: false } c ? c : controller = GameController.inst?.EditMode?.gameObject.GetComponent<OnlineStoreController>();

    /// <summary>
    /// Called from the controller's Attach, so the panel keeps the store that was paired with it
    /// instead of looking one up.
    /// </summary>
    internal void Use(OnlineStoreController store) => controller = store;

    public override bool IsActive
    {
        get => base.IsActive;
        set
        {
            base.IsActive = value;
            if (!value) return;
            // Each showing starts on the listing page, even if the panel was hidden during a
            // search.
            ShowSearchPanel(false);
            if (initialized) return;
            var c = Controller;
            if (c == null) return;
            // Set only once a controller exists, so an activation without one leaves the first
            // load to a later activation. After that, reopening the panel does not reload.
            initialized = true;
            c.LoadAll();
        }
    }

    /// <summary>
    /// Listeners are added, not replaced, so a second call would make every tap act twice.
    /// </summary>
    public void Init()
    {
        inputButton?.onClick.AddListener(OnSearchButtonClick);
        openSearchPanelBtn?.onClick.AddListener(OpenSearchPanel);
        cancleBtn?.onClick.AddListener(() => ShowSearchPanel(false));
        storeButton?.onClick.AddListener(GoToStore);
        // The controller is looked up at the tap, so a store that appears after Init still gets
        // it.
        uploadbutton?.onClick.AddListener(() => Controller?.Save());
        if (Controller is { } c) c.Attach(this);
        // Gives buttons to materials the store had already collected before this panel was set up.
        for (int i = 1; i <= GetLibSize(); i++) AddButton(i);
    }

    /// <summary>
    /// The two pages exclude each other. The caption returns to the grey prompt in both directions,
    /// so a caller that wants to show a word must write it after this call.
    /// </summary>
    public void ShowSearchPanel(bool isShow)
    {
        searchPanel?.SetActive(isShow);
        resPanel?.SetActive(!isShow);
        if (searchText != null)
        {
            searchText.text = SearchCaption;
            searchText.color = CaptionGrey;
        }
    }

    /// <summary>
    /// The controller passes whether the items already held plus the new page come to more than
    /// zero, so an empty last page does not bring up the notice.
    /// </summary>
    public void CheckRes(bool hasRes)
    {
        noRes?.SetActive(!hasRes);
        haveRes?.SetActive(hasRes);
    }

    public void CheckSearchRes(bool hasRes)
    {
        searchNoRes?.SetActive(!hasRes);
        searchHaveRes?.SetActive(hasRes);
    }

    public void LoadingActive(bool isLoading) => loadingPanel?.SetActive(isLoading);

    public int GetLibSize() => Controller?.downloadedPrefabs.Count ?? 0;

    /// <summary>
    /// The item must already be in the controller's list, as the id is its position there: the
    /// store adds first, then passes the new count.
    /// </summary>
    public void AddButton(int id) => AddTo(content, id, OnButtonCreation);

    public void AddSreachButton(int id) => AddTo(searchContent, id, OnSearchButtonCreation);

    private void AddTo(RectTransform? parent, int id, Action<GameObject, int> prepare)
    {
        if (parent == null || src == null) return;
        var button = src().Build(parent.transform);
        var rt = button.GetComponent<RectTransform>()!;
        // Cells fill row by row from the top left. With 4 columns id 6 gives column 1, row 1, so x
        // = 14 + 182 = 196 and y = -196.
        int col = (id - 1) % Columns, row = (id - 1) / Columns;
        rt.anchoredPosition = new Vector2(CellGap + col * (CellSize + CellGap), -CellGap - row * (CellSize + CellGap));
        // Integer division rounds up to whole rows before the conversion to float: id 4 gives 7 /
        // 4 = 1, id 5 gives 8 / 4 = 2.
        float rows = (id + Columns - 1) / Columns;
        // The height only grows, so adding an earlier id cannot shrink the scroll area. Id 5 needs
        // 14 + 2 * 182 = 378.
        parent.sizeDelta = parent.sizeDelta with { Y = Math.Max(parent.sizeDelta.Y, CellGap + rows * (CellSize + CellGap)) };
        prepare(button, id);
        button.SetActive(true);
    }

    /// <summary>
    /// The tap keeps the id, not the item, and resolves it against the list as it is at that
    /// moment; the controller ignores an index outside the list.
    /// </summary>
    public void OnButtonCreation(GameObject button, int id) =>
        Prepare(button, Controller?.downloadedPrefabs, id, () => Controller?.Build(id - 1));

    public void OnSearchButtonCreation(GameObject button, int id) =>
        Prepare(button, Controller?.downloadedSearchPrefabs, id, () => Controller?.BuildSearch(id - 1));

    /// <summary>
    /// An id outside the list leaves the cover image untouched but still hooks up the tap. An item
    /// without a picture gets the shared placeholder.
    /// </summary>
    private static void Prepare(GameObject button, List<ImagedData>? items, int id, Action tap)
    {
        if (button.transform.childCount > 0 && button.transform.GetChild(0).gameObject.GetComponent<Image>() is { } image
            && items != null && id >= 1 && id <= items.Count)
            image.sprite = items[id - 1].img ?? OnlineStoreController.Placeholder;
        button.GetComponent<Button>()?.onClick.AddListener(tap);
    }

    public void AddNew(int id) => AddButton(id);

    public void AddNewSearchItem(int id) => AddSreachButton(id);

    public void Clear() => ClearChildren(content);

    public void ClearSearch() => ClearChildren(searchContent);

    private static void ClearChildren(RectTransform? parent)
    {
        if (parent == null) return;
        // Loops over a copy, because destroying a child changes the collection being walked.
        foreach (var child in parent.transform.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        // AddTo never lowers the height, so without this reset a shorter list would keep the old
        // scroll length. The next line scrolls back to the top.
        parent.sizeDelta = parent.sizeDelta with { Y = 0 };
        parent.anchoredPosition = parent.anchoredPosition with { Y = 0 };
    }

    /// <summary>Rebuilds the listing's buttons from the controller's items.</summary>
    public void Reset()
    {
        // Removes the buttons only; the controller's list stays and is what the loop rebuilds
        // from.
        Clear();
        for (int i = 1; i <= GetLibSize(); i++) AddButton(i);
    }

    public void OnSearchButtonClick()
    {
        var mobile = MobileInterface.Instance;
        if (mobile == null) return;
        // The handler is registered before the keyboard is requested, so the player's answer has
        // somewhere to go.
        mobile.AddClientRespose(MobileInterface.showKeyboard, StartSearch);
        mobile.ShowKeyboard(FlatJson.ToJson(new KeyBoardInfo
        {
            type = 0, placeHolder = "请输入文字...", inputMode = 2, maxLength = 100, inputFlag = 0, lengthTips = "已超出字数限制", defaultText = "", textSecurity = 0,
        }));
    }

    public void StartSearch(string? str)
    {
        // An empty answer leaves the page and its results as they are.
        if (string.IsNullOrEmpty(str)) return;
        // Has to come before the caption is written, as it resets the text to the prompt.
        ShowSearchPanel(true);
        if (searchText != null)
        {
            searchText.text = str;
            searchText.color = Color.white;
        }
        Controller?.SreachLoadAll(str);
    }

    public void OpenSearchPanel()
    {
        var c = Controller;
        c?.ClearSearchPanel();
        // Keeps the "nothing found" notice away while no search has been made.
        CheckSearchRes(true);
        ShowSearchPanel(true);
        // No next search page until a search has answered.
        if (c != null) c.searchIsEnd = 1;
        // The field the player tapped is for typing: the keyboard comes with the page, not on a second tap.
        OnSearchButtonClick();
    }

    /// <summary>
    /// The controller also registers for the host's upload message, which reloads the listing; the
    /// panel itself goes back to the listing page.
    /// </summary>
    public void GoToStore()
    {
        Controller?.GoToStore();
        ShowSearchPanel(false);
    }

    // ---- layout ----

    /// <summary>The panel on the right of the edit screen, hidden until the edit panel shows it.</summary>
    public static OnlinePrefabPanel Build(Transform parent)
    {
        var panel = new OnlinePrefabPanel();
        // Four cells, five gaps and the grid's 8 unit inset on both sides: 672 + 70 + 16 = 758.
        float width = Columns * CellSize + (Columns + 1) * CellGap + 16;
        var root = new UINode("OnlinePanel")
        {
            // Its bottom stays above the editor's test-play button on the same side.
            Rect = { anchorMin = new(1, 0.5f), anchorMax = new(1, 0.5f), pivot = new(1, 0.5f), anchoredPosition = new(-24, 130), sizeDelta = new(width, 620) },
            // Opaque: the editor's controls behind the store would show through its covers otherwise.
            Components = { UISkin.Panel(UISkin.PanelColor.WithAlpha(1f)), panel },
        }.Build(parent);
        var t = root.transform;

        // The listing page: a search field that opens the search page, the upload and store controls, the grid.
        var res = Page("ResPanel").Build(t);
        panel.resPanel = res;
        Field("OpenSearch", out panel.openSearchPanelBtn, out _, 8, 400).Build(res.transform);
        var upload = TopButton("UploadButton", "上传", 420, UISkin.ButtonColor, out panel.uploadbutton);
        upload.Build(res.transform);
        // Lies within the upload button's area (x 420 to 540) at the same middle height, since
        // Loading shows one or the other.
        var spinner = new UINode("Loader")
        {
            Active = false,
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(452, -22), sizeDelta = new(44, 44) },
            Components = { UISkin.Panel(UISkin.ButtonColor), (panel.loader = new LoadingSpinner()) },
        }.Build(res.transform);
        _ = spinner;
        TopButton("StoreButton", "素材商城", 560, new Color(0.95f, 0.6f, 0.2f), out panel.storeButton, 180).Build(res.transform);
        var (resView, resContent) = Grid(ResScrollView.ListingName);
        var resGrid = resView.Build(res.transform);
        panel.haveRes = resGrid;
        // Valid only after the view is built: the content reference is captured during that build.
        panel.content = resContent();
        panel.noRes = Notice("NoRes", "还没有素材，选中物体后点击上传吧").Build(res.transform);
        panel.loadingPanel = Notice("LoadingPanel", "加载中...").Build(res.transform);
        panel.loadingPanel.SetActive(false);

        // The search page: the field that opens the keyboard, the cancel control, the grid.
        var search = Page("SearchPanel").Build(t);
        panel.searchPanel = search;
        Field("SearchInput", out panel.inputButton, out panel.searchText, 8, 560).Build(search.transform);
        TopButton("CancelButton", "取消", 580, new Color(0.4f, 0.42f, 0.48f), out panel.cancleBtn, 160).Build(search.transform);
        var (searchView, searchContent) = Grid(ResScrollView.SearchName);
        panel.searchHaveRes = searchView.Build(search.transform);
        panel.searchContent = searchContent();
        panel.searchNoRes = Notice("SearchNoRes", "没有找到相关素材").Build(search.transform);
        search.SetActive(false);

        // The top-left anchor and pivot are what AddTo's offsets count from, and the image must
        // stay the first child because Prepare looks for it there. It ignores raycasts, so taps
        // reach the button behind it.
        panel.src = () => new UINode("Cover")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), sizeDelta = new(CellSize, CellSize) },
            Components = { UISkin.Panel(new Color(0.22f, 0.24f, 0.3f)), new Button() },
            Children =
            {
                new UINode("Image")
                {
                    // With stretched anchors the negative size leaves a 6 unit border: a 156 unit
                    // picture in a 168 unit cell.
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-12, -12) },
                    Components = { new Image { color = Color.white, raycastTarget = false } },
                },
            },
        };
        panel.CheckRes(true);
        panel.CheckSearchRes(true);
        // Goes through the setter to bring the upload button and spinner into their idle state, so
        // both must be assigned by now.
        panel.Loading = false;
        root.SetActive(false);
        return panel;
    }

    private static UINode Page(string name) => new(name) { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero } };

    private static UINode Field(string name, out Button button, out Text caption, float x, float width)
    {
        var b = new Button();
        var text = UISkin.Label(SearchCaption, 30, TextAnchor.MiddleLeft);
        text.color = CaptionGrey;
        button = b;
        caption = text;
        return new UINode(name)
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(x + 8, -14), sizeDelta = new(width - 16, 60) },
            Components = { UISkin.Panel(new Color(0.08f, 0.09f, 0.12f)), b },
            Children = { new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(20, 0), offsetMax = Vector2.Zero }, Components = { text } } },
        };
    }

    /// <summary>
    /// Measured from the page's top left; the button ends 74 units down, clear of the grid, which
    /// starts at 88.
    /// </summary>
    private static UINode TopButton(string name, string label, float x, Color color, out Button button, float width = 120)
    {
        var node = UIParts.Button(name, label, new Vector2(width, 60), out button, color);
        node.Rect.anchorMin = node.Rect.anchorMax = node.Rect.pivot = new Vector2(0, 1);
        node.Rect.anchoredPosition = new Vector2(x, -14);
        return node;
    }

    private static UINode Notice(string name, string text) => new(name)
    {
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(16, 16), offsetMax = new(-16, -90) },
        Components = { UISkin.Label(text, 32) },
    };

    /// <summary>A masked vertical scroll view under the top bar; the content grows downwards from its top.</summary>
    private static (UINode view, Func<RectTransform> content) Grid(string name)
    {
        RectTransform content = null!;
        var scroll = new ScrollRect { horizontal = false, vertical = true };
        var pager = new ResScrollView();
        var node = new UINode(name)
        {
            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(8, 12), offsetMax = new(-8, -88) },
            Components = { new Image { color = Color.white.WithAlpha(0.01f) }, new RectMask(), scroll, pager },
            Children =
            {
                new UINode("Content")
                {
                    // Stretched in width and pinned at the top, so a larger height extends the
                    // content downwards only.
                    Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = Vector2.Zero },
                    Then = go => content = go.GetComponent<RectTransform>()!,
                },
            },
            Then = go =>
            {
                // Relies on the content child's own Then having run already; otherwise the scroll
                // view and pager would be given null.
                var self = go.GetComponent<RectTransform>()!;
                scroll.viewport = self;
                scroll.content = content;
                pager.self = self;
                pager.content = content;
            },
        };
        // Returns a function because the content does not exist until the caller builds the node.
        return (node, () => content);
    }
}
