using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The emote buttons inside the menu, made once from the button template in table order.</summary>
public sealed class EmoPrefabPanel : Component
{
    public const int Columns = 4;
    public static readonly Vector2 Cell = new(180, 110);

    public Transform? content;
    public Button? emoBtn;

    private EmoMenuPanel? Menu => GetComponentInParent<EmoMenuPanel>();

    public int GetLibSize() => Menu?.emoIcons.Count ?? 0;

    protected override void OnStart() => BuildButtons();

    private bool built;

    /// <summary>One copy of the template per entry: its label the entry's name, its star shown for favourites.</summary>
    public void BuildButtons()
    {
        if (built || content == null || emoBtn == null || Menu is not { } menu) return;
        built = true;
        var entries = menu.emoIcons;
        for (int i = 0; i < entries.Count; i++)
        {
            var copy = UINodeCopy(emoBtn.gameObject, content, entries[i].spriteName, entries[i].normalMove == 1);
            var rt = copy.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(20 + i % Columns * Cell.X, -20 - i / Columns * Cell.Y);
            int index = i;
            copy.GetComponent<Button>()!.onClick.AddListener(() => SetSelect(index));
        }
    }

    // The template is a button with a label and a star; each copy is built the same way.
    private static GameObject UINodeCopy(GameObject template, Transform parent, string label, bool star)
    {
        var size = template.GetComponent<RectTransform>()!.sizeDelta;
        var go = UIParts.Button("EmoBtn", label, size, out _).Build(parent);
        var s = new UINode("star") { Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), anchoredPosition = new(-18, -18), sizeDelta = new(36, 36) }, Components = { UISkin.Label("★", 30) } }.Build(go.transform);
        s.SetActive(star);
        go.SetActive(true);
        return go;
    }

    /// <summary>Plays entry <paramref name="index"/> through the HUD and closes the menu.</summary>
    public void SetSelect(int index)
    {
        var entries = Menu?.emoIcons;
        if (entries != null && index >= 0 && index < entries.Count)
            (UIController.inst?.playPanel as PlayPanel)?.PlaySpecMove(entries[index].id, entries[index].spriteName);
        EmoMenuPanel.Hide();
    }
}
