namespace Zub.Game;

/// <summary>The global configuration the host pushes on the reply key "getGlobalConfigInfo" (general JSON).</summary>
public sealed class GlobalConfig
{
    public GlobalConfigInfo? configInfo;
}
