using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The portal map ids a save describes: those of the active portals under the prop root whose portal
/// names a map, one per portal (a map two portals lead to is listed twice).
/// </summary>
public sealed class MapsInUse : IMapsInUseSeam
{
    string[] IMapsInUseSeam.MapsInUse()
    {
        var stage = GameUtils.GetStage();
        if (stage == null) return Array.Empty<string>();
        return stage.GetPrefabNode().gameObject.GetComponentsInChildren<PortalPrimitiveBehaviour>(false)
            .Select(p => p.portalData?.DIYMapId)
            .Where(id => !string.IsNullOrEmpty(id))
            .Select(id => id!)
            .ToArray();
    }
}
