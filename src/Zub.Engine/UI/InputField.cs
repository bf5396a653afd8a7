namespace Zub.Engine;

/// <summary>
/// An editable line of text. A press focuses it; typed characters arrive through
/// <see cref="TypeText"/> (the window's key input, or the host's keyboard answer).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";

    public Text? textComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>Most characters (text elements) kept; 0 means no limit.</summary>
    public int characterLimit { get; set; }
    public bool isFocused { get; private set; }

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Runs when a press focuses the field (to ask a host keyboard for text).</summary>
    public UIEvent onSelect { get; } = new();

    /// <summary>The field that has focus, if any.</summary>
    public static InputField? focused { get; private set; }

    public string text
    {
        get => value;
        set => Set(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string v) => Set(v ?? "", notify: false);

    private void Set(string v, bool notify)
    {
        if (characterLimit > 0)
        {
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(v);
            int n = 0, cut = v.Length;
            while (e.MoveNext()) { if (n == characterLimit) { cut = e.ElementIndex; break; } n++; }
            v = v[..cut];
        }
        bool changed = v != value;
        value = v;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Focus();
    }

    public void Focus()
    {
        if (focused != null && focused != this) focused.Unfocus();
        focused = this;
        isFocused = true;
        onSelect.Invoke();
    }

    /// <summary>Ends editing and reports the final text.</summary>
    public void Unfocus()
    {
        if (!isFocused) return;
        isFocused = false;
        if (focused == this) focused = null;
        onEndEdit.Invoke(value);
    }

    /// <summary>Typed input: characters are appended, '\b' removes the last text element, '\n' ends editing.</summary>
    public void TypeText(string typed)
    {
        if (!isFocused) return;
        var s = value;
        foreach (char ch in typed)
        {
            if (ch == '\b')
            {
                if (s.Length == 0) continue;
                var info = new System.Globalization.StringInfo(s);
                s = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
            }
            else if (ch == '\n' || ch == '\r') { Set(s, true); Unfocus(); return; }
            else s += ch;
        }
        Set(s, true);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Refresh();
    }

    // The desktop's typed characters and editing keys reach the focused field.
    protected internal override void OnUpdate()
    {
        if (!isFocused) return;
        if (Input.inputString.Length > 0) TypeText(Input.inputString);
        if (!isFocused) return;
        if (Input.IsKeyPressed("Backspace")) TypeText("\b");
        if (Input.IsKeyPressed("Enter")) TypeText("\n");
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }
}
