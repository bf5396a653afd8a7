namespace Zub.Game;

/// <summary>The global configuration the host pushes on the reply key "getGlobalConfigInfo" (general JSON).</summary>
public sealed class GlobalConfig
{
    public GlobalConfigInfo? configInfo;
}

public sealed class GlobalConfigInfo
{
    /// <summary>Sent with every save; a save answer may replace it.</summary>
    public string recordId = "";
}
