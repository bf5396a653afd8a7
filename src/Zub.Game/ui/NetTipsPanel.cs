using Zub.Engine;

namespace Zub.Game;

/// <summary>Shown while the connection is restored: the signal picture pulses.</summary>
public sealed class NetTipsPanel : BasePanel<NetTipsPanel>
{
    public GameObject? wifiImg;

    protected override void OnStart()
    {
        wifiImg?.transform.TweenScale(1.2f, 0.5f).WithEase(Ease.OutSine).Loop(-1, LoopMode.Restart);
    }
}
