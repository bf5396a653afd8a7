using Zub.Engine;

namespace Zub.Game;

/// <summary>The spin tab: a speed and an axis.</summary>
public sealed class RotatePanel : SelfMoveModle
{
    public enum RotateStatus { STOP = 0, SLOW = 15, NORMAL = 30, FAST = 45 }
    public enum RotateAxis { Y = 0, X = 1, Z = 2 }

    public Button? stopBtn, fastBtn, normalBtn, slowBtn, xBtn, yBtn, zBtn;
    /// <summary>Stop, fast, normal, slow.</summary>
    public readonly List<GameObject?> speedImages = new();
    /// <summary>X, Y, Z.</summary>
    public readonly List<GameObject?> axisImages = new();

    protected override void OnStart()
    {
        stopBtn?.onClick.AddListener(() => SetSpeed((int)RotateStatus.STOP));
        fastBtn?.onClick.AddListener(() => SetSpeed((int)RotateStatus.FAST));
        normalBtn?.onClick.AddListener(() => SetSpeed((int)RotateStatus.NORMAL));
        slowBtn?.onClick.AddListener(() => SetSpeed((int)RotateStatus.SLOW));
        xBtn?.onClick.AddListener(() => SetAxis((int)RotateAxis.X));
        yBtn?.onClick.AddListener(() => SetAxis((int)RotateAxis.Y));
        zBtn?.onClick.AddListener(() => SetAxis((int)RotateAxis.Z));
    }

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        HighlightSpeed(curBehavir?.curRotStatus ?? (int)RotateStatus.STOP);
        HighlightAxis(curBehavir?.curRotAxis ?? (int)RotateAxis.Y);
    }

    public void SetSpeed(int speed)
    {
        HighlightSpeed(speed);
        Write(m => m.curRotStatus = speed, creates: speed != (int)RotateStatus.STOP);
    }

    public void SetAxis(int axis)
    {
        HighlightAxis(axis);
        Write(m => m.SetRotateAxis(axis), creates: true);
    }

    private void HighlightSpeed(int speed) => SettingsUI.ShowOnly(speedImages, speed switch
    {
        (int)RotateStatus.STOP => 0,
        (int)RotateStatus.FAST => 1,
        (int)RotateStatus.NORMAL => 2,
        (int)RotateStatus.SLOW => 3,
        _ => -1,
    });

    private void HighlightAxis(int axis) => SettingsUI.ShowOnly(axisImages, axis switch
    {
        (int)RotateAxis.X => 0,
        (int)RotateAxis.Y => 1,
        (int)RotateAxis.Z => 2,
        _ => -1,
    });
}
