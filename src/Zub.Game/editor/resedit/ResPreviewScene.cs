using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds the resource preview scene: the item library and a stage for the material, a camera that
/// follows a pivot at the origin, light, the downloader, the touch dispatcher, the buy and back
/// buttons and the controller, which asks the host for the material once the scene runs.
/// </summary>
public static class ResPreviewScene
{
    public const string BuyText = "获取";
    public const string BackText = "返回";
    /// <summary>Pitch of the view at the start, and its limits, degrees.</summary>
    public const float StartPitch = 20f, MinPitch = -30f, MaxPitch = 80f;
    /// <summary>Distance of the camera from the pivot at the start.</summary>
    public const float StartDistance = 6f;

    public static ResPreviewCtr Build()
    {
        LibraryContent.CreateLibrary();
        var stage = StageData.Create();
        stage.stageId = 1;
        GameUtils.stage = stage;

        var pivot = new GameObject("CamPivot");
        pivot.transform.position = new Vector3(0, 0.5f, 0);
        pivot.transform.localEulerAngles = new Vector3(StartPitch, 30, 0);

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.86f, 0.88f, 0.92f);
        var follow = camera.AddComponent<FollowCamera>();
        follow.target = pivot.transform;
        follow.followOffset = new Vector3(0, 0, -StartDistance);

        MapScene.AddSun(new Color(0.5f, 0.52f, 0.55f));

        if (GameObject.FindObjectOfType<RemoteGetter>(true) == null) new GameObject("RemoteGetter").AddComponent<RemoteGetter>();
        var receiver = new GameObject("InputReceiver").AddComponent<InputReceiver>();

        Button buy = null!, back = null!;
        var buyNode = UIParts.Button("BuyBtn", BuyText, new Vector2(240, 100), out buy);
        buyNode.Rect.anchorMin = buyNode.Rect.anchorMax = buyNode.Rect.pivot = new Vector2(0.5f, 0);
        buyNode.Rect.anchoredPosition = new Vector2(0, 60);
        var backNode = UIParts.Button("BackBtn", BackText, new Vector2(200, 90), out back);
        backNode.Rect.anchorMin = backNode.Rect.anchorMax = backNode.Rect.pivot = new Vector2(0, 1);
        backNode.Rect.anchoredPosition = new Vector2(32, -32);
        new UINode("UI")
        {
            Components = { new Canvas { referenceResolution = GameUI.Landscape, layer = UILayer.Back } },
            Children = { buyNode, backNode },
        }.Build();

        var ctr = new GameObject("ResPreviewCtr").AddComponent<ResPreviewCtr>();
        ctr.buyBtn = buy;
        ctr.backBtn = back;
        ctr.inputReceiver = receiver;
        ctr.mainVirCam = follow;
        ctr.limiter.pivot = pivot.transform;
        ctr.limiter.SetMinMax(MinPitch, MaxPitch);
        return ctr;
    }
}
