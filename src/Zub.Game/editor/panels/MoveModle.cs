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
            held.AddNode(CreationPoint(held));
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
        Dim(addNodeBtn, count != MAX_COUNT);
        Dim(subNodeBtn, count > 0);
    }

    /// <summary>Colour of a node button's sign while the button has nothing to do.</summary>
    public static readonly Color DimSign = new(0.55f, 0.58f, 0.64f);

    private static void Dim(Button? button, bool usable)
    {
        if (button?.GetComponentInChildren<Text>(true) is { } sign) sign.color = usable ? UISkin.TextColor : DimSign;
    }

    private void Highlight(int speed) =>
        SettingsUI.ShowOnly(images, SpeedImage(speed, (int)MoveStatus.FAST, (int)MoveStatus.NORMAL, (int)MoveStatus.SLOW));

    /// <summary>Room left between a prop and its first waypoint's marker, units.</summary>
    public const float FirstNodeGap = 1f;

    /// <summary>
    /// A first waypoint stands where the editor drops new items, at the prop's height. New props are
    /// dropped there too, so a point under the prop moves beside it: a marker
    /// inside its prop could be neither seen nor picked.
    /// </summary>
    internal static System.Numerics.Vector3 CreationPoint(MoveSelfBehavior m)
    {
        var edit = GameController.inst?.EditMode;
        var p = edit != null ? edit.GetCreatePosition() : m.transform.position;
        Bounds? box = null;
        foreach (var r in m.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (box is { } b) { b.Encapsulate(r.bounds); box = b; }
            else box = r.bounds;
        }
        if (box is not { } prop || !prop.Contains(new System.Numerics.Vector3(p.X, prop.center.Y, p.Z))) return p;
        // Toward the camera and to its right: clear of the prop and of the gizmo's arrows, which point away.
        var cam = (edit?.cam ?? Camera.main)?.transform;
        var side = cam != null ? cam.right - cam.forward : System.Numerics.Vector3.UnitX;
        side.Y = 0;
        side = side.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(side) : System.Numerics.Vector3.UnitX;
        float reach = new System.Numerics.Vector2(prop.extents.X, prop.extents.Z).Length() + FirstNodeGap;
        var beside = prop.center + side * reach;
        return new System.Numerics.Vector3(beside.X, p.Y, beside.Z);
    }

    private static GameObject? FirstChild(Component? c) => c != null && c.transform.childCount > 0 ? c.transform.GetChild(0).gameObject : null;
}
