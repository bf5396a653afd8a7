using Zub.Engine;

namespace Zub.Game;

/// <summary>A part of an emote's effect that takes the texture of the variant the emote was played with.</summary>
public sealed class RandomMoveGameObject : Component
{
    public bool isChangeTexture;

    /// <summary>Puts the texture "RandomMove/" + name + "/" + id on this part's material; nothing when it is missing.</summary>
    public void ChangeTexture(string name, int id)
    {
        var tex = ResManager.Instance.LoadRes<Texture2D>(AvatarPaths.RandomMove + name + "/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (tex == null) return;
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        if (GetComponent<SkinnedMeshRenderer>() != null) Logger.Log(r.ToString() ?? "");
        r.material!.mainTexture = tex;
    }
}
