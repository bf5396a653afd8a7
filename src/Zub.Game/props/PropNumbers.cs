namespace Zub.Game;

/// <summary>The shared limit of the numbered props: switches and teleport pairs go up to 99.</summary>
public static class PropNumbers
{
    /// <summary>
    /// Whether a new numbered prop (a switch, a teleport pair, or any item the editor numbers with them)
    /// would pass the limit; says so with the toast "编号最多到99号" when it would.
    /// </summary>
    public static bool IsOverMax()
    {
        bool over = PortalPointManager.Inst.GetCurMax() >= PortalPointManager.MaxCount || SwitchLogicManager.Inst.IsOverMax(0);
        if (over) Toaster.Toast(SwitchLogicManager.OverMaxToast);
        return over;
    }
}
