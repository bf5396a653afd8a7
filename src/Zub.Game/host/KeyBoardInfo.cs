namespace Zub.Game;

/// <summary>The host keyboard request sent with "showKeyboard" (flat JSON); the text comes back under that reply key.</summary>
public sealed class KeyBoardInfo
{
    public int type;
    public string placeHolder = "";
    public int inputMode;
    public int maxLength;
    public int inputFlag;
    public string lengthTips = "";
    public string defaultText = "";
    public int textSecurity;
}
