using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The desktop stand-in for the app's keyboard: one text prompt at a time, opened by "showKeyboard"
/// and answered on the reply key "showKeyboard" when the player confirms it.
/// </summary>
public sealed class KeyboardPrompt
{
    private readonly Action<string> onSubmit;
    private readonly Action onClosed;

    public KeyboardPrompt(Action<string> onSubmit, Action onClosed)
    {
        this.onSubmit = onSubmit;
        this.onClosed = onClosed;
    }

    public bool IsOpen { get; private set; }
    public string Text { get; private set; } = "";
    public KeyBoardInfo Info { get; private set; } = new();

    /// <summary>Opens the prompt with the request's default text; a new request replaces an open one.</summary>
    public void Open(KeyBoardInfo info)
    {
        Info = info;
        Text = Limit(info.defaultText ?? "");
        IsOpen = true;
    }

    public void Type(string s)
    {
        if (IsOpen) Text = Limit(Text + s);
    }

    public void Backspace()
    {
        if (!IsOpen || Text.Length == 0) return;
        int cut = char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1;
        Text = Text[..^cut];
    }

    public void Submit()
    {
        if (!IsOpen) return;
        IsOpen = false;
        onSubmit(Text);
        onClosed();
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        IsOpen = false;
        onClosed();
    }

    /// <summary>The length the request allows, counted in characters; 0 or less allows any length.</summary>
    private string Limit(string s)
    {
        int max = Info.maxLength;
        if (max <= 0) return s;
        var info = new System.Globalization.StringInfo(s);
        return info.LengthInTextElements <= max ? s : info.SubstringByTextElements(0, max);
    }
}
