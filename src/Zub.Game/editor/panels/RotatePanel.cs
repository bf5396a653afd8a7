/*
 * Each button press goes to SetSpeed or SetAxis, which moves the highlight and then hands the
 * value to the inherited Write. ShowModle does the reverse, setting both highlights from the
 * prop's behaviour.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>The spin tab: a speed and an axis.</summary>
public sealed class RotatePanel : SelfMoveModle
{
    /// <summary>
    /// STOP has to stay 0, because BindSpeeds sends 0 for the stop button and SpeedImage maps 0 to
    /// the first image.
    /// </summary>
    public enum RotateStatus { STOP = 0, SLOW = 15, NORMAL = 30, FAST = 45 }
    /// <summary>
    /// Y comes first here but second in axisImages, so an axis value is not an image index;
    /// HighlightAxis translates.
    /// </summary>
    public enum RotateAxis { Y = 0, X = 1, Z = 2 }

    public Button? stopBtn, fastBtn, normalBtn, slowBtn, xBtn, yBtn, zBtn;
    /// <summary>Stop, fast, normal, slow.</summary>
    public readonly List<GameObject?> speedImages = new();
    /// <summary>X, Y, Z.</summary>
    public readonly List<GameObject?> axisImages = new();

    protected override void OnStart()
    {
        BindSpeeds(stopBtn, fastBtn, normalBtn, slowBtn, (int)RotateStatus.FAST, (int)RotateStatus.NORMAL, (int)RotateStatus.SLOW);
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

    public override void SetSpeed(int speed)
    {
        HighlightSpeed(speed);
        // Stopping a prop that has no movement behaviour adds none.
        Write(m => m.curRotStatus = speed, creates: speed != (int)RotateStatus.STOP);
    }

    public void SetAxis(int axis)
    {
        HighlightAxis(axis);
        // Choosing an axis adds a behaviour even if no speed was picked.
        Write(m => m.SetRotateAxis(axis), creates: true);
    }

    private void HighlightSpeed(int speed) =>
        SettingsUI.ShowOnly(speedImages, SpeedImage(speed, (int)RotateStatus.FAST, (int)RotateStatus.NORMAL, (int)RotateStatus.SLOW));

    private void HighlightAxis(int axis) => SettingsUI.ShowOnly(axisImages, axis switch
    {
        (int)RotateAxis.X => 0,
        (int)RotateAxis.Y => 1,
        (int)RotateAxis.Z => 2,
        _ => -1,
    });
}
