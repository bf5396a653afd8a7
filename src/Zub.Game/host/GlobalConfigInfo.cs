namespace Zub.Game;

public sealed class GlobalConfigInfo
{
    /// <summary>Sent with every save; a save answer may replace it.</summary>
    public string recordId = "";
}
