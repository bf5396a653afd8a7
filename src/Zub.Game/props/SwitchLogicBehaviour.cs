using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A numbered switch (item 1018): the player presses it in play and every bound prop flips between
/// shown and hidden. Offline the press flips the state at once and the props 0.7 s later; online the
/// state goes to the room 0.5 s later and applies when the room echoes it. The number shows in the
/// editor only.
/// </summary>
public sealed class SwitchLogicBehaviour : BaseLogicBehaviour, IEditorCreated
{
    /// <summary>Seconds from a press to the flip (offline) and to the send (online).</summary>
    public const float DealSeconds = 0.7f, SendSeconds = 0.5f;

    /// <summary>Pressed.</summary>
    public bool isWork;
    /// <summary>The bound props, each once.</summary>
    public readonly List<ActiveCtrBehaviour> listenerList = new();
    /// <summary>The interact trigger on a child.</summary>
    public CenterTriggerBehaviour? triBehaviour;
    /// <summary>Lights the switch up while the player is near enough to press it.</summary>
    public HighlightBehavior? hlBehaviour;
    /// <summary>The number the switch shows, and whether it shows it (the editor only).</summary>
    public string numberText = "";
    public bool numberShown;

    private PlayDelays? delays;
    private PlayDelays Delays => delays ??= new PlayDelays(this);

    /// <summary>Presses waiting for their flip or their send.</summary>
    public int PendingCount => delays?.Count ?? 0;

    public override void Init()
    {
        base.Init();
        triBehaviour = InteractButton.Bind(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
        NumberLabel.Attach(this, () => numberText, () => NumberLabel.InEditor, 0.9f);
    }

    void IEditorCreated.OnCreate() => OnCreate(null);

    public override void OnCreate(object? data)
    {
        listenerList.Clear();
        var manager = SwitchLogicManager.Inst;
        if (data == null) indexNum = manager.curMaxIndex + 1;
        manager.AddSwitch(indexNum, this);
        ShowIndexNum(indexNum);
    }

    public override void ShowIndexNum(int num) => numberText = indexNum.ToString(CultureInfo.InvariantCulture);

    public void OnEnterTrigger()
    {
        hlBehaviour?.HighLight();
        InteractButton.Offer(OnInteractive, ButtonType.Switch);
    }

    public void OnExitTrigger()
    {
        hlBehaviour?.ResetHighlight();
        InteractButton.Withdraw();
    }

    /// <summary>The player pressed the switch.</summary>
    public void OnInteractive()
    {
        hlBehaviour?.ResetHighlight();
        Seams.Get<IPropSounds>()?.PlayClick(gameObject);
        PressMotion.Play(gameObject);
        if (IsOnline) Delays.Run(SendUpdateLogic, SendSeconds);
        else
        {
            isWork = !isWork;
            Delays.Run(DealLogic, DealSeconds);
        }
    }

    /// <summary>Sends the state a press asks for: 1 to press, 0 to release.</summary>
    public void SendUpdateLogic() =>
        ClientMgr.Instance?.SendUpdateLogic(GetOnlyId(), GameItemType.Switch, new SwitchData { status = isWork ? 0 : 1 });

    public override void OnUpdateLogic(string paramJson)
    {
        SwitchData? data;
        try { data = JsonConvert.DeserializeObject<SwitchData>(paramJson ?? ""); }
        catch (JsonException e)
        {
            Logger.LogError("SwitchLogicBehaviour OnUpdateLogic unreadable state: " + e.Message);
            return;
        }
        if (data == null) return;
        bool pressed = data.status == 1;
        if (pressed == isWork)
        {
            Logger.Log("SwitchLogicBehaviour OnUpdateLogic 出现两次一样的值");
            return;
        }
        isWork = pressed;
        DealLogic();
    }

    /// <summary>Flips every bound prop between shown and hidden.</summary>
    public override void DealLogic()
    {
        foreach (var prop in listenerList.ToArray())
        {
            if (prop == null || prop.IsDestroyed)
            {
                Logger.Log("SwitchLogicBehaviour DealLogic 找不到道具");
                listenerList.Remove(prop!);
                continue;
            }
            prop.gameObject.SetActive(!prop.gameObject.activeSelf);
        }
    }

    public void AddLogicListener(ActiveCtrBehaviour prop)
    {
        if (!listenerList.Contains(prop)) listenerList.Add(prop);
    }

    public void RemoveLogicListener(ActiveCtrBehaviour prop) => listenerList.Remove(prop);

    public override void OnModeChange(GameController.GameMode mode)
    {
        // Presses of the play that just ended must not land in the next mode.
        delays?.CancelAll();
        numberShown = mode == GameController.GameMode.Edit;
    }

    public override void SetDefault() => isWork = false;

    public override BehaviorKV? ToAttr() => new(BehaviorKey.Switch, MapJson.Serialize(new SwitchLogicData { idx = indexNum }));

    public override void ParseAttr(string text)
    {
        attr = text;
        SwitchLogicData? data = null;
        try { data = MapJson.Deserialize<SwitchLogicData>(text); }
        catch (JsonException e) { Logger.LogError("SwitchLogicBehaviour ParseAttr unreadable number: " + e.Message); }
        if (data == null) return;
        indexNum = data.idx;
        OnCreate(indexNum);
    }

    protected override void OnDestroy() => SwitchLogicManager.Existing?.RemoveSwitch(this);
}
