using Zub.Engine;

namespace Zub.Game;

/// <summary>An emote button that reports its index when pressed and remembers the last one pressed.</summary>
public sealed class Emoitem : Component
{
    public Button? emoBtn;
    public int emoIndex;
    public Action<int>? selectClick;

    private sealed class Last { public Emoitem? item; }

    /// <summary>The item pressed last in this world.</summary>
    public static Emoitem? curItem
    {
        get => World.Current.Services.Get<Last>().item;
        private set => World.Current.Services.Get<Last>().item = value;
    }

    protected override void OnStart()
    {
        emoBtn ??= GetComponent<Button>();
        emoBtn?.onClick.AddListener(OnSelectClick);
    }

    public void SetEmoIndex(int index, Action<int> act)
    {
        emoIndex = index;
        selectClick = act;
    }

    public void SetSelect(bool visible) => curItem = this;

    private void OnSelectClick()
    {
        curItem = this;
        selectClick?.Invoke(emoIndex);
    }
}
