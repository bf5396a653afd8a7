using Zub.Engine;

namespace Zub.Game;

/// <summary>A scene's map version; version "1.0" gives the whole map as document text.</summary>
public sealed class SceneData : Component
{
    public string version = "";

    public string GetData() => version == "1.0" ? GameUtils.GetStage()?.AllToData() ?? "" : "";
}
