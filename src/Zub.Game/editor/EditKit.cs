using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The editor components that item templates carry: placed items take the gizmos and can be
/// copied and removed; the spawn points and the mannequin turn only about Y, and the spawn points
/// stay inside the map.
/// </summary>
public static class EditKit
{
    public static void AddTo(GameObject item)
    {
        if (item.GetComponent<TransformBehavior>() == null) item.AddComponent<TransformBehavior>();
        if (item.GetComponent<RemoveBehavior>() == null) item.AddComponent<RemoveBehavior>();
        if (item.GetComponent<DuplicateBehavior>() == null) item.AddComponent<DuplicateBehavior>();
    }

    public static void AddToSpawnPoint(GameObject spawn)
    {
        if (spawn.GetComponent<TransformBehavior>() == null) spawn.AddComponent<SpawnPointTransformBehavior>();
        if (spawn.GetComponent<SpawnPointConstrainer>() == null) spawn.AddComponent<SpawnPointConstrainer>();
    }

    public static void AddToMannequin(GameObject mannequin)
    {
        if (mannequin.GetComponent<TransformBehavior>() == null) mannequin.AddComponent<NudeModelTransformBehavior>();
    }
}
