namespace Zub.Game;

/// <summary>The text-check request relayed to "other/textCheck": no text bricks, the text to check.</summary>
public sealed class TextCheck
{
    public List<TextBrick> textBricks = new();
    public string textBody = "";
}

/// <summary>A positioned piece of text of a check request.</summary>
public sealed class TextBrick
{
    public int x;
    public string w = "";
    public int y;
}

/// <summary>The text check's answer: 0 lets the text be sent, otherwise <see cref="rmsg"/> says why not.</summary>
public sealed class TextCheckCallBack
{
    public int result;
    public string rmsg = "";
}
