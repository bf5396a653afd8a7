using Zub.Engine;

namespace Zub.Game;

/// <summary>Deletes its prop in the editor: out of the item counter, the movement registry and the edit-hidden list.</summary>
public sealed class RemoveBehavior : PropMonoBehavior
{
    public void Remove()
    {
        SubObjectCount();
        Seams.Get<IMovingPropRegistry>()?.RemoveChildNode(gameObject);
        PropNodeManager.Inst.OnEidtRemove(gameObject);
        SetRemoveBehaviour();
        Destroy(gameObject);
    }

    /// <summary>Lowers the item counter by what the prop counts for (see <see cref="EditItemCount"/>).</summary>
    public void SubObjectCount()
    {
        var gc = GameController.inst;
        if (gc == null) return;
        for (int i = EditItemCount.Of(gameObject); i > 0; i--) gc.RemovePrefabCount();
    }

    /// <summary>A moving prop takes its path markers along; a path marker leaves its owner's path.</summary>
    public void SetRemoveBehaviour()
    {
        GetComponent<IPathOwner>()?.ClearNodePrefabs();
        if (GetComponent<IPathMarker>() is { Owner: { } owner } marker) owner.SubNode(marker.Id, false);
    }
}
