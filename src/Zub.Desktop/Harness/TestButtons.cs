/*
 * Builds a small overlay for opening map documents by address and wires its controls. Create lays
 * out the nodes and fills the component's fields; OnStart then reads those fields to enter the
 * mode, add one row per address and attach the listeners. Rows and the typed address both go
 * through DeveloperOperations.ReadFromLocalJsonUrl and then hide the list and field together.
 */
using System.Numerics;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The developer's button bar: switches to a chosen mode at start and loads map documents by address,
/// from a list of buttons or from a typed address. The select button shows and hides the list.
/// </summary>
public sealed class TestButtons : Component
{
    public Transform? content;
    public GameObject? JsonButtonsw;
    public Button? btn;
    public LoadSaveController? loadSave;
    public Button? selectBtn;
    public InputField? input;
    public GameController.GameMode mode = GameController.GameMode.Edit;
    /// <summary>
    /// Read once, in OnStart; an address added later gets no row.
    /// </summary>
    public List<string> mapJsonPairs = new();

    /// <summary>The bar with its list, text field and select button, on a canvas of its own.</summary>
    public static TestButtons Create(Transform? parent, IEnumerable<string> addresses, GameController.GameMode mode)
    {
        // The list's Then callback sets these two, so they are copied to the bar after Build.
        Transform? list = null;
        GameObject? listObject = null;
        Button? select = null, template = null;
        InputField? field = null;
        var node = new UINode("TestButtons")
        {
            Components = { new Canvas { layer = UILayer.Top, sortingOrder = 90, referenceResolution = GameUI.Landscape } },
            Children =
            {
                UIParts.Button("Select", "地图", new Vector2(160, 70), out select),
                new UINode("Input")
                {
                    Rect = { anchoredPosition = new Vector2(0, -90), sizeDelta = new Vector2(600, 70) },
                    Components = { UISkin.Panel(UISkin.PanelColor), (field = new InputField()) },
                    Children = { new UINode("Text") { Components = { UISkin.Label("", 30, TextAnchor.MiddleLeft) }, Then = t => field!.textComponent = t.GetComponent<Text>() } },
                },
                new UINode("JsonButtons")
                {
                    Rect = { anchoredPosition = new Vector2(0, -180), sizeDelta = new Vector2(600, 400) },
                    Then = go => { listObject = go; list = go.transform; },
                },
                UIParts.Button("Template", "", new Vector2(560, 60), out template),
            },
        };
        var built = node.Build(parent);
        var bar = built.AddComponent<TestButtons>();
        // OnStart reads these fields, so they must be filled before it runs.
        bar.content = list;
        bar.JsonButtonsw = listObject;
        bar.btn = template;
        bar.selectBtn = select;
        bar.input = field;
        bar.mode = mode;
        bar.loadSave = LoadSaveController.Instance;
        bar.mapJsonPairs.AddRange(addresses);
        return bar;
    }

    protected override void OnStart()
    {
        if (gameObject.activeInHierarchy) SwichMode();
        // Rows are 60 high and step down by 70, leaving a gap of 10: the first three sit at 0, -70
        // and -140.
        float y = 0;
        foreach (var address in mapJsonPairs)
        {
            var entry = UIParts.Button("Map", address, new Vector2(560, 60), out var button).Build(content);
            entry.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, y);
            y -= 70;
            string url = address;
            button.onClick.AddListener(() =>
            {
                DeveloperOperations.ReadFromLocalJsonUrl(url);
                SetSelectVisible(false);
            });
        }
        // The list's own state decides the toggle: shown gives false, hidden gives true. A missing
        // list also gives true, so the field is then shown on each click.
        selectBtn?.onClick.AddListener(() => SetSelectVisible(JsonButtonsw?.activeSelf != true));
        input?.onEndEdit.AddListener(text =>
        {
            // Ending an edit with no text loads nothing and leaves the list and field open.
            if (string.IsNullOrEmpty(text)) return;
            DeveloperOperations.ReadFromLocalJsonUrl(text);
            SetSelectVisible(false);
        });
        SetSelectVisible(false);
        // Rows are built afresh above, not copied from this button, so hiding it does not affect
        // them.
        btn?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Edit and ResEdit are passed on as they are, while Play opens guest play; other modes, or no
    /// controller, change nothing.
    /// </summary>
    public void SwichMode()
    {
        var gc = GameController.inst;
        if (gc == null) return;
        switch (mode)
        {
            case GameController.GameMode.Edit:
            case GameController.GameMode.ResEdit:
                gc.ToEditMode(mode);
                break;
            case GameController.GameMode.Play:
                gc.ToGuestPlayMode();
                break;
        }
    }

    /// <summary>
    /// Switches both together, because the select button's toggle looks at the list alone.
    /// </summary>
    public void SetSelectVisible(bool isShow)
    {
        JsonButtonsw?.SetActive(isShow);
        input?.gameObject.SetActive(isShow);
    }
}
