using System.Numerics;
using Zub.Engine;
using Zub.Testing;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Props;

/// <summary>
/// The real map scene, headless, against a scripted host, with the props of a document built into
/// its stage. Stepped by hand at 60 frames a second; toasts are collected as they are shown.
/// </summary>
internal sealed class PropScene : IDisposable
{
    public const float Frame = 1f / 60;
    public readonly BridgeRig Rig;
    public readonly GameController Game;
    private readonly bool oldDebug = Logger.IsDebug;

    public PropScene(IRoomClient? room = null)
    {
        Rig = new BridgeRig();
        if (room != null) Seams.Register(room);
        Engine.Input.Reset();
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        BehaviorKinds.ResetOverrides();
        GameUtils.stage = null;
        GameController.inst = null;
        InputReceiver.locked = false;
        Screen.width = 1280;
        Screen.height = 720;
        // The player asks for its avatar when play starts; an unanswered request would hold the host's relay line.
        Rig.MapHost!.Answer = (m, a) => m == "httpRequest" && a.Contains("image3d/getImage") ? ("HttpRequestReceiveFail", "") : null;
        Game = Zub.Game.MapScene.Build();
        Logger.IsDebug = true;
        Frames(2);
    }

    public readonly HudView Hud = new();

    /// <summary>The HUD parts of the logic props as the scene's real HUD shows them.</summary>
    public sealed class HudView
    {
        public LogicPropHud Parts => UIController.inst!.GetComponentInChildren<LogicPropHud>(true)!;
        public bool CollectShown => Parts.collectPanel!.activeSelf;
        public string CollectText => Parts.collectText!.text;
        public bool FullShown => Parts.fullButton!.gameObject.activeSelf;
        public bool BoardMode => Parts.leaveButton!.gameObject.activeSelf;
    }

    public ScriptedHost Host => Rig.MapHost!;
    public PlayerControl Player => (PlayerControl)Game.PlayMode!.player!;
    public Transform Root => GameUtils.GetStage()!.GetPrefabNode();
    public string? LastToast => Toaster.toaster?.textField?.text;

    /// <summary>Builds a current-format document of the given node records.</summary>
    public void Build(params string[] nodes)
    {
        string doc = "{\"stid\":1,\"newspawn\":[{\"p\":\"0.0000, 0.5000, -8.0000\",\"r\":\"0.0000, 0.0000, 0.0000\"}],\"pref\":[" + string.Join(",", nodes) + "]}";
        if (!new SavingParser().ParseAndBuild(doc)) throw new InvalidOperationException("the test document did not build");
    }

    public static string Node(string id, int mod, Vector3 p, string? attr = null, string prims = "", int type = -1, string s = "1.0000, 1.0000, 1.0000") =>
        $"{{\"onlyid\":\"{id}\",\"diyId\":\"\",\"type\":{type},\"mod\":{mod},\"p\":\"{p.X:0.0000}, {p.Y:0.0000}, {p.Z:0.0000}\",\"r\":\"0.0000, 0.0000, 0.0000\",\"s\":\"{s}\",\"attr\":[{attr ?? ""}],\"prims\":[{prims}]}}";

    public static string Attr(BehaviorKey k, string v) => $"{{\"k\":{(int)k},\"v\":{Newtonsoft.Json.JsonConvert.SerializeObject(v)}}}";

    public T Prop<T>(string id) where T : class => PropNodeManager.Inst.GetPropNodeById(id)!.gameObject.GetComponent<T>()!;

    public GameObject Object(string id) => PropNodeManager.Inst.GetPropNodeById(id)!.gameObject;

    public void Play(bool guest)
    {
        if (guest) Game.ToGuestPlayMode();
        else Game.ToPlayMode();
        Seconds(Game.PlayMode!.activateTime + 0.5f);
    }

    /// <summary>Clicks the interact button as a player would.</summary>
    public void ClickInteract()
    {
        var button = PortalPlayPanel.Instance?.PlayBtn ?? throw new InvalidOperationException("no interact button");
        if (!button.gameObject.activeInHierarchy) throw new InvalidOperationException("the interact button is hidden");
        // A player presses once the screen has cleared from a fade.
        for (int i = 0; i < 150 && UIController.inst is { IsBlackSceneShowing: true }; i++) Frames(1);
        WidgetTap.Tap(button, () => Frames(1));
    }

    public bool InteractShown => PortalPlayPanel.Instance is { } p && p.gameObject.activeInHierarchy;

    public void Seconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame) Rig.Loop.Step(Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rig.Loop.Step(Frame);
    }

    /// <summary>Steps until the condition holds; answers across loopback servers take real time.</summary>
    public void Until(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the scene did not get there");
            Rig.Loop.Step(Frame);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        GameUtils.stage = null;
        GameController.inst = null;
        Logger.IsDebug = oldDebug;
        Engine.Input.Reset();
        Rig.Dispose();
    }
}
