using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The look behaviours of the map scene's fixed objects: directional light, ground and sky.</summary>
public static class StageLooks
{
    /// <summary>How many times wider than the map the ground's apron reaches; far enough for the horizon.</summary>
    public const float ApronScale = 24f;

    /// <summary>
    /// Puts the directional light and the ground under the stage, adds the sky, gives each its look
    /// behaviour at its default and shows it, and resets the light counter. Safe to run again.
    /// </summary>
    public static void SetUp(StageData stage)
    {
        var sunObject = GameObject.Find(StageData.DirLightName);
        if (sunObject != null)
        {
            sunObject.transform.SetParent(stage.transform, true);
            var sun = sunObject.GetComponent<LightBehavior>() ?? sunObject.AddComponent<LightBehavior>();
            sun.DirLightToDefault();
            sun.Init();
        }
        var groundObject = GameObject.Find(StageColorBehavior.GroundName);
        if (groundObject != null)
        {
            groundObject.transform.SetParent(stage.transform, true);
            var ground = groundObject.GetComponent<StageColorBehavior>() ?? groundObject.AddComponent<StageColorBehavior>();
            ground.ToDefault();
            ground.Init();
        }
        var skyObject = GameUtils.GetInFirstLayer(stage.gameObject, SkyboxBehavior.SkyboxName) ?? new GameObject(SkyboxBehavior.SkyboxName);
        var sky = skyObject.GetComponent<SkyboxBehavior>() ?? skyObject.AddComponent<SkyboxBehavior>();
        skyObject.transform.SetParent(stage.transform, true);
        sky.ToDefault();
        sky.Init();
        LightBehavior.totalNum = 0;
    }

    /// <summary>
    /// A wide plane just under the ground in the ground's look, so the ground reaches the horizon
    /// instead of ending in sky below the map's far corners. It takes no touches and casts nothing.
    /// </summary>
    public static GameObject AddApron(GameObject ground)
    {
        var apron = new GameObject(StageColorBehavior.ApronName, ground.transform);
        apron.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var r = apron.AddComponent<MeshRenderer>();
        r.sharedMaterial = ground.GetComponent<Renderer>()?.sharedMaterial;
        r.castShadows = false;
        apron.transform.localPosition = new Vector3(0, -0.03f, 0);
        apron.transform.localScale = new Vector3(ApronScale, 1f, ApronScale);
        return apron;
    }
}
