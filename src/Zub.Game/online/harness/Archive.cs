namespace Zub.Game;

/// <summary>A saved set of placed models; nothing reads or writes it yet.</summary>
[Serializable]
public sealed class Archive
{
    public List<ArchiveData> data = new();
}
