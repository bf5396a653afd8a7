namespace Zub.Game;

/// <summary>One placed model of an <see cref="Archive"/>.</summary>
[Serializable]
public sealed class ArchiveData
{
    public SeVector3 position;
    public SeVector3 scale;
    public SeQuaternion rotation;
    public int modelId;
    public int colorId;
    public int materialId;
}
