namespace Zub.Game;

/// <summary>The host's configuration inside the game record.</summary>
public sealed class OrbixConfigInfo
{
    public string editorVersion = "";
    public string appVersion = "";
    /// <summary>Directory of the files handed to the host; ends with a path separator.</summary>
    public string dataDir = "";
    public int closeShader;
    /// <summary>1 switches GPU instancing on, anything else off.</summary>
    public int gpuInstance;
    /// <summary>When not empty, replaces the editor version sent with every save.</summary>
    public string orbixEditorVersion = "";
    /// <summary>"master", "pr", any other text the release build; empty leaves it as it was.</summary>
    public string environment = "";
}
