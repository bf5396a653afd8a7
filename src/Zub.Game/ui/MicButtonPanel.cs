/*
 * Builds the microphone button in code: a 220 by 80 button at the right edge of its parent, with
 * one stretched, coloured and labelled child for each entry of Icons. Template assembles the
 * nodes, builds them, and only then fills micBtn and images, the fields through which other code
 * reaches the button and its pictures. It does not pick a state to show.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The mic button and its four state icons (in <see cref="MicStatus"/> order); the voice chat and the play HUD drive it.</summary>
public sealed class MicButtonPanel : BasePanel<MicButtonPanel>
{
    public Button? micBtn;
    public GameObject[] images = Array.Empty<GameObject>();

    /// <summary>
    /// The position here becomes the index in images: "high" is images[0] and "close" is images[3].
    /// Reordering the entries changes which picture an index selects.
    /// </summary>
    private static readonly (string name, string label, Color color)[] Icons =
    {
        ("high", "麦克风：大声", new Color(0.2f, 0.8f, 0.35f)),
        ("low", "麦克风：小声", new Color(0.45f, 0.75f, 0.45f)),
        ("open", "麦克风：开", new Color(0.2f, 0.55f, 0.95f)),
        ("close", "麦克风：关", new Color(0.45f, 0.45f, 0.5f)),
    };

    private static Image Icon(Color color)
    {
        var image = UISkin.Panel(color);
        // The icon covers the whole button, so it must not catch the taps meant for it.
        image.raycastTarget = false;
        return image;
    }

    private static Text Quiet(Text text)
    {
        text.raycastTarget = false;
        return text;
    }

    /// <summary>The built-in template of this panel.</summary>
    internal static GameObject Template()
    {
        var panel = new MicButtonPanel { Cancelable = false };
        var node = new UINode("MicButtonPanel")
        {
            Rect = { anchorMin = new(1, 0.5f), anchorMax = new(1, 0.5f), pivot = new(1, 0.5f), anchoredPosition = new(-24, 250), sizeDelta = new(220, 80) },
            Components = { panel },
        };
        var button = UIParts.Button("micBtn", "", new Vector2(220, 80), out var mic);
        foreach (var (name, label, color) in Icons)
            button.Children.Add(new UINode(name)
            {
                Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                Components = { Icon(color) },
                Children = { new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { Quiet(UISkin.Label(label, 26)) } } },
            });
        node.Children.Add(button);
        var root = node.Build();
        panel.micBtn = mic;
        // Looks the built children up by name, so the names in Icons must stay distinct.
        panel.images = Icons.Select(i => mic.transform.Find(i.name)!.gameObject).ToArray();
        return root;
    }
}
