/*
 * Polls the window's keys on each update, passes them to a KeyboardPrompt and mirrors the prompt's
 * state on a canvas. The prompt owns the text, its length limit and the open flag; the view only
 * reads them back. Create must supply the prompt, since OnUpdate does nothing without one. The
 * canvas is built at the first update that finds the prompt open, then hidden and shown again for
 * later requests.
 */
using System.Numerics;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// Shows the desktop keyboard prompt over every scene and feeds it the window's typed text:
/// Enter sends, Escape closes, Backspace deletes. It lives across scene loads like the app's keyboard.
/// </summary>
public sealed class KeyboardPromptView : Component
{
    public KeyboardPrompt? prompt;

    /// <summary>
    /// Null until the first open; Build sets the two labels below while it makes this canvas, so
    /// the three become usable together.
    /// </summary>
    private GameObject? canvas;
    private Text? shown;
    private Text? hint;

    /// <summary>Makes the view for a prompt in the current world.</summary>
    public static KeyboardPromptView Create(KeyboardPrompt prompt)
    {
        var holder = new GameObject("DesktopKeyboard");
        DontDestroyOnLoad(holder);
        var view = holder.AddComponent<KeyboardPromptView>();
        view.prompt = prompt;
        return view;
    }

    protected override void OnUpdate()
    {
        if (prompt == null) return;
        if (!prompt.IsOpen)
        {
            canvas?.SetActive(false);
            return;
        }
        // Line breaks are stripped so that Enter only submits and never adds a character to the
        // text.
        if (Input.inputString.Length > 0) prompt.Type(Input.inputString.Replace("\r", "").Replace("\n", ""));
        if (Input.IsKeyPressed("Backspace")) prompt.Backspace();
        if (Input.IsKeyPressed("Enter") || Input.IsKeyPressed("KpEnter")) prompt.Submit();
        else if (Input.IsKeyPressed("Escape")) prompt.Cancel();
        // The flag is read again because Submit and Cancel clear it before running their
        // callbacks: if a callback opens a new request, the canvas stays up and shows that one.
        if (!prompt.IsOpen)
        {
            canvas?.SetActive(false);
            return;
        }
        canvas ??= Build();
        canvas.SetActive(true);
        bool empty = prompt.Text.Length == 0;
        shown!.text = empty ? prompt.Info.placeHolder : prompt.Text;
        shown.color = empty ? new Zub.Engine.Color(0.6f, 0.6f, 0.6f) : UISkin.TextColor;
        hint!.text = prompt.Info.maxLength > 0 ? $"Enter 发送   Esc 关闭   {prompt.Text.Length}/{prompt.Info.maxLength}" : "Enter 发送   Esc 关闭";
    }

    private GameObject Build()
    {
        var node = new UINode("Keyboard")
        {
            Components = { new Canvas { layer = UILayer.Top, sortingOrder = 100, referenceResolution = GameUI.Landscape } },
            Children =
            {
                new UINode("Shade")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { new Image { color = Zub.Engine.Color.black.WithAlpha(0.45f) } },
                },
                new UINode("Box")
                {
                    Rect = { anchorMin = new(0.05f, 0.05f), anchorMax = new(0.95f, 0.05f), pivot = new(0.5f, 0f), sizeDelta = new(0, 170) },
                    // Opaque: the typed text must not mix with the editor's panels under it.
                    Components = { UISkin.Panel(UISkin.PanelColor.WithAlpha(1f)) },
                    Children =
                    {
                        new UINode("Text")
                        {
                            // The box is 170 high and the split lies at 0.4, or 68: the text gets
                            // the upper 102 less a 10 margin, the hint the lower 68 less 6.
                            Rect = { anchorMin = new(0, 0.4f), anchorMax = Vector2.One, offsetMin = new(40, 0), offsetMax = new(-40, -10) },
                            Components = { (shown = UISkin.Label("", 44, TextAnchor.MiddleLeft)) },
                        },
                        new UINode("Hint")
                        {
                            Rect = { anchorMin = Vector2.Zero, anchorMax = new(1, 0.4f), offsetMin = new(40, 6), offsetMax = new(-40, 0) },
                            Components = { (hint = UISkin.Label("", 26, TextAnchor.MiddleLeft)) },
                        },
                    },
                },
            },
        };
        return node.Build(transform);
    }
}
