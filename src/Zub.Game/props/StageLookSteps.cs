using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map reader's and writer's steps for the stage's looks: the ground, the sky and the
/// directional light, each applied to (and taken from) its behaviour when the scene has it. A
/// document without one of the records (earlier builds wrote them as null) keeps that look as it
/// is instead of failing the whole map: the player's props must not be lost over a missing sky.
/// </summary>
public static class StageLookSteps
{
    /// <summary>Shows the document's ground, sky and directional light.</summary>
    public static void Apply(FullMapData data)
    {
        var ground = GameUtils.GetGround()?.GetComponent<StageColorBehavior>();
        if (ground != null && Present(data.grnd, "ground") is { } g)
        {
            ground.color = DataUtils.DeSerializeColor(g.cols);
            ground.matId = g.mat;
            ground.Init();
        }
        var sky = GameUtils.GetStage()?.GetComponentInChildren<SkyboxBehavior>(true);
        if (sky != null && Present(data.sky, "sky") is { } s)
        {
            sky.id = s.skid;
            sky.colorType = s.colorType;
            sky.gradient = new TripleColor(DataUtils.DeSerializeColor(s.skycol), DataUtils.DeSerializeColor(s.equatorcol), DataUtils.DeSerializeColor(s.groundcol));
            sky.initMethod = 2;
            sky.Init();
        }
        var sun = GameUtils.GetDirLight()?.GetComponent<LightBehavior>();
        if (sun != null && Present(data.light, "light") is { } l)
        {
            sun.realIntensity = l.Int;
            sun.anglex = l.anx;
            sun.angley = l.any;
            sun.color = DataUtils.DeSerializeColor(l.lico);
            // Where a directional light sits changes nothing it lights; keeping the saved place lets a
            // document read and written again stay the same text.
            if (l.pos != null) sun.transform.localPosition = DataUtils.DeSerializeVector3(l.pos);
            // Range and cone do not change what a directional light lights either; kept for the same reason.
            sun.realRange = l.rng;
            sun.spotAngle = l.spoa;
            sun.Init();
        }
    }

    private static T? Present<T>(T? record, string what) where T : class
    {
        if (record == null) PropLookLog.Once($"the map document has no {what} record; that look stays as it is");
        return record;
    }

    public static MapGroundData? Ground() => GameUtils.GetGround()?.GetComponent<StageColorBehavior>()?.GetGroundData();

    public static SkyData? Sky() => GameUtils.GetStage()?.GetComponentInChildren<SkyboxBehavior>(true)?.GetSkyData();

    public static LightPropData? Light() => GameUtils.GetDirLight()?.GetComponent<LightBehavior>()?.GetLightPropData();
}
