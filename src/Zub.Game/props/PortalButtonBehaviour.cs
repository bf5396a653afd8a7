using System.Globalization;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// A numbered teleport button (item 1015): pressed in play, it sends the local player 0.7 s later,
/// through a black-screen fade, to the teleport point with the same number. Further presses wait
/// until then. The number shows in the editor only.
/// </summary>
public sealed class PortalButtonBehaviour : PropDataBehavior, IAttribute
{
    public const float GoSeconds = 0.7f;

    public int pid;
    public bool isCanClick = true;
    public CenterTriggerBehaviour? triBehaviour;
    /// <summary>Lights the button up while the player is near enough to press it.</summary>
    public HighlightBehavior? hlBehaviour;
    public string numberText = "";
    public bool numberShown;

    private bool listening;
    private PlayDelays? delays;
    private PlayDelays Delays => delays ??= new PlayDelays(this);

    public int PendingCount => delays?.Count ?? 0;

    public override void Init()
    {
        base.Init();
        if (!listening)
        {
            MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
            listening = true;
        }
        triBehaviour = InteractButton.Bind(this, OnEnterTrigger, OnExitTrigger);
        hlBehaviour = GetComponent<HighlightBehavior>();
        NumberLabel.Attach(this, () => numberText, () => NumberLabel.InEditor, 0.9f);
    }

    /// <summary>A new or duplicated button takes the number the editor gives it.</summary>
    public override void InitDefaultArg(object? number)
    {
        if (number is not int n) return;
        pid = n;
        ShowNumber();
        PortalPointManager.Inst.AddPortalButton(pid, gameObject);
    }

    private void ShowNumber() => numberText = pid.ToString(CultureInfo.InvariantCulture);

    public void OnChangeMode(GameController.GameMode mode)
    {
        // A press of the play that just ended must not teleport anyone in the next mode.
        delays?.CancelAll();
        isCanClick = true;
        numberShown = mode == GameController.GameMode.Edit;
    }

    public void OnEnterTrigger()
    {
        hlBehaviour?.HighLight();
        InteractButton.Offer(OnChangePlayerPosClick, ButtonType.PortalButton);
    }

    public void OnExitTrigger()
    {
        hlBehaviour?.ResetHighlight();
        InteractButton.Withdraw();
    }

    public void OnChangePlayerPosClick()
    {
        if (!isCanClick) return;
        isCanClick = false;
        Seams.Get<IPropSounds>()?.PlayClick(gameObject);
        PressMotion.Play(gameObject);
        Delays.Run(GotoNewPos, GoSeconds);
    }

    /// <summary>Sends the player to the point with the button's number, when there is one.</summary>
    public void GotoNewPos()
    {
        isCanClick = true;
        var point = PortalPointManager.Existing?.GetPointGo(pid);
        if (point == null) return;
        var pos = point.transform.position;
        var rot = point.transform.rotation;
        void Place()
        {
            Logger.Log("PortalButtonBehaviour GotoNewPos " + pos);
            (GameController.inst?.PlayMode?.player as PlayerControl)?.SetPlayerPos(pos, rot);
        }
        if (UIController.inst is { } ui) ui.GoToPos(Place);
        else Place();
    }

    public BehaviorKV? ToAttr() => new(BehaviorKey.PortalButton, MapJson.Serialize(new PortalPointData { id = pid }));

    public void ParseAttr(string text)
    {
        attr = text;
        var data = PortalPointBehaviour.ReadNumber(text, nameof(PortalButtonBehaviour));
        if (data != null)
        {
            pid = data.id;
            PortalPointManager.Inst.AddPortalButton(pid, gameObject);
        }
        ShowNumber();
    }

    protected override void OnDestroy()
    {
        if (listening) MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnChangeMode);
        listening = false;
    }
}
