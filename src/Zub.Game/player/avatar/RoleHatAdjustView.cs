using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The hat's slider panel, which also holds the hat colours above its sliders.</summary>
public sealed class RoleHatAdjustView : RoleAdjustView
{
    /// <summary>How far the sliders move down to make room for the colour row.</summary>
    public const float ColorRowRoom = 200;

    public GameObject? ColorView;

    public override void OnResetClick()
    {
        base.OnResetClick();
        ColorView?.GetComponent<RoleColorView>()?.SetSelect(RoleDataVerify.DefRoleData.hatCr);
    }

    public override void OnReturnClick() => base.OnReturnClick();

    public void ShowColorView(bool show)
    {
        if (ColorView == null || ColorView.activeSelf == show) return;
        if (AdjustParent != null) AdjustParent.anchoredPosition += new Vector2(0, show ? -ColorRowRoom : ColorRowRoom);
        ColorView.SetActive(show);
    }
}
