using Zub.Engine;

namespace Zub.Game;

/// <summary>The bobbing tab: stop or one of three bob speeds; heights and times are the self-movement's table.</summary>
public sealed class UpDownModle : SelfMoveModle
{
    public enum UpDownState { STOP = 0, FAST = 1, NORMAL = 2, SLOW = 3 }

    public Button? stopBtn, fastBtn, normalBtn, slowBtn;
    /// <summary>One image per state, indexed by the state's value.</summary>
    public readonly List<GameObject?> images = new();

    protected override void OnStart()
    {
        BindSpeeds(stopBtn, fastBtn, normalBtn, slowBtn, (int)UpDownState.FAST, (int)UpDownState.NORMAL, (int)UpDownState.SLOW);
    }

    public override void ShowModle(GameObject? target)
    {
        base.ShowModle(target);
        SettingsUI.ShowOnly(images, curBehavir?.curUpDownStatus ?? (int)UpDownState.STOP);
    }

    public override void SetSpeed(int state)
    {
        SettingsUI.ShowOnly(images, state);
        Write(m => m.curUpDownStatus = state, creates: state != (int)UpDownState.STOP);
    }
}
