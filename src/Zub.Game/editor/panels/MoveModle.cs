using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The path tab: travel speed, turning on the way back and the waypoints (up to <see cref="MAX_COUNT"/>).</summary>
public sealed class MoveModle : SelfMoveModle
{
    public enum MoveStatus { STOP = 0, SLOW = 1, NORMAL = 4, FAST = 8 }

    public const int MAX_COUNT = MoveSelfBehavior.MaxNodes;
    public const string MaxNodesToast = "单个物体最多支持99个移动节点哦";

    public Button? stopBtn, fastBtn, normalBtn, slowBtn;
    /// <summary>Stop, fast, normal, slow.</summary>
    public readonly List<GameObject?> images = new();
    public Button? addNodeBtn, subNodeBtn;
    public GameObject? addNodeImage, subNodeImage;
    public Text? countText;
    public Toggle? turnToggle;

    protected override void OnStart()
    {
        BindSpeeds(stopBtn, fastBtn, normalBtn, slowBtn, (int)MoveStatus.FAST, (int)MoveStatus.NORMAL, (int)MoveStatus.SLOW);
        turnToggle?.onValueChanged.AddListener(SetTurn);
        addNodeBtn?.onClick.AddListener(AddNode);
        subNodeBtn?.onClick.AddListener(SubNode);
    }

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        Highlight(curBehavir?.curMoveStatus ?? (int)MoveStatus.STOP);
        // Showing the prop's value is not a change of it.
        turnToggle?.SetIsOnWithoutNotify(curBehavir?.isTurn ?? false);
        SetNodeButtonUI();
    }

    public override void SetSpeed(int speed)
    {
        Highlight(speed);
        Write(m => m.curMoveStatus = speed, creates: speed != (int)MoveStatus.STOP);
    }

    public void SetTurn(bool isTurn) => Write(m => m.isTurn = isTurn, creates: isTurn);

    public void AddNode()
    {
        if (curBehavir is { IsDestroyed: false } held)
        {
            if (held.nodeCount > MAX_COUNT - 1)
            {
                Toaster.Toast(MaxNodesToast);
                return;
            }
            held.AddNode();
        }
        else Write(m => m.AddNode(CreationPoint(m)), creates: true);
        SetNodeButtonUI();
    }

    public void SubNode()
    {
        if (curBehavir is not { IsDestroyed: false } held || held.nodeCount < 1) return;
        held.SubNode(held.nodeCount - 1, true);
        SetNodeButtonUI();
    }

    public void SetNodeButtonUI()
    {
        int count = curBehavir is { IsDestroyed: false } m ? m.nodeCount : 0;
        if (countText != null) countText.text = count.ToString(CultureInfo.InvariantCulture);
        addNodeImage ??= FirstChild(addNodeBtn);
        subNodeImage ??= FirstChild(subNodeBtn);
        addNodeImage?.SetActive(count != MAX_COUNT);
        subNodeImage?.SetActive(count > 0);
        if (subNodeBtn != null) subNodeBtn.interactable = count > 0;
    }

    private void Highlight(int speed) =>
        SettingsUI.ShowOnly(images, SpeedImage(speed, (int)MoveStatus.FAST, (int)MoveStatus.NORMAL, (int)MoveStatus.SLOW));

    // A first waypoint stands where the editor drops new items, at the prop's height.
    private static System.Numerics.Vector3 CreationPoint(MoveSelfBehavior m) =>
        GameController.inst?.EditMode is { } edit ? edit.GetCreatePosition() : m.transform.position;

    private static GameObject? FirstChild(Component? c) => c != null && c.transform.childCount > 0 ? c.transform.GetChild(0).gameObject : null;
}
