/*
 * Carries text from the host keyboard to the edit modes and mirrors it in a label. Build creates
 * the field, marker and colour strip; Init must follow, since it finds the label and colour panel
 * and attaches the tap handler. A tap runs Select, which registers ShowKeyBoard as the reply
 * handler and opens the keyboard, and the reply ends in SetText. SetText updates both edit modes,
 * the label and the overflow marker.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The 3D text's field: a tap opens the host keyboard, the answer goes to the text prop; the
/// overflow marker shows when the shown text's glyph advances pass the field's width.
/// </summary>
public sealed class TextInputPanel : Panel
{
    public const string PlaceHolder = "请输入文字...";
    public const string LengthTips = "已超出字数限制";
    public const int MaxLength = 100;
    /// <summary>Summed advances, in canvas units at the label's size, that fit in the field.</summary>
    public const int OverflowWidth = 1060;

    public RectTransform? inputRect;
    public GameObject? pointText;
    public Text? inputText;
    public TextColorPanel? colorpanel;
    public EventTrigger? trigger;

    /// <summary>
    /// Needs inputRect from Build; without it inputText stays null, and SetText then still reaches
    /// the edit modes but shows no label text and hides the marker.
    /// </summary>
    public override void Init(GameObject parent)
    {
        base.Init(parent);
        inputText = inputRect?.gameObject.GetComponentInChildren<Text>(true);
        colorpanel = gameObject.GetComponentInChildren<TextColorPanel>(true);
        colorpanel?.Init();
        trigger = gameObject.GetComponentInChildren<EventTrigger>(true);
        trigger?.Add(EventTriggerType.PointerClick, Select);
    }

    public void Select(PointerEventData? data)
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        // Registered before the keyboard opens, so that the reply finds its handler.
        bridge.AddClientRespose(MobileInterface.showKeyboard, ShowKeyBoard);
        // The label doubles as the store of the current text. When it holds the placeholder, the
        // keyboard is given an empty default instead, so the hint is not offered for editing.
        var shown = inputText?.text ?? "";
        var info = new KeyBoardInfo
        {
            type = 0, placeHolder = PlaceHolder, inputMode = 2, maxLength = MaxLength, inputFlag = 0,
            lengthTips = LengthTips, defaultText = shown == PlaceHolder ? "" : shown, textSecurity = 0,
        };
        var json = FlatJson.ToJson(info);
        Logger.Log(json);
        bridge.ShowKeyboard(json);
    }

    public void ShowKeyBoard(string str) => SetText(str);

    /// <summary>
    /// Null becomes an empty string. The edit modes receive the text as typed, while only the label
    /// swaps blank text for the placeholder: three spaces reach the modes as three spaces, yet the
    /// field shows the hint.
    /// </summary>
    public void SetText(string? str)
    {
        str ??= "";
        EditPanelHost.Edit?.SetText(str);
        EditPanelHost.ResEdit?.SetText(str);
        var shown = isEmpty(str) ? PlaceHolder : str;
        if (inputText != null) inputText.text = shown;
        // Measures what the label shows, placeholder included, so the label must already be known;
        // without one the marker is hidden.
        pointText?.SetActive(inputText != null && Overflows(CalculateLengthOfText(shown, inputText)));
    }

    /// <summary>
    /// The limit itself still fits: 1060 gives false, 1061 gives true.
    /// </summary>
    public static bool Overflows(int length) => length > OverflowWidth;

    public static bool isEmpty(string? text) => string.IsNullOrWhiteSpace(text) || text.Trim(' ').Length == 0;

    /// <summary>The summed horizontal advances of the message's glyphs at the label's font size.</summary>
    public static int CalculateLengthOfText(string message, Text tex)
    {
        // Rich text is off, so tags are measured as ordinary characters.
        var layout = TextLayout.Build(message, tex.fontSize, tex.color, null, richText: false);
        float sum = 0;
        foreach (var line in layout.lines)
            foreach (var g in line.glyphs) sum += g.advance;
        // Advances of all lines are added together, so line breaks do not shorten the result. The
        // fraction is cut off: a sum of 1060.9 becomes 1060 and still counts as fitting.
        return (int)sum;
    }

    public static TextInputPanel Build(Transform parent)
    {
        var panel = new TextInputPanel();
        var go = new UINode("TextInputPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -150), sizeDelta = new(1090, 250) },
            Components = { UISkin.Panel(UISkin.PanelColor) },
            Children =
            {
                new UINode("Input")
                {
                    Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -16), sizeDelta = new(-40, 90) },
                    Components = { UISkin.Panel(Color.white.WithAlpha(0.15f)), new EventTrigger() },
                    Children =
                    {
                        new UINode("Text")
                        {
                            // The right inset of 60 keeps the label's rectangle clear of the
                            // 60-wide marker at the field's right edge.
                            Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, offsetMin = new(20, 0), offsetMax = new(-60, 0) },
                            Components = { new Text { text = PlaceHolder, fontSize = 36, alignment = TextAnchor.MiddleLeft, color = UISkin.TextColor, horizontalOverflow = Text.Overflow.Overflow } },
                        },
                        new UINode("Point")
                        {
                            Active = false,
                            Rect = { anchorMin = new(1, 0), anchorMax = new(1, 1), pivot = new(1, 0.5f), sizeDelta = new(60, 0) },
                            Components = { UISkin.Label("...", 36) },
                        },
                    },
                },
            },
        }.Build(parent);
        go.AddComponent(panel);
        var input = go.transform.Find("Input")!;
        panel.inputRect = input.gameObject.GetComponent<RectTransform>();
        panel.pointText = input.Find("Point")!.gameObject;
        var strip = SelectionPanel.Build(new TextColorPanel(), go.transform, "TextColorPanel", false, new Vector2(1050, 100), new Vector2(56, 56));
        var rt = strip.gameObject.GetComponent<RectTransform>()!;
        // Anchors and pivot share the bottom centre, so the offset below reads as 16 up from the
        // panel's bottom edge.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, 16);
        return panel;
    }
}
